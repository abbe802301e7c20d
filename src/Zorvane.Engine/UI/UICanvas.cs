using System.Numerics;

namespace Zorvane.Engine.UI;

public enum UIScaleMode
{
    /// <summary>The whole reference resolution always fits (the larger scale that does): nothing authored is cut off.</summary>
    Expand,
    /// <summary>Blends between matching the width (0) and the height (1) on a logarithmic scale.</summary>
    MatchWidthOrHeight,
}

/// <summary>
/// The root of the UI: scales a reference resolution to the screen, lays out its tree, routes pointers to the
/// top-most control under them, hands the keyboard and pad focus between the controls of the top-most window, and
/// turns the tree into a draw list for the host. Its direct children are the windows and pages, the last drawn
/// on top.
/// </summary>
public sealed class UICanvas : IPointerTarget
{
    /// <summary>Pixels a press may travel before it becomes a drag of the scroll rectangle around it.</summary>
    public const float DragThresholdPixels = 12;
    private const float RepeatDelay = 0.4f, RepeatInterval = 0.09f;

    private readonly UIDrawList _drawList = new();
    private readonly UIDrawContext _draw;
    private readonly List<UISelectable> _controls = new();
    private readonly Dictionary<int, Press> _presses = new();
    private UISelectable? _focused;
    private UIElement? _focusWindow;
    // The focus each window had when another was opened over it, given back when it is on top again.
    private readonly List<(UIElement Window, UISelectable Control)> _coveredFocus = new();
    private UISelectable? _hovered;
    private Vector2? _lastHover;
    private UISelectable? _upTarget;
    private string? _heldKey;
    private float _heldFor, _repeatAt;

    private sealed class Press
    {
        public UISelectable? Control;
        public UIScrollRect? Scroll;
        public Vector2 Start;
        public Vector2 At;
        public bool Scrolling;
    }

    public UICanvas()
    {
        _draw = new UIDrawContext(_drawList, this);
        Root = new UIElement { Name = "Canvas", AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero };
        SetScreenSize(540, 960);
    }

    public UIElement Root { get; }

    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    public UIScaleMode ScaleMode { get; set; } = UIScaleMode.Expand;
    /// <summary>For <see cref="UIScaleMode.MatchWidthOrHeight"/>: 0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; }

    public Color32 FocusColor { get; set; } = new(255, 214, 90, 255);
    /// <summary>Thickness of the focus frame in canvas units.</summary>
    public float FocusThickness { get; set; } = 6;

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1;
    /// <summary>The canvas in its own units: the screen divided by the scale.</summary>
    public Vector2 Size => new(ScreenWidth / ScaleFactor, ScreenHeight / ScaleFactor);

