using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.App;

/// <summary>
/// A short notice over everything on screen ("Screenshot saved", an achievement unlocked): a plate near the bottom
/// that takes neither the pointer nor the focus and goes after <see cref="_showSeconds"/> of real time (a paused
/// stage does not hold it). Notices that come while one shows wait their turn. It lives with the scene it was shown
/// in: a scene change takes it away.
/// </summary>
public sealed class UIToast : Behaviour
{
    public const float _showSeconds = 2.5f;
    private const float _fontSize = 40;

    private readonly Queue<string> _waiting = new();
    private UIImage? _plate;
    private UIText? _text;
    private double _hideAt;

    /// <summary>The notice on screen now, or null.</summary>
    public string? _ShownText => _plate is { Active: true } ? _text?.Text : null;

    /// <summary>Notices not yet shown, oldest first.</summary>
    public IReadOnlyCollection<string> _Waiting => _waiting;

    /// <summary>Shows a notice in the current scene (after those already shown or waiting); null when no scene runs.</summary>
    public static UIToast? Show(Runtime runtime, string text)
    {
        if (runtime.Scenes.Current is not { } scene || string.IsNullOrEmpty(text)) return null;
        var toast = scene.Find<UIToast>() ?? scene.Add(new UIToast());
        toast.Enqueue(text);
        return toast;
    }

    /// <summary>Takes the notice on screen away now (the waiting ones still come).</summary>
    public static void Hide(Runtime runtime)
    {
        if (runtime.Scenes.Current?.Find<UIToast>() is { _plate: { Active: true } plate }) plate.Active = false;
    }

    public void Enqueue(string text)
    {
        _waiting.Enqueue(text);
        if (_plate is { Active: false }) ShowNext();
    }

    protected override void OnCreated()
    {
        _plate = new UIImage
        {
            Name = "UIToast", RaycastTarget = false, Active = false, Color = new Color32(20, 26, 52, 235),
            AnchorMin = new Vector2(0.5f, 0), AnchorMax = new Vector2(0.5f, 0), Pivot = new Vector2(0.5f, 0),
            AnchoredPosition = new Vector2(0, 150), SizeDelta = new Vector2(960, 110),
        };
        _text = _plate.Add(new UIText { Name = "Text", FontSize = _fontSize, AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, OffsetMin = new Vector2(24, 0), OffsetMax = new Vector2(-24, 0) });
        Runtime.UI.Root.Add(_plate);
    }

    protected override void OnLateFrame()
    {
        if (_plate is not { } plate) return;
        if (plate.Active && Runtime.Time.UnscaledTime >= _hideAt) plate.Active = false;
        if (!plate.Active) ShowNext();
        // Over whatever window opened since.
        if (plate.Active && plate.Parent is { } root && root.Children[^1] != plate) plate.SetAsLastSibling();
    }

    protected override void OnDestroyed()
    {
        _plate?.Destroy();
        _plate = null;
    }

    private void ShowNext()
    {
        if (_plate == null || _text == null || _waiting.Count == 0) return;
        _text.Text = _waiting.Dequeue();
        _plate.Active = true;
        _hideAt = Runtime.Time.UnscaledTime + _showSeconds;
        if (_plate.Parent is { } root && root.Children[^1] != _plate) _plate.SetAsLastSibling();
        Runtime.UI.Layout();
        Log.Info("[UIToast] " + _text.Text);
    }
}
