/*
 * Tests run windows in a bare runtime whose scene "W" holds a UISystem, two windows that claim no
 * keys and a controller that records whether it still has key focus. A test opens windows directly
 * or by template path, sets input on the runtime and calls Tick, which offers the keys to the
 * windows and then lets the controller note what was left. Templates come from the shipped content
 * root unless a test registers its own under the same path. The last class checks the same key
 * rule on a playing stage.
 */
using System.Numerics;
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Shell;

/// <summary>Windows made from templates: their order, their key input, pages, headers and the message box.</summary>
public class WindowSystemTests : IDisposable
{
    /// <summary>
    /// Counts how often it is offered the keys and returns false, so the offer passes on to
    /// whatever lies below it.
    /// </summary>
    private sealed class Resident : UIWindow
    {
        public int Offers;
        public override bool OnKeyInput() { Offers++; return false; }
    }

    /// <summary>
    /// Adds one entry per tick, so the list shows both the number of ticks and which of them left
    /// the keys to the scene.
    /// </summary>
    private sealed class Controller : SceneSystem
    {
        public readonly List<bool> Focus = new();
        public override void OnUpdate() => Focus.Add(_HasKeyInputFocus);
    }

    private readonly Runtime _rt;
    private readonly UISystem _ui;
    private readonly Resident _a, _b;
    private readonly Controller _controller;
    private readonly LogCapture _log = new();

    /// <summary>
    /// Readonly fields cannot be assigned inside the lambda, so the scene callback fills locals.
    /// LoadSceneNow runs that callback before it returns, which is why the locals can be copied to
    /// the fields right after it.
    /// </summary>
    public WindowSystemTests()
    {
        _rt = new Runtime(new RuntimeOptions { ContentRoot = ContentRoot });
        _rt.MakeCurrent();
        UISystem ui = null!;
        Resident a = null!, b = null!;
        Controller c = null!;
        _rt.Scenes.Register("W", scene =>
        {
            ui = scene.Add(new UISystem());
            a = scene.Add(new Resident());
            b = scene.Add(new Resident());
            c = scene.Add(new Controller());
        });
        _rt.Scenes.LoadSceneNow("W");
        (_ui, _a, _b, _controller) = (ui, a, b, c);
    }

    public void Dispose()
    {
        _rt.Shutdown();
        _log.Dispose();
    }

    private static string ContentRoot => ResourceStore.DefaultContentRoot;

    /// <summary>
    /// Parses the JSON at once and stores the result under the path OpenWindow will ask for.
    /// Registering a path again replaces what was there, which some tests rely on.
    /// </summary>
    private void Register(string path, string json) => _rt.Resources.Register(path, UITemplate.Parse(path, json));

    [Fact]
    public void A_window_opened_from_a_template_is_the_last_child_sorts_first_and_takes_the_keys_first()
    {
        // Opened in the reverse of their creation order, so the expected list can only come from
        // the order of opening.
        _b.Open();
        _a.Open(); // opened later: drawn above b although made before it
        Assert.Equal(new UIWindow[] { _a, _b }, _ui.Windows);

        var box = _ui.OpenMessageBox();
        Assert.NotNull(box);
        Assert.Same(_rt.UI.Root.Children[^1], box._RectTrans);
        Assert.Equal("UIMessageBox", box._Go!.Name);
        Assert.Equal(new UIWindow[] { box, _a, _b }, _ui.Windows);
        Assert.Same(box, _ui.GetTopWindow());

        _rt.Tick(1 / 60.0); // the box is modal: nothing below it is offered the keys
        Assert.Equal((0, 0), (_a.Offers, _b.Offers));
        Assert.Equal(new[] { false }, _controller.Focus);

        // Closing a window made from a template removes it from the scene, whereas a window that
        // belongs to the scene is only hidden and can be opened again.
        box.Close(); // a closed box is gone, tree and all
        Assert.False(box.IsInScene);
        Assert.DoesNotContain(box._Go, _rt.UI.Root.Children);
        Assert.Equal(new UIWindow[] { _a, _b }, _ui.Windows);
    }