    /// <summary>Raised when the focus moves (null: no control has it).</summary>
    public event Action<UISelectable?>? FocusChanged;
    /// <summary>Raised when a control is activated by Enter / Space / pad A or a click.</summary>
    public event Action<UISelectable>? Activated;

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
        ScaleFactor = ComputeScale(ScreenWidth, ScreenHeight);
        Root.SizeDelta = Size;
    }

    public float ComputeScale(float width, float height)
    {
        var rw = ReferenceResolution.X > 0 ? ReferenceResolution.X : 1;
        var rh = ReferenceResolution.Y > 0 ? ReferenceResolution.Y : 1;
        float sx = width / rw, sy = height / rh;
        if (ScaleMode == UIScaleMode.Expand) return MathF.Min(sx, sy);
        var m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), m));
    }

    /// <summary>A screen pixel (y down) as a canvas point (y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 p) => new(p.X / ScaleFactor, (ScreenHeight - p.Y) / ScaleFactor);

    public Vector2 CanvasToScreen(Vector2 p) => new(p.X * ScaleFactor, ScreenHeight - p.Y * ScaleFactor);

    /// <summary>Makes the template's tree the top-most window or page.</summary>
    public UIElement Open(UITemplate template, UITextResolver? texts = null)
    {
        var e = template.Instantiate(texts);
        Root.Add(e);
        Layout();
        return e;
    }

    /// <summary>Closes every window (the scene ends).</summary>
    public void Clear()
    {
        foreach (var c in Root.Children.ToList()) Root.Remove(c);
        _presses.Clear();
        SetFocus(null);
        _hovered = null;
        _focusWindow = null;
        _coveredFocus.Clear();
    }

    /// <summary>The last active window among the canvas's children, or null.</summary>
    public UIElement? TopWindow
    {
        get
        {
            for (var i = Root.Children.Count - 1; i >= 0; i--)
                if (Root.Children[i] is { Active: true, IsWindow: true } w) return w;
            return null;
        }
    }

    public UISelectable? Focused => _focused;

    public void SetFocus(UISelectable? control)
    {
        if (ReferenceEquals(control, _focused)) return;
        if (_focused != null) _focused.Focused = false;
        if (_focused is UIDropdown { IsExpanded: true } open) open.Collapse();
        _focused = control;
        if (control != null)
        {
            control.Focused = true;
            for (var p = control.Parent; p != null; p = p.Parent)
                if (p is UIScrollRect s) { Layout(); s.ScrollIntoView(control.Rect); }
        }
        FocusChanged?.Invoke(control);
    }

    /// <summary>The controls of the top-most window that can take the focus, in tree order.</summary>
    public IReadOnlyList<UISelectable> FocusableControls
    {
        get
        {
            _controls.Clear();
            if (TopWindow is { } w) Collect(w);
            return _controls;
        }
    }

    private void Collect(UIElement e)
    {
        if (!e.Active) return;
        if (e is UIDropdown d) d.Canvas = this;
        if (e is UISelectable { CanFocus: true } s) _controls.Add(s);
        // Indexed: a foreach over the read-only list would box its enumerator for every element every frame.
        var children = e.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i]);
    }

    /// <summary>Lays out the whole tree, hidden parts too (a caller may measure what is not shown yet).</summary>
    public void Layout() => Root.Layout(new UIRect(0, 0, Size.X, Size.Y));

    // Every display frame, and before drawing or hit-testing: what is shown. The stage keeps its hidden windows
    // under the canvas, and laying them out every frame of play was most of the canvas's cost.
    private void LayoutShown() => Root.Layout(new UIRect(0, 0, Size.X, Size.Y), shownOnly: true);

    /// <summary>
    /// Once per display frame, before the scene reads its keys: hover, the mouse wheel, focus navigation and
    /// animations. True when an open window used a navigation key this frame (moved the focus, activated a control,
    /// stepped a slider, closed a list): that key is then the window's alone and steers or pauses nothing else.
    /// </summary>
    public bool Update(InputState input, float unscaledSeconds)
    {
        LayoutShown();
        var top = TopWindow;
        var controls = FocusableControls;
        if (!ReferenceEquals(top, _focusWindow) || (_focused != null && !Contains(controls, _focused)))
        {
            var covered = _focusWindow;
            _focusWindow = top;
            UISelectable? first = null;
            if (!ReferenceEquals(top, covered)) first = TakeCoveredFocus(covered, top, controls);
            if (first == null && top?.DefaultFocus is { } name && top.Find(name) is UISelectable { CanFocus: true } named) first = named;
            SetFocus(first ?? (controls.Count > 0 ? controls[0] : null));
        }
        UpdateHover(input.HoverPosition, controls);
        if (input.ScrollDelta != 0 && input.HoverPosition is { } wheelAt && ScrollAt(ScreenToCanvas(wheelAt)) is { } scroll)
            scroll.ScrollOffset -= input.ScrollDelta * scroll.WheelStep;
        var used = top != null && Navigate(input, unscaledSeconds, controls);
        if (_focused is UITextField field && input.TypedText is { Length: > 0 } typed) field.Type(typed);
        Animate(Root, unscaledSeconds);
        return used;
    }

    /// <summary>
    /// Keeps the focus of the window that was on top while it is still open (another went over it), and hands back
    /// the control the new top window had when it was covered, if it can still take the focus.
    /// </summary>
    private UISelectable? TakeCoveredFocus(UIElement? covered, UIElement? top, IReadOnlyList<UISelectable> controls)
    {
        _coveredFocus.RemoveAll(e => !e.Window.Active || e.Window.Parent != Root);
        if (covered != null && _focused != null && covered.Active && covered.Parent == Root && IsInside(_focused, covered))
            _coveredFocus.Add((covered, _focused));
        for (var i = _coveredFocus.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_coveredFocus[i].Window, top)) continue;
            var control = _coveredFocus[i].Control;
            _coveredFocus.RemoveAt(i);
            return Contains(controls, control) ? control : null;
        }
        return null;
    }

    private static bool IsInside(UIElement e, UIElement window)
    {
        for (var p = e.Parent; p != null; p = p.Parent) if (ReferenceEquals(p, window)) return true;
        return false;
    }

    private static bool Contains(IReadOnlyList<UISelectable> list, UISelectable s)
    {
        for (var i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], s)) return true;
        return false;
    }

    private void UpdateHover(Vector2? at, IReadOnlyList<UISelectable> controls)
    {
        UISelectable? under = null;
        if (at is { } p)
        {
            var cp = ScreenToCanvas(p);
            if (_focused is UIDropdown { IsExpanded: true } open) open.Hover(cp);
            under = Hit(cp) as UISelectable;
        }
        if (!ReferenceEquals(under, _hovered))
        {
            if (_hovered != null) _hovered.Hovered = false;
            _hovered = under;
            if (under != null) under.Hovered = true;
        }
        // A mouse that moves onto a control takes the focus there; one resting where it was does not fight the keys.
        // A pointer that only reappears (the window comes back to the front, the mouse was never seen) has not
        // moved: the focus stays where the keys put it.
        var moved = at is { } now && _lastHover is { } before && now != before;
        if (at != null) _lastHover = at;
        if (moved && under is { CanFocus: true } && Contains(controls, under) && _focused is not UIDropdown { IsExpanded: true })
            SetFocus(under);
    }

    /// <summary>True when it used a key: an Escape that closed a list, an activation, a focus move or a control's step.</summary>
    private bool Navigate(InputState input, float dt, IReadOnlyList<UISelectable> controls)
    {
        if (input.GetKeyDown(EngineKey.Escape) && _focused != null && _focused.Cancel()) return true;
        if (input.GetButtonDown(UIInputNames.Submit))
        {
            if (_focused is { CanFocus: true } f)
            {
                f.Submit();
                Activated?.Invoke(f);
            }
            return true;
        }
        if (Pressed(input, UIInputNames.Next, dt)) { SetFocus(UINavigator.Next(controls, _focused, backwards: false)); return true; }
        if (Pressed(input, UIInputNames.Previous, dt)) { SetFocus(UINavigator.Next(controls, _focused, backwards: true)); return true; }
        foreach (var (name, dir) in Directions)
        {
            if (!Pressed(input, name, dt)) continue;
            var horizontal = dir is UIMoveDirection.Left or UIMoveDirection.Right;
            if (_focused != null && (horizontal || _focused.TakesAllDirections) && _focused.Move(dir)) return true;
            SetFocus(UINavigator.Move(controls, _focused, dir));
            return true;
        }
        return false;
    }

    private static readonly (string, UIMoveDirection)[] Directions =
    {
        (UIInputNames.Up, UIMoveDirection.Up), (UIInputNames.Down, UIMoveDirection.Down),
        (UIInputNames.Left, UIMoveDirection.Left), (UIInputNames.Right, UIMoveDirection.Right),
    };

    /// <summary>Went down this frame, or held long enough to repeat (one held key repeats at a time).</summary>
    private bool Pressed(InputState input, string name, float dt)
    {
        if (input.GetButtonDown(name))
        {
            _heldKey = name;
            _heldFor = 0;
            _repeatAt = RepeatDelay;
            return true;
        }
        if (_heldKey != name) return false;
        if (!input.GetButton(name)) { _heldKey = null; return false; }
        _heldFor += dt;
        if (_heldFor < _repeatAt) return false;
        _repeatAt += RepeatInterval;
        return true;
    }

    // The trees are walked by index: an enumerator of the read-only list would be allocated every display frame
    // (the stage's windows sit hidden under the canvas all through a play).
    private static void Animate(UIElement e, float dt)
    {
        if (!e.Active) return;
        e.Animate(dt);
        var children = e.Children;
        for (var i = 0; i < children.Count; i++) Animate(children[i], dt);
    }

    // ---- hit-testing and pointer routing ----

    /// <summary>The top-most element that takes pointer presses at a canvas point, or null.</summary>
    public UIElement? Hit(Vector2 canvasPoint)
    {
        if (_focused is UIDropdown { IsExpanded: true } open && open.HitsOutside(canvasPoint)) return open;
        return Hit(Root, canvasPoint, null);
    }

    private static UIElement? Hit(UIElement e, Vector2 p, UIRect? clip)
    {
        if (!e.Active) return null;
        var inner = e.ClipChildren is { } c ? (clip is { } o ? o.Intersect(c) : c) : clip;
        if (inner is not { } ic || ic.Contains(p))
            for (var i = e.Children.Count - 1; i >= 0; i--)
                if (Hit(e.Children[i], p, inner) is { } found) return found;
        if (e.RaycastTarget && e.Rect.Contains(p) && (clip is not { } cl || cl.Contains(p))) return e;
        return null;
    }

    /// <summary>The scroll rectangle that a point's element scrolls in, or null.</summary>
    public UIScrollRect? ScrollAt(Vector2 canvasPoint) => EnclosingScroll(Hit(canvasPoint));

    private static UIScrollRect? EnclosingScroll(UIElement? e)
    {
        for (var p = e; p != null; p = p.Parent)
            if (p is UIScrollRect s) return s;
        return null;
    }

    /// <summary>Above the stage's touch areas.</summary>
    public int PointerPriority => 1000;

    public bool AcceptsPointer => Root.Children.Count > 0;

    public bool HitTest(Vector2 screenPosition)
    {
        // An open list takes every press: one outside it closes it.
        if (_focused is UIDropdown { IsExpanded: true }) return true;
        LayoutShown();
        return Hit(ScreenToCanvas(screenPosition)) != null;
    }

    public void OnPointerDown(in PointerEvent e)
    {
        var p = ScreenToCanvas(e.ScreenPosition);
        if (_focused is UIDropdown { IsExpanded: true } open && !open.HitsOutside(p) && !open.Rect.Contains(p))
        {
            open.Collapse();
            _presses[e.PointerId] = new Press { Start = p, At = p };
            return;
        }
        var hit = Hit(p);
        var press = new Press { Start = p, At = p, Scroll = EnclosingScroll(hit) };
        if (hit is UISelectable { Interactable: true } s)
        {
            press.Control = s;
            s.PointerPressed = true;
            s.PressInside = true;
            if (s.CanFocus && !ReferenceEquals(_focused, s)) SetFocus(s);
            s.PointerDown(p);
        }
        press.Scroll?.BeginDrag(p);
        _presses[e.PointerId] = press;
    }

    public void OnDrag(in PointerEvent e)
    {
        if (!_presses.TryGetValue(e.PointerId, out var press)) return;
        var p = ScreenToCanvas(e.ScreenPosition);
        press.At = p;
        if (press.Scrolling) { press.Scroll!.Drag(p); return; }
        if (press.Control is { Drags: true } c) { c.PointerDrag(p); return; }
        if (press.Scroll != null && (p - press.Start).Length() * ScaleFactor > DragThresholdPixels)
        {
            // The finger is scrolling the list, not pressing the button it started on.
            if (press.Control != null) press.Control.PointerPressed = false;
            press.Control = null;
            press.Scrolling = true;
            press.Scroll.Drag(p);
            return;
        }
        if (press.Control != null) press.Control.PressInside = press.Control.Rect.Contains(p) || press.Control.HitsOutside(p);
    }

    public void OnPointerUp(in PointerEvent e)
    {
        _upTarget = null;
        if (!_presses.Remove(e.PointerId, out var press) || press.Control is not { } c) return;
        c.PointerPressed = false;
        var p = ScreenToCanvas(e.ScreenPosition);
        c.PointerUp(p);
        if (c.Rect.Contains(p) || c.HitsOutside(p)) _upTarget = c;
    }

    public void OnPointerClick(in PointerEvent e)
    {
        if (_upTarget is not { Interactable: true } c) return;
        _upTarget = null;
        c.PointerClick(ScreenToCanvas(e.ScreenPosition));
        Activated?.Invoke(c);
    }

    // ---- drawing ----

    /// <summary>The frame's UI in drawing order: the tree, the focus frame, then an open drop-down list.</summary>
    public UIDrawList BuildDrawList()
    {
        LayoutShown();
        _draw.Reset();
        Draw(Root);
        if (_focused is { } f && f.ActiveInHierarchy && TopWindow != null)
        {
            var clip = ClipOf(f);
            if (clip is { } c) _draw.PushClip(c);
            _draw.Outline(f.Rect, FocusThickness, FocusColor);
            if (clip != null) _draw.PopClip();
        }
        if (_focused is UIDropdown { IsExpanded: true } open) open.DrawList(_draw);
        return _drawList;
    }

    private static UIRect? ClipOf(UIElement e)
    {
        UIRect? clip = null;
        for (var p = e.Parent; p != null; p = p.Parent)
            if (p.ClipChildren is { } c) clip = clip is { } o ? o.Intersect(c) : c;
        return clip;
    }

    private void Draw(UIElement e)
    {
        if (!e.Active) return;
        e.Draw(_draw);
        var children = e.Children;
        for (var i = 0; i < children.Count; i++) Draw(children[i]);
        e.DrawAfterChildren(_draw);
    }
}
