using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Windows;

/// <summary>
/// A full-screen page: its content area (the template's "SafeRect") keeps clear of the screen's unsafe strips, the
/// strips above and below it ("TopRect", "BottomRect") fill them, and a header with a localized title and a back
/// button can be added on top of the content. The fit is made again when the window changes size.
/// </summary>
[WindowKind]
public class UIPage : UIWindow
{
    public const string _safeRectName = "SafeRect";
    public const string _topRectName = "TopRect";
    public const string _bottomRectName = "BottomRect";

    public UIElement? _safeRect;
    public UIElement? _topRect;
    public UIElement? _bottomRect;
    public bool _useTopSafeArea = true;
    public bool _useBottomSafeArea = true;

    private Action? _onScreenSize;

    /// <summary>The header added by <see cref="AddHeaderPanel"/>, or null.</summary>
    public UIHeaderPanel? _HeaderPanel { get; private set; }

    protected override void OnCreated()
    {
        // The rectangles are looked up when the fit is made: a page living in the scene has no tree before
        // base.OnCreated makes it from its template.
        _onScreenSize = InitializeRects;
        Runtime.Screen.SizeChanged += _onScreenSize;
        base.OnCreated();
    }

    protected override void OnDestroyed()
    {
        if (_onScreenSize != null) Runtime.Screen.SizeChanged -= _onScreenSize;
        base.OnDestroyed();
    }

    /// <summary>Pages derived from this one call it first when they override it.</summary>
    public override void OnAwake() => InitializeRects();

    public void InitializeRects() => InitializeRects(UIUtil.SafeAreaOf(Runtime), Runtime.Screen.Height);

    /// <summary>The fit for a safe area in pixels (y up from the bottom) on a screen <paramref name="screenHeight"/> pixels high.</summary>
    public void InitializeRects(UIRect safeArea, float screenHeight)
    {
        FindRects();
        var h = screenHeight > 0 ? screenHeight : 1;
        var a = _useBottomSafeArea ? safeArea.Y / h : 0f;
        var b = _useTopSafeArea ? (safeArea.Y + safeArea.Height) / h : 1f;
        if (_safeRect != null) (_safeRect.AnchorMin, _safeRect.AnchorMax) = (new Vector2(0, a), new Vector2(1, b));
        if (_topRect != null) (_topRect.AnchorMin, _topRect.AnchorMax) = (new Vector2(0, b), new Vector2(1, 1));
        if (_bottomRect != null) (_bottomRect.AnchorMin, _bottomRect.AnchorMax) = (new Vector2(0, 0), new Vector2(1, a));
    }

    private void FindRects()
    {
        _safeRect ??= Find<UIElement>(_safeRectName);
        _topRect ??= Find<UIElement>(_topRectName);
        _bottomRect ??= Find<UIElement>(_bottomRectName);
    }

    /// <summary>Puts the header ("UI/UIHeaderPanel") on top of the content area with the title of the "UI" table's <paramref name="key"/>.</summary>
    public UIHeaderPanel? AddHeaderPanel(string key, Action? onBack)
    {
        FindRects();
        if (_safeRect == null)
        {
            Log.Warning("Cannot add header. Safe Rect is not exist. title: " + key);
            return null;
        }
        if (UISystem.InstantiateTemplate(Runtime, Define._uiHeaderPanel) is not { } root) return null;
        _safeRect.Add(root);
        UIUtil.SetDefaultScale(root);
        var header = new UIHeaderPanel(root, Runtime.Localization);
        header.Initialize(key, onBack);
        _HeaderPanel = header;
        return header;
    }
}