    [Fact]
    public void Scene_windows_are_hidden_until_opened_and_their_tree_follows_open_and_close()
    {
        Assert.Empty(_ui.Windows);
        Assert.False(_a._Go!.Active);
        _a.Open();
        Assert.True(_a._Go.Active);
        // The last sibling index means drawn on top: opening moves the tree to the end of the
        // root's children.
        Assert.Equal(_rt.UI.Root.Children.Count - 1, _a.GetSiblingIndex());
        _a.Close();
        Assert.False(_a._Go.Active);
        Assert.Empty(_ui.Windows);
    }

    [Fact]
    public void A_navigation_key_used_by_an_open_canvas_window_never_reaches_the_controller()
    {
        // Three ticks follow. In the first the window is open and no key is down, so the
        // controller keeps the focus; in the second Tab is used by the canvas; in the third the
        // window is closed. The window is offered the keys in the first two, which gives the count
        // of 2 below.
        _a.Open(); // claims nothing itself
        _rt.Tick(1 / 60.0);
        _rt.Input.SetButton(UIInputNames.Next, true); // Tab moves the canvas's focus: the key is the window's
        _rt.Tick(1 / 60.0);
        _rt.Input.SetButton(UIInputNames.Next, false);
        _a.Close();
        _rt.Input.SetButton(UIInputNames.Next, true); // with no window open, Tab is the scene's
        _rt.Tick(1 / 60.0);
        Assert.Equal(new[] { true, false, true }, _controller.Focus);
        Assert.Equal(2, _a.Offers);
    }

    [Fact]
    public void Compare_by_sibling_index_puts_missing_windows_first_and_ignores_different_parents()
    {
        // Opening order sets the indexes: _a comes before _b under the shared root, so the plain
        // comparison is negative and the reverse one positive.
        _a.Open();
        _b.Open();
        Assert.Equal(0, UIWindow.CompareBySiblingIndex(null, null));
        Assert.True(UIWindow.CompareBySiblingIndex(null, _a) < 0);
        Assert.True(UIWindow.CompareBySiblingIndex(_a, null) > 0);
        Assert.True(UIWindow.CompareBySiblingIndex(_a, _b) < 0);
        Assert.True(UIWindow.CompareBySiblingIndexReverse(_a, _b) > 0);

        // The same index under two parents compares equal.
        new UIElement().Add(_a._RectTrans!);
        // Each window is now the only child of its own new parent, so both indexes are 0 and say
        // nothing about which is in front.
        new UIElement().Add(_b._RectTrans!);
        Assert.Equal((0, 0), (_a.GetSiblingIndex(), _b.GetSiblingIndex()));
        Assert.Equal(0, UIWindow.CompareBySiblingIndex(_a, _b));
    }

    /// <summary>
    /// A null json registers nothing, so the first row tests a path without a template; the second
    /// has a template whose behaviour is unknown. The child count is compared as well, so that a
    /// half-made tree left under the root would fail the test.
    /// </summary>
    [Theory]
    [InlineData("UI/NoSuchWindow", null, "No window template UI/NoSuchWindow")]
    [InlineData("UI/Odd", "{ \"behaviour\": \"SomethingElse\" }", "UI/Odd names an unknown kind: SomethingElse")]
    public void A_window_that_cannot_be_made_is_logged_with_its_path_and_nothing_opens(string path, string? json, string logged)
    {
        if (json != null) Register(path, json);
        var before = _rt.UI.Root.Children.Count;
        Assert.Null(_ui.OpenWindow(path));
        Assert.True(_log.Has(LogLevel.Error, logged));
        Assert.Equal(before, _rt.UI.Root.Children.Count);
        Assert.Empty(_ui.Windows);
    }

