/*
 * Drives the song list and its detail page through MenuHarness, which boots the game without a
 * window and steps it frame by frame. The tests act by key presses, clicks, pointer events or
 * direct calls, then read the page objects, the focus and the current scene. Those that need other
 * content work on a temporary copy of the content folder, which is altered before the harness
 * starts, because the scene reads it while loading. Objects found in a scene belong to that scene,
 * so they are looked up again after a reload.
 */
using System.Numerics;
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Menus;

public sealed class BeatListTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the list holds the folders of one test alone.
    /// </summary>
    private readonly List<string> _dirs = new();

    /// <summary>
    /// Runs after the test method has returned, when its harness is already shut down and no longer
    /// needs the folders.
    /// </summary>
    public void Dispose()
    {
        foreach (var d in _dirs) Directory.Delete(d, recursive: true);
    }

    /// <summary>
    /// The text keys and the achievement key follow from the namespace: Calc gives Calc_Title,
    /// Calc_Author and ClearCalc.
    /// </summary>
    private static BeatInfo Entry(string ns, int priority) => new()
    {
        _namespace = ns, _listPriority = priority, _titleString = new LocalizedString("UI", ns + "_Title"),
        _authorString = new LocalizedString("UI", ns + "_Author"), _clearAchievementKey = "Clear" + ns,
    };

    /// <summary>
    /// Adds the part of the height above the pivot to the pivot's own y. A row 120 high with its
    /// pivot in the middle at -75 gives -75 + 0.5 * 120 = -15.
    /// </summary>
    private static float TopEdge(UIElement row) => UIUtil.GetLocalPosition(row).Y + (1 - row.Pivot.Y) * UIUtil.GetHeight(row);

    [Fact]
    public void Rows_are_sorted_by_priority_and_stacked_from_minus_15_with_a_gap_of_one()
    {
        // Rows 120 high, pivot in the middle: the top edge, not the pivot, goes to the running y.
        const string row = """{ "type": "button", "name": "UIBeatListItem", "window": false, "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "size": [0, 120] }""";
        // The template is registered before the scene loads, so the list already finds this row of
        // known height when it builds.
        using var h = MenuHarness.Start(SceneName._BeatList, beforeLoad: rt => rt.Resources.Register(Define._uiBeatListItem, UITemplate.Parse(Define._uiBeatListItem, row)));
        var list = h.Find<UIBeatList>();
        // Given out of order on purpose: the priorities 3, 0, 1 must come out as 0, 1, 3. The call
        // also replaces the rows the scene built from the catalog.
        list.BuildList([Entry("Calc", 3), Entry("IevanPolkka", 0), Entry("TurkishMarch", 1)]);

        Assert.Equal(["IevanPolkka", "TurkishMarch", "Calc"], list._Items.Select(i => i._BeatInfo!._namespace));
        Assert.Equal([0, 1, 2], list._Items.Select(i => i._index));
        // Each row starts 120 + 1 below the one before: -15, -15 - 121 = -136, -136 - 121 = -257.
        Assert.Equal([-15f, -136f, -257f], list._Items.Select(i => TopEdge(i._Root)));
        Assert.Equal("UIBeatListItem_TurkishMarch", list._Items[1]._Root.Name);
        // The content's height is the 15 at the top plus three rows with their gaps: 15 + 3 * 121
        // = 378.
        Assert.Equal(378f, UIUtil.GetHeight(list._transContents!));
    }

    [Fact]
    public void A_row_shows_cover_title_badge_and_length_and_the_catalog_is_in_list_order()
    {
        using var h = MenuHarness.Start(SceneName._BeatList);
        var list = h.Find<UIBeatList>();
        Assert.Equal(["IevanPolkka", "TurkishMarch", "RainbowSocialism", "Calc"], list._Items.Select(i => i._BeatInfo!._namespace));
        var calc = list._Items[3];
        Assert.Equal("AlbumArts/Calc", calc._albumArt!.Image);
        Assert.Equal("Calc", calc._title!.Text);
        Assert.Equal("Extreme", calc._difficulty!._text!.Text);
        Assert.Equal(new Color32(244, 67, 54, 255), calc._difficulty._background!.Color);
        // The expected text comes from the same helper, so the pattern on the next line is what
        // pins the minutes:seconds form.
        Assert.Equal(Define.ConverBeatLength(calc._BeatInfo!._length), calc._length!.Text);
        Assert.Matches(@"^\d+:\d\d$", calc._length.Text);
        Assert.Equal(new Color32(33, 150, 243, 255), list._Items[0]._difficulty!._background!.Color);
        Assert.Equal(new Color32(255, 152, 0, 255), list._Items[1]._difficulty!._background!.Color);
        // The harness starts with fresh Preferences when none are given, so no song counts as
        // cleared.
        Assert.All(list._Items, i => Assert.False(i._cleared!.Active));
    }

    [Fact]
    public void A_clear_shows_its_marker_and_best_score_in_the_list_and_its_high_score_on_the_detail_page_next_time()
    {
        var prefs = new Preferences();
        using var h = MenuHarness.Start(SceneName._BeatList, preferences: prefs);
        var list = h.Find<UIBeatList>();
        var march = list._Items[1]._BeatInfo!;
        GlobalSystem._Instance!._PlayResults.Publish(new PlayResult(march, cleared: true, score: 12340, isPractice: false));
        Assert.False(list._Items[1]._cleared!.Active); // this list was built before the play

        // The reload builds new rows, which read the published result; the step lets the scene
        // change happen before the list is looked up.
        h.Runtime.Scenes.LoadScene(SceneName._BeatList);
        h.Step();
        list = h.Find<UIBeatList>();
        Assert.Equal([false, true, false, false], list._Items.Select(i => i._cleared!.Active));
        Assert.Equal(["", "Best 12340", "", ""], list._Items.Select(i => i._highScore!.Text)); // beside the mark; none without a score
        list._Items[1]._Button!.Click();
        var ready = h.Find<UIBeatReady>();
        Assert.True(ready.IsOpen);
        Assert.Equal("High Score: 12340", ready._highScore!.Text);
        Assert.True(ready._cleared!.Active);
        // Opening another row while the page is open must overwrite both the score and the marker.
        // An unplayed song reads 0 here, while its row in the list shows no score at all.
        list._Items[0]._Button!.Click();
        Assert.Equal("High Score: 0", ready._highScore.Text);
        Assert.False(ready._cleared.Active);
    }

    [Fact]
    public void Escape_on_the_detail_page_closes_only_it_and_a_second_escape_returns_to_the_title()
    {
        using var h = MenuHarness.Start(SceneName._BeatList);
        h.Step();
        var list = h.Find<UIBeatList>();
        var ready = h.Find<UIBeatReady>();
        Assert.Same(list._Items[0]._Button, h.Runtime.UI.Focused);
        h.Press(UIInputNames.Down);
        // Submit acts on whatever has the focus, so this also proves that Down moved it by one
        // row.
        h.Press(UIInputNames.Submit); // the second row
        Assert.True(ready.IsOpen);
        Assert.Equal("TurkishMarch", ready._BeatInfo!._namespace);
        Assert.Same(ready._play, h.Runtime.UI.Focused);

        // Press steps two frames, with the key down in the first only; one press must close one
        // layer and not reach the list behind the page.
        h.Press(EngineKey.Escape);
        Assert.False(ready.IsOpen);
        Assert.Null(ready._BeatInfo);
        Assert.Equal(SceneName._BeatList, h.SceneName);
        Assert.Same(list._Items[1]._Button, h.Runtime.UI.Focused); // back on the row that opened it

        h.Press(EngineKey.Escape);
        Assert.Equal(SceneName._Title, h.SceneName);
    }

    [Fact]
    public void Play_hands_the_entry_to_the_stage()
    {
        using var h = MenuHarness.Start(SceneName._BeatList);
        h.Step();
        var list = h.Find<UIBeatList>();
        list._Items[2]._Button!.Click();
        var ready = h.Find<UIBeatReady>();
        Assert.Equal("Play", ready._play!.Label!.Text);
        Assert.False(ready._leaderboard!.Interactable); // not signed in
        Assert.False(ready._leaderboard.Ripple.Enabled);
        Assert.Equal(new Color32(128, 128, 128, 255), ready._leaderboardText!.Color);
        // Called directly, past the disabled button, to show that the handler itself refuses when
        // nobody is signed in.
        ready.OnLeaderboardClicked();
        Assert.Empty(h.Games.ScreensShown);

        // No click is needed, since opening the page puts the focus on Play.
        h.Press(UIInputNames.Submit);
        // The same object, not just an equal one, is handed over through GlobalSystem; the stage
        // scene then takes it up in GameSystem.
        Assert.Same(list._beatInfos[2], GlobalSystem._Instance!._LoadingBeatInfo);
        Assert.Equal(SceneName._Stage, h.SceneName);
        Assert.Equal("RainbowSocialism", GameSystem._Instance!._BeatInfo!._namespace);
    }

    [Fact]
    public void Signed_in_the_leaderboard_button_opens_the_song_s_board()
    {
        // The sign-in is set before the scene loads, so the page finds the player signed in when
        // it opens.
        using var h = MenuHarness.Start(SceneName._BeatList, beforeLoad: rt => ((InMemoryGamesService)rt.Games.Platform).IsAuthenticated = true);
        var list = h.Find<UIBeatList>();
        list._Items[3]._Button!.Click();
        var ready = h.Find<UIBeatReady>();
        Assert.True(ready._leaderboard!.Interactable);
        Assert.True(ready._leaderboard.Ripple.Enabled);
        Assert.Equal(new Color32(0, 0, 0, 255), ready._leaderboardText!.Color);
        ready._leaderboard.Click();
        Assert.Equal(["leaderboard:" + Define.GetSongLeaderboardID(list._beatInfos[3])], h.Games.ScreensShown);
    }

    [Fact]
    public void A_song_without_a_script_is_listed_and_its_play_button_says_it_is_not_available()
    {
        var root = CopyContent();
        // No GameLogic exists for this namespace. The title and author borrow Calc's text keys, so
        // the missing script is what sets the entry apart, along with its missing cover.
        File.WriteAllText(Path.Combine(root, "BeatInfos", "Unwritten.json"), """
            { "_namespace": "Unwritten", "_listPriority": 1, "_titleString": { "table": "UI", "key": "Calc_Title" },
              "_authorString": { "table": "UI", "key": "Calc_Author" }, "_difficulty": "Hard", "_clearAchievementKey": "ClearUnwritten" }
            """);
        // Made before the harness so that it also catches what is logged during start-up, and
        // disposed after it.
        using var log = new LogCapture();
        using var h = MenuHarness.Start(SceneName._BeatList, contentRoot: root);
        h.Step();
        var list = h.Find<UIBeatList>();
        // Found by namespace, because the new entry's priority shifts the places of the others.
        var row = Assert.Single(list._Items, i => i._BeatInfo!._namespace == "Unwritten");
        Assert.Null(row._albumArt!.Image); // no cover of its own: a plain plate
        row._Button!.Click();
        var ready = h.Find<UIBeatReady>();
        Assert.False(ready._play!.Interactable);
        Assert.Equal("Not available yet", ready._play.Label!.Text);
        // The handler is called past the disabled button; the two frames after it would let a
        // scene change show up, so staying on the list means something.
        ready.OnPlayClicked();
        h.Step(2);
        Assert.Equal(SceneName._BeatList, h.SceneName);
        Assert.True(log.Has(LogLevel.Warning, "[UIBeatReady] Unwritten cannot be played"));

        // The next song is playable again: the label follows the song.
        ready.Close();
        list._Items.First(i => i._BeatInfo!._namespace == "Calc")._Button!.Click();
        Assert.True(ready._play.Interactable);
        Assert.Equal("Play", ready._play.Label.Text);
    }

    [Fact]
    public void A_long_list_scrolls_with_the_focus_keys_the_wheel_and_a_drag()
    {
        using var h = MenuHarness.Start(SceneName._BeatList);
        var list = h.Find<UIBeatList>();
        var catalog = list._beatInfos.ToList();
        // Repeats the catalog until there are 24 rows, more than the view can show. Sorting brings
        // the copies of a song together, so the test goes by row index and not by song.
        list.BuildList(Enumerable.Range(0, 24).Select(i => catalog[i % catalog.Count]).ToList());
        h.Step();
        // The scroll area is searched for by name under each child of the root; children without
        // one give null and are passed over.
        var scroll = h.Runtime.UI.Root.Children.Select(c => c.Find<UIScrollRect>("List")).First(s => s != null)!;
        // A precondition for the rest: with nothing to scroll, the checks below would prove
        // little.
        Assert.True(scroll.MaxScroll > 0);
        Assert.Equal(0f, scroll.ScrollOffset);

        // From row 0, 23 presses reach row 23, the last; the view has to follow the focus to its
        // very end.
        for (var i = 0; i < 23; i++) h.Press(UIInputNames.Down); // the keys and the pad's d-pad both arrive as UIDown
        Assert.Same(list._Items[23]._Button, h.Runtime.UI.Focused);
        Assert.Equal(scroll.MaxScroll, scroll.ScrollOffset, 1f);
        Assert.True(scroll.Rect.Contains(list._Items[23]._Root.Rect.Center));
        for (var i = 0; i < 23; i++) h.Press(UIInputNames.Up);
        // The 15 is the space above the first row, so any offset up to it still shows that row
        // whole.
        Assert.InRange(scroll.ScrollOffset, 0f, 15f); // the least scroll that shows the first row whole
        var top = scroll.ScrollOffset;

        // Pointer input is given in screen coordinates while the scroll area's rectangle is in
        // canvas units, hence the conversion.
        var inside = h.Runtime.UI.CanvasToScreen(scroll.Rect.Center);
        h.Input.HoverPosition = inside;
        // A negative wheel value raises the offset: -2 notches add 2 * WheelStep.
        h.Input.AddScroll(-2); // two notches towards the user: further down the list
        h.Step();
        Assert.Equal(top + 2 * scroll.WheelStep, scroll.ScrollOffset, 1f);

        var before = scroll.ScrollOffset;
        // Down, drag and up each get a frame of their own and share pointer 0, so they are read as
        // one gesture. Screen y grows downward, so taking 150 away moves the pointer up.
        h.Input.QueuePointer(new PointerEvent(0, PointerPhase.Down, inside));
        h.Step();
        h.Input.QueuePointer(new PointerEvent(0, PointerPhase.Drag, inside - new Vector2(0, 150)));
        h.Step();
        h.Input.QueuePointer(new PointerEvent(0, PointerPhase.Up, inside - new Vector2(0, 150)));
        h.Step();
        Assert.True(scroll.ScrollOffset > before, "a drag up scrolls further down");
        Assert.Equal(SceneName._BeatList, h.SceneName);
        Assert.False(h.Find<UIBeatReady>().IsOpen); // a drag is not a click
    }

    [Fact]
    public void Without_a_catalog_or_a_row_template_the_page_is_empty_and_escape_still_leads_back()
    {
        var root = CopyContent();
        // Only the files go; the folder stays, so the catalog is empty and not missing.
        foreach (var f in Directory.GetFiles(Path.Combine(root, "BeatInfos"))) File.Delete(f);
        // A block, so that this harness is shut down before the next one starts: both use the same
        // process-wide game state.
        using (var h = MenuHarness.Start(SceneName._BeatList, contentRoot: root))
        {
            var list = h.Find<UIBeatList>();
            Assert.Empty(list._Items);
            Assert.True(list.Find<UIText>("Empty")!.ActiveInHierarchy);
            h.Press(EngineKey.Escape);
            Assert.Equal(SceneName._Title, h.SceneName);
        }

        var broken = CopyContent();
        // Well-formed JSON with a type the templates do not know: the row template fails to load,
        // while the catalog itself is intact.
        File.WriteAllText(Path.Combine(broken, "UI", "UIBeatListItem.json"), "{ \"type\": \"wheel\" }");
        using var log = new LogCapture();
        using (var h = MenuHarness.Start(SceneName._BeatList, contentRoot: broken))
        {
            var list = h.Find<UIBeatList>();
            Assert.Empty(list._Items);
            Assert.True(list.Find<UIText>("Empty")!.ActiveInHierarchy);
            Assert.True(log.Has(LogLevel.Error, "UI/UIBeatListItem"));
            h.Press(EngineKey.Escape);
            Assert.Equal(SceneName._Title, h.SceneName);
        }
    }

    [Fact]
    public void Broken_page_templates_leave_start_and_escape_working()
    {
        var root = CopyContent();
        // Two kinds of damage: this text breaks off in the middle, while the next is valid JSON
        // with an unknown type.
        File.WriteAllText(Path.Combine(root, "UI", "UITitle.json"), "{ \"type\": ");
        File.WriteAllText(Path.Combine(root, "UI", "UIBeatList.json"), "{ \"type\": \"wheel\" }");
        using var log = new LogCapture();
        using var h = MenuHarness.Start(SceneName._Title, contentRoot: root);
        h.Step(2);
        Assert.True(log.Has(LogLevel.Error, "UI/UITitle"));
        // The virtual start button is pressed, as the title's template, and with it the button on
        // screen, did not load.
        h.Press(ButtonName._start);
        Assert.Equal(SceneName._BeatList, h.SceneName);
        Assert.True(log.Has(LogLevel.Error, "UI/UIBeatList"));
        h.Press(EngineKey.Escape);
        Assert.Equal(SceneName._Title, h.SceneName);
        // The first Escape brings up the quit question and the second must not count as a yes, so
        // no quit is requested.
        h.Press(EngineKey.Escape); // the quit box still asks
        h.Press(EngineKey.Escape);
        Assert.False(h.Runtime.QuitWasRequested);
    }

    /// <summary>
    /// Copies the whole content folder to a new temporary one, so a test can delete or break files
    /// without touching what the other tests read.
    /// </summary>
    private string CopyContent()
    {
        var to = Directory.CreateTempSubdirectory("zorvane-menus-").FullName;
        // Noted before the copying starts, so a copy that fails halfway is still deleted by
        // Dispose.
        _dirs.Add(to);
        var from = ResourceStore.DefaultContentRoot;
        // The folders come first, because File.Copy does not create a missing target folder.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        return to;
    }
}
