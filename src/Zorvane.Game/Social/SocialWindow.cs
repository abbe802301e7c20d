using System.Globalization;
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Social;

/// <summary>
/// What the games service's windows share: opened over the current scene by <see cref="SocialScreens"/>, they ask
/// the service for their data and show that it loads until it comes; they are modal for keys and close (for good)
/// with Escape, pad B or their close button. An answer that comes after the window closed is dropped.
/// </summary>
public abstract class SocialWindow : UIWindow
{
    public const string _closeButtonName = "CloseButton";
    public const string _statusName = "Status";

    private int _request;
    private Action<LocaleInfo>? _onLocale;

    public enum LoadState { Idle, Loading, Shown, Failed }

    public LoadState _State { get; private set; }

    /// <summary>The line under the title: loading, empty or the error (hidden when the data shows).</summary>
    public UIText? _Status { get; private set; }

    public override void OnAwake()
    {
        _Status = Find<UIText>(_statusName);
        BindButton(_closeButtonName, Close);
        _onLocale = _ => OnLocaleChanged();
        Runtime.Localization.LocaleChanged += _onLocale;
    }

    protected override void OnDestroyed()
    {
        if (_onLocale != null && IsInScene) Runtime.Localization.LocaleChanged -= _onLocale;
        base.OnDestroyed();
    }

    /// <summary>Closing destroys the window: the next screen is made afresh with fresh data.</summary>
    public override void Close()
    {
        if (IsInScene) Scene.Remove(this);
    }

    public override bool OnKeyInput()
    {
        var input = Runtime.Input;
        if (input.GetKeyDown(EngineKey.Escape)) Close(); // pad B too: the bindings make it the Escape key
        else if (input.GetButtonDown(ButtonName._screenshot)) Define.CaptureScreenshot(); // the window takes all keys, so it takes this one too
        else OnKeys(input);
        return true;
    }

    protected virtual void OnKeys(InputState input) { }

    protected virtual void OnLocaleChanged() { }

    /// <summary>
    /// Starts a load: the status says <paramref name="loadingKey"/> until <paramref name="answer"/> runs with the
    /// service's answer, which is dropped when the window has closed or a newer load started.
    /// </summary>
    protected Action<T> BeginLoad<T>(string loadingKey, Action<T> answer)
    {
        var request = ++_request;
        _State = LoadState.Loading;
        SetStatus(loadingKey);
        return result =>
        {
            if (!IsInScene || request != _request) return;
            answer(result);
            // The window tests wait for the data on screen, not for a guess at how long the service takes.
            if (Log.DebugEnabled) Log.Debug("[" + GetType().Name + "] " + _State);
        };
    }

    protected void Shown(string? statusKey = null)
    {
        _State = LoadState.Shown;
        SetStatus(statusKey);
    }

    protected void Failed(string errorKey)
    {
        _State = LoadState.Failed;
        SetStatus(errorKey);
    }

    private void SetStatus(string? key)
    {
        if (_Status == null) return;
        _Status.Active = key != null;
        if (key != null) _Status.Source = Localized(key);
    }

    protected LocalizedText Localized(string key) => new(Runtime.Localization, new LocalizedString(StringTableName._ui, key));

    protected string Text(string key) => Runtime.Localization.GetString(StringTableName._ui, key);

    /// <summary>The culture of the game's language (its dates and numbers), or the invariant one when the system has no data for it.</summary>
    protected CultureInfo Culture
    {
        get
        {
            try { return CultureInfo.GetCultureInfo(Runtime.Localization.CurrentLocale.Code); }
            catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
        }
    }

    /// <summary>A day in the game language's short date form, in the player's time zone.</summary>
    protected string ShortDate(DateTimeOffset at) => at.ToLocalTime().ToString("d", Culture);

    // ---- rows made in code ----

    /// <summary>The rows' text, and the gold of a first place or an unlocked achievement's name.</summary>
    protected static readonly Color32 TextColor = new(236, 238, 248, 255);
    protected static readonly Color32 GoldColor = new(255, 214, 90, 255);

    protected static UIImage Row(UIElement parent, string name, float top, float height, Color32 color)
    {
        var row = parent.Add(new UIImage
        {
            Name = name, Color = color, RaycastTarget = false,
            AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1),
            AnchoredPosition = new Vector2(0, -top), SizeDelta = new Vector2(0, height),
        });
        return row;
    }

    /// <summary>A text spanning a horizontal fraction of its row, inset a little, in part of its height (fractions from the bottom).</summary>
    protected static UIText Cell(UIElement row, string name, string text, float from, float to, UITextAnchor align, float fontSize, Color32 color, float bottom = 0, float top = 1)
    {
        var cell = row.Add(new UIText
        {
            Name = name, FontSize = fontSize, Color = color, Alignment = align,
            AnchorMin = new Vector2(from, bottom), AnchorMax = new Vector2(to, top),
        });
        cell.OffsetMin = new Vector2(16, 0);
        cell.OffsetMax = new Vector2(-16, 0);
        cell.Text = text;
        return cell;
    }

    protected static void Clear(UIElement parent)
    {
        for (var i = parent.Children.Count - 1; i >= 0; i--) parent.Remove(parent.Children[i]);
    }
}