    [Fact]
    public void A_broken_template_file_is_logged_with_its_path()
    {
        var dir = Directory.CreateTempSubdirectory("zorvane-ui-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "UI"));
            // This is well-formed JSON, but a child must be an element and 3 is a number, so the
            // failure comes from reading the template and not from the JSON syntax.
            File.WriteAllText(Path.Combine(dir.FullName, "UI", "Broken.json"), "{ \"type\": \"panel\", \"children\": [ 3 ] }");
            // A second runtime is needed because the content root is fixed by its options. It is
            // shut down before the folder it reads from is deleted.
            var rt = new Runtime(new RuntimeOptions { ContentRoot = dir.FullName });
            UISystem ui = null!;
            rt.Scenes.Register("B", scene => ui = scene.Add(new UISystem()));
            rt.Scenes.LoadSceneNow("B");
            Assert.Null(ui.OpenWindow("UI/Broken"));
            Assert.True(_log.Has(LogLevel.Error, "UI/Broken"));
            Assert.Empty(ui.Windows);
            rt.Shutdown();
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void A_template_of_another_kind_is_not_opened_as_a_message_box()
    {
        // Takes the place of the shipped message box. OpenWindow accepts the same template at the
        // end, which shows that it is sound and that only OpenMessageBox insists on the kind.
        Register(Define._uiMessageBoxPath, "{ \"behaviour\": \"UIPage\" }");
        Assert.Null(_ui.OpenMessageBox());
        Assert.Empty(_ui.Windows);
        Assert.IsType<UIPage>(_ui.OpenWindow(Define._uiMessageBoxPath));
    }

    [Fact]
    public void Message_box_buttons_zero_and_one_call_their_handler_and_close_the_box()
    {
        var calls = new List<string>();
        var box = _ui.OpenMessageBox()!;
        box.SetText("Leave?");
        box.SetButton(0, "first", () => calls.Add("dropped"));
        box.SetButton(0, "Yes", () => calls.Add("yes")); // a second call replaces the first handler
        box.SetButton(1, "No", null);
        // Only indexes 0 and 1 name a button. Others must neither throw nor change a label, as the
        // texts compared below show.
        box.SetButton(2, "ignored", () => calls.Add("2"));
        box.SetButton(-1, "ignored", () => calls.Add("-1"));
        Assert.Equal(("Leave?", "Yes", "No"), (box._text!.Text, box._btn1Text!.Text, box._btn2Text!.Text));

        box._btn1!.Click();
        Assert.Equal(new[] { "yes" }, calls);
        Assert.False(box.IsInScene);
        Assert.Empty(_ui.Windows);

        var second = _ui.OpenMessageBox()!;
        second.SetButton(1, "No", () => calls.Add("no"));
        _rt.Input.SetKey(EngineKey.Escape, true);
        _rt.Tick(1 / 60.0); // Escape is not the second button unless the caller asks for it
        Assert.True(second.IsInScene);
        // Escape is released for a whole tick so that the next SetKey counts as a new press and
        // not as the same key still held.
        _rt.Input.SetKey(EngineKey.Escape, false);
        _rt.Tick(1 / 60.0);
        // From here Escape acts as button 1: its handler runs and the box closes, just as a click
        // would do.
        second._cancelOnEscape = true;
        _rt.Input.SetKey(EngineKey.Escape, true);
        _rt.Tick(1 / 60.0);
        Assert.Equal(new[] { "yes", "no" }, calls);
        Assert.False(second.IsInScene);
    }

    /// <summary>
    /// Opens the JSON as a page under one fixed path, so a test may call it again with other JSON
    /// and get a page of the new kind.
    /// </summary>
    private UIPage Page(string json)
    {
        Register("UI/TestPage", json);
        return Assert.IsType<UIPage>(_ui.OpenWindow("UI/TestPage"));
    }

    /// <summary>
    /// The root is stretched over the whole screen and the three rects are found by name. They
    /// carry no anchors of their own, so the anchors a test reads were set by the page.
    /// </summary>
    private const string PageJson = """
        { "behaviour": "UIPage", "anchorMin": [0, 0], "anchorMax": [1, 1], "children": [
          { "name": "TopRect" }, { "name": "BottomRect" }, { "name": "SafeRect" } ] }
        """;

    /// <summary>
    /// Heights count from the bottom as fractions of the screen: a = 60 / 2400 = 0.025 is the safe
    /// rect's lower edge and b = (60 + 2240) / 2400 = 0.958333 its upper edge. Without the bottom
    /// flag a falls to 0, and without the top flag b rises to 1. The top and bottom rects fill what
    /// is left above b and below a.
    /// </summary>
    [Theory]
    // A 1080 x 2400 screen with a 100-pixel strip at the top and 60 at the bottom.
    [InlineData(true, true, 0.025f, 0.958333f)]
    [InlineData(false, true, 0.025f, 1f)]
    [InlineData(true, false, 0f, 0.958333f)]
    [InlineData(false, false, 0f, 1f)]
    public void A_page_keeps_clear_of_the_unsafe_strips_it_is_asked_to(bool top, bool bottom, float a, float b)
    {
        var page = Page(PageJson);
        (page._useTopSafeArea, page._useBottomSafeArea) = (top, bottom);
        page.InitializeRects(new UIRect(0, 60, 1080, 2240), 2400);
        AssertVec(new Vector2(0, a), page._safeRect!.AnchorMin);
        AssertVec(new Vector2(1, b), page._safeRect.AnchorMax);
        AssertVec(new Vector2(0, b), page._topRect!.AnchorMin);
        AssertVec(new Vector2(1, 1), page._topRect.AnchorMax);
        AssertVec(new Vector2(0, 0), page._bottomRect!.AnchorMin);
        AssertVec(new Vector2(1, a), page._bottomRect.AnchorMax);
        if (!top) Assert.Equal(0f, UIUtil.GetHeight(page._topRect)); // the content reaches the top of the screen
    }

    [Fact]
    public void A_page_refits_when_the_window_changes_size()
    {
        var page = Page(PageJson);
        // Spoils the anchor on purpose, so that only a new fit after the size change can bring it
        // back to 1.
        page._safeRect!.AnchorMax = new Vector2(1, 0.5f);
        _rt.Screen.SetSize(800, 600);
        AssertVec(new Vector2(1, 1), page._safeRect.AnchorMax);
    }

    [Fact]
    public void A_header_needs_a_safe_rect_and_its_title_follows_the_language()
    {
        // This page has no children and therefore no SafeRect to hold a header, so the call gives
        // null and a warning instead of throwing.
        var bare = Page("""{ "behaviour": "UIPage" }""");
        Assert.Null(bare.AddHeaderPanel(UIStringKey._optionHeader, null));
        Assert.True(_log.Has(LogLevel.Warning, "Cannot add header. Safe Rect is not exist. title: " + UIStringKey._optionHeader));

        var backs = 0;
        var page = Page(PageJson);
        var header = page.AddHeaderPanel(UIStringKey._optionHeader, () => backs++)!;
        Assert.Same(page._safeRect, header._RectTrans.Parent);
        Assert.Equal("Options", header._Title!.Text);
        // Changing the locale alone must update the title of the header that is already there; the
        // header is not made again.
        _rt.Localization.CurrentLocaleId.Value = 1;
        Assert.Equal("設定", header._Title.Text);
        header._backButton!.Click();
        Assert.Equal(1, backs);
    }

    /// <summary>A page that lives in the scene, its tree made from its template when it joins the scene.</summary>
    private sealed class ScenePage : UIPage
    {
        /// <summary>
        /// Filled while the page awakes. It stays null if the safe rect has not been found by then,
        /// so it also tests the order of the page's setup.
        /// </summary>
        public UIHeaderPanel? Header;
        protected override string? TemplatePath => "UI/TestPage";
        public override void OnAwake()
        {
            base.OnAwake();
            Header = AddHeaderPanel(UIStringKey._optionHeader, null);
        }
    }

    [Fact]
    public void A_page_living_in_the_scene_finds_its_rects_in_the_tree_made_from_its_template()
    {
        Register("UI/TestPage", PageJson);
        // Set before the page joins the scene, because its rects are fitted as it joins. The
        // height less 160 leaves 60 pixels at the bottom and 100 at the top, and the fractions
        // below are worked out from the actual screen height.
        _rt.Screen.SetSafeArea(new ScreenRect(0, 60, _rt.Screen.Width, _rt.Screen.Height - 160));
        var page = _rt.Scenes.Current!.Add(new ScenePage());
        Assert.NotNull(page.Header);
        Assert.Same(page._safeRect, page.Header!._RectTrans.Parent);
        AssertVec(new Vector2(0, 60f / _rt.Screen.Height), page._safeRect!.AnchorMin);
        AssertVec(new Vector2(1, 60f / _rt.Screen.Height), page._bottomRect!.AnchorMax);
        AssertVec(new Vector2(0, 1f - 100f / _rt.Screen.Height), page._topRect!.AnchorMin);
        Assert.False(_log.Has(LogLevel.Warning, "Cannot add header"));
    }

    [Fact]
    public void A_button_is_wired_by_name_and_a_missing_one_is_logged()
    {
        // Puts the button inside SafeRect and not directly under the root, so the search by name
        // has to go down the tree.
        var page = Page(PageJson.Replace("{ \"name\": \"SafeRect\" }", "{ \"name\": \"SafeRect\", \"children\": [ { \"type\": \"button\", \"name\": \"Go\" } ] }", StringComparison.Ordinal));
        var clicks = 0;
        page.BindButton("Go", () => clicks++)!.Click();
        Assert.Equal(1, clicks);
        Assert.Null(page.BindButton("Gone", () => clicks++));
        Assert.True(_log.Has(LogLevel.Warning, "No button Gone in UI/TestPage"));
    }

    /// <summary>
    /// Compares to four decimals, since the anchors come from float divisions such as 2300 / 2400.
    /// </summary>
    private static void AssertVec(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
    }
}

/// <summary>
/// Checks the key rule on a whole stage: a key the pause window uses must not reach the stage's
/// driver in the same frame, or one press of Menu would resume and pause again.
/// </summary>
public class StageWindowKeyTests
{
    [Fact]
    public void The_pause_window_claims_the_keys_so_the_key_that_resumes_does_not_pause_again()
    {
        using var h = TestStage.StartPlaying(songSeconds: 2);
        h.StepDisplayFrames(5);
        Assert.True(h.Game._HasKeyInputFocus);
        h.Game.StartPause();
        // Focus is worked out once a frame, so the pause window's claim shows only after a frame
        // has been stepped.
        h.StepDisplayFrame();
        Assert.False(h.Game._HasKeyInputFocus);
        Assert.Same(h.Game._UIPause, h.Game._UISystem!.GetTopWindow());

        // Menu paused the stage: in the pause window it resumes (after the count-in), and the driver does not see it in that frame.
        h.Input.SetKey(EngineKey.Menu, true);
        h.StepDisplayFrame();
        h.Input.SetKey(EngineKey.Menu, false);
        // The window has handled Menu and the count-in has begun, yet the focus stays away from
        // the driver until this frame is over.
        Assert.False(h.Game._HasKeyInputFocus);
        Assert.True(h.Game._IsCountingIn);
        // With Menu released and the window gone, the driver has the keys again while the count-in
        // is still running.
        h.StepDisplayFrame();
        Assert.True(h.Game._HasKeyInputFocus);
        Assert.True(h.Game._IsCountingIn);
        Assert.True(h.StepThroughCountIn());
        Assert.False(h.Game._IsPaused);
    }
}
