/*
 * Exercises practice from choosing a part of a song to the play it starts and the replay it can
 * leave behind. OpenCalc walks from the song list through the ready window to the practice page,
 * and Pointer turns a height on the plot into mouse input. The tests then compare the page's
 * section, frame range and speed with SongSections and with what the stage receives. Plots and
 * replays go to a temporary folder that belongs to the test, so a kept file cannot carry over from
 * one test to another.
 */
using System.Numerics;
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Menus;

/// <summary>The practice page: the song's plot and sections, chosen by keys, pad and mouse, and the play it starts.</summary>
public sealed class PracticePageTests : IDisposable
{
    /// <summary>
    /// Just a unique name; the folder appears when something is first written to it, which is why
    /// Dispose checks that it exists.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zorvane-plots-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Opens the page for the song Calc by clicking the same buttons a player would. The caller
    /// owns the returned harness and must dispose it; the page lives in its scene.
    /// </summary>
    private MenuHarness OpenCalc(out UIPractice page)
    {
        var h = MenuHarness.Start(SceneName._BeatList, dataDirectory: _dir);
        h.Find<UIBeatList>()._Items.Single(i => i._BeatInfo!._namespace == "Calc")._Button!.Click();
        var ready = h.Find<UIBeatReady>();
        Assert.Equal("Practice", ready._practice!.Label!.Text);
        ready._practice.Click();
        page = h.Find<UIPractice>();
        Assert.True(page.IsOpen);
        h.Step();
        return h;
    }

    /// <summary>
    /// Queues one pointer event at the plot's horizontal centre, at the height YAt gives for this
    /// fraction of the song, then steps so that each phase is handled in a frame of its own.
    /// </summary>
    private static void Pointer(MenuHarness h, PointerPhase phase, UIPlot plot, float fraction)
    {
        h.Input.QueuePointer(new PointerEvent(0, phase, h.Runtime.UI.CanvasToScreen(new Vector2(plot.Rect.Center.X, plot.YAt(fraction)))));
        h.Step();
    }

    [Fact]
    public void The_page_shows_the_plot_and_named_sections_and_keys_pick_the_section_the_speed_and_loop_and_start_that_practice()
    {
        using var h = OpenCalc(out var page);
        var sections = SongSections.For("Calc");
        Assert.Equal(sections.Count, page._sectionLabels.Count);
        Assert.Equal("Intro", page._sectionLabels[0].Text);
        Assert.Equal(sections.Count, page._plot!.Marks.Count);
        Assert.NotEmpty(page._plot.Values);
        Assert.Contains(page._plot.Values, v => v > 0);
        Assert.Same(page._plot, h.Runtime.UI.Focused);
        // Labels never overlap, however close two sections start (Calc's large rings and pendulum are a second apart).
        for (var i = 1; i < page._sectionLabels.Count; i++)
            Assert.True(page._sectionLabels[i - 1].Rect.Y >= page._sectionLabels[i].Rect.Top - 0.5f, "label " + i);

        Assert.Equal(0, page._Section);
        // Down and Right go one section on and Up one back: 0, 1, 2, 3, 2.
        h.Press(UIInputNames.Down);
        h.Press(UIInputNames.Down);
        h.Press(UIInputNames.Right);
        h.Press(UIInputNames.Up);
        Assert.Equal(2, page._Section);
        Assert.Equal(sections[2].Frame, page._StartFrame);
        // The end frame is inclusive, so it is the one before the next section's first frame.
        Assert.Equal(sections[3].Frame - 1, page._EndFrame);
        Assert.StartsWith("Side rings", page._range!.Text);
        Assert.Equal(page._plot.SpanFrom, sections[2].Frame / (float)page._TotalFrames, 1e-4f);

        h.Press(ButtonName._slower); // "-" or the left shoulder button
        Assert.Equal(95, page._SpeedPercent);
        // Jumps to the lowest speed, so the next press of slower has nowhere to go and the one of
        // faster shows the step of 5 again.
        page.Find<UIButton>("Speed50")!.Click();
        h.Press(ButtonName._slower);
        Assert.Equal(50, page._SpeedPercent); // never below half
        h.Press(ButtonName._faster);
        Assert.Equal(55, page._SpeedPercent);
        Assert.Equal("Speed 0.55×", page._speed!.Text);
        Assert.Contains("- / Pad LeftShoulder slower, = / Pad RightShoulder faster", page._help!.Text);
        Assert.True(page._Loop);
        page._loop!.Click();
        Assert.Equal("Loop: off", page._loop.Label!.Text);

        page._start!.Click();
        h.Step(3);
        Assert.Equal(SceneName._Stage, h.SceneName);
        var game = h.Find<GameSystem>();
        // From here on the stage's own TestInfo is read, which shows that the page's range, loop
        // and speed were handed over when start was clicked.
        Assert.Equal(sections[2].Frame, game._TestInfo!._StartFrame);
        Assert.Equal(sections[3].Frame - 1, game._TestInfo._EndFrame);
        Assert.False(game._TestInfo._Loop);
        Assert.True(game.IsPractice());
        Assert.Equal(55, game._TestInfo._SpeedPercent);
        Assert.Null(GlobalSystem._Instance!._LoadingPractice); // that one play's
    }

    [Fact]
    public void A_click_on_the_plot_picks_the_section_there_and_a_drag_an_A_B_range_and_Escape_goes_back()
    {
        using var h = OpenCalc(out var page);
        var plot = page._plot!;
        var sections = SongSections.For("Calc");
        // 30 frames past the section's start, so rounding between canvas, screen and frame cannot
        // land the click in the section before.
        var inFifth = (sections[5].Frame + 30) / (float)page._TotalFrames;
        Pointer(h, PointerPhase.Down, plot, inFifth);
        Pointer(h, PointerPhase.Up, plot, inFifth);
        Assert.Equal(5, page._Section);

        Pointer(h, PointerPhase.Down, plot, 0.6f);
        Pointer(h, PointerPhase.Drag, plot, 0.5f);
        Pointer(h, PointerPhase.Drag, plot, 0.3f);
        Pointer(h, PointerPhase.Up, plot, 0.3f); // upwards: the range is ordered
        // -1 means that no section is chosen: the range was set by hand.
        Assert.Equal(-1, page._Section);
        // The plot's position goes through screen coordinates and back, so the frames may be off
        // by up to 2.
        Assert.Equal(0.3f * page._TotalFrames, page._StartFrame, 2f);
        Assert.Equal(0.6f * page._TotalFrames, page._EndFrame, 2f);
        Assert.StartsWith("A–B", page._range!.Text);
        Assert.Equal(0.3f, plot.SpanFrom, 1e-3f);

        // An arrow leaves the range for the section it starts in, and a press that barely moves is a click.
        h.Press(UIInputNames.Down);
        // The number of sections starting at or before the range's start is one more than the
        // index of the section holding it. If sections 0 and 1 start by then, the range begins in
        // 1, and Down goes to 2.
        Assert.Equal(page._Sections.Count(s => s.Frame <= 0.3f * page._TotalFrames), page._Section);
        Pointer(h, PointerPhase.Down, plot, inFifth);
        // A move of 0.002 of the song's length stays a click, so section 5 is chosen and no tiny
        // range is made.
        Pointer(h, PointerPhase.Drag, plot, inFifth + 0.002f);
        Pointer(h, PointerPhase.Up, plot, inFifth + 0.002f);
        Assert.Equal(5, page._Section);

        h.Press(EngineKey.Escape);
        Assert.False(page.IsOpen);
        Assert.True(h.Find<UIBeatReady>().IsOpen);
    }

    [Fact]
    public void The_plot_is_made_once_per_song_content_and_kept_in_the_folder()
    {
        using var h = MenuHarness.Start(SceneName._BeatList);
        // Making a plot plays the song in a headless run with its own runtime and global state, so
        // the current ones are noted first to see that they are put back.
        var runtime = Runtime.Current;
        var global = GlobalSystem._Instance;
        var plots = new SongPlots(_dir);
        var beat = h.Find<UIBeatList>()._Items.Single(i => i._BeatInfo!._namespace == "TurkishMarch")._BeatInfo!;

        var made = plots.Of(beat)!;
        // Above zero when the song was really played, and zero when the plot came from the folder;
        // the checks below tell the two apart by it.
        Assert.True(plots.LastRunSeconds > 0);
        // The headless run's runtime and start-up state gave the game's back.
        Assert.Same(runtime, Runtime.Current);
        Assert.Same(global, GlobalSystem._Instance);
        // One value per started second, rounded up: 9,001 frames would give (9,001 + 59) / 60 =
        // 151 values.
        Assert.Equal((made.TotalFrames + 59) / 60, made.BulletsPerSecond.Length);
        Assert.InRange(made.TotalFrames, 150 * 60, 155 * 60);
        Assert.Equal(0, made.BulletsPerSecond[0]); // nothing fired in the first second
        Assert.True(made.BulletsPerSecond.Max() > 20);

        var kept = plots.Of(beat)!;
        Assert.Equal(0, plots.LastRunSeconds);
        Assert.Equal(made.BulletsPerSecond, kept.BulletsPerSecond);

        // Another content hash (the song changed) or a damaged file: played again.
        var path = plots.PathOf("TurkishMarch")!;
        var lines = File.ReadAllLines(path);
        // The file's second line holds the content hash; one that does not match the song makes
        // the kept plot stale.
        lines[1] = "0000000000000000";
        File.WriteAllLines(path, lines);
        Assert.Equal(made.BulletsPerSecond, plots.Of(beat)!.BulletsPerSecond);
        Assert.True(plots.LastRunSeconds > 0);
        // An x after each comma makes the values unreadable as numbers while the hash still
        // matches, so this reaches the damaged-file path and not the stale one.
        File.WriteAllText(path, File.ReadAllText(path).Replace(",", ",x", StringComparison.Ordinal));
        using var log = new LogCapture();
        Assert.Equal(made.BulletsPerSecond, plots.Of(beat)!.BulletsPerSecond);
        Assert.True(log.Has(LogLevel.Warning, "[SongPlots] " + path + " cannot be read"));
        Assert.Equal(made.BulletsPerSecond, new SongPlots(_dir).Of(beat)!.BulletsPerSecond);
    }

    [Fact]
    public void A_practice_plays_replay_is_kept_only_when_the_player_saves_it_from_the_result()
    {
        using var h = OpenCalc(out var page);
        page.SetSpeed(75);
        // Turns the loop off; a looping practice would start over at the end of its range instead
        // of reaching the result.
        page._loop!.Click();
        page._start!.Click();
        var replays = Path.Combine(_dir, GameBoot._savedReplayFolder);
        UIResult? result = null;
        // Bounded, so a result that never opens fails the assertion below instead of hanging.
        // GameSystem may not exist yet in the first steps, hence the null checks.
        for (var i = 0; i < 5000 && result is not { IsOpen: true }; i++)
        {
            // No device consumes the sound here, so each song is moved on by hand, 800 samples a
            // step, which is one sixtieth of a second at 48 kHz.
            foreach (var song in ((HeadlessAudioSystem)h.Runtime.Audio).Songs) song.Advance(48000 / 60);
            h.Step();
            result = GameSystem._Instance?._UIResult;
        }
        Assert.True(result is { IsOpen: true, _IsPractice: true });
        Assert.True(result._saveReplay!.Active);
        // Reaching the result must not write anything; the folder first appears with the click on
        // save.
        Assert.False(Directory.Exists(replays));
        h.Step();
        Assert.Equal(0, h.Games.ReportCount); // no score, and no replay kept beside one

        result._saveReplay.Click();
        var file = Assert.Single(Directory.GetFiles(replays));
        Assert.Equal(file, result._SavedReplayPath);
        Assert.EndsWith(ReplayFiles.Extension, file);
        var replay = ReplayFiles.Import(file);
        Assert.Equal("Calc", replay.Song);
        Assert.Equal(0.75f, replay.Speed);
        Assert.True((replay.Flags & ReplayFlags.Practice) != 0);
        // Section 0 was never changed, so play runs from frame 0 to that section's inclusive end.
        // An end of 599 would mean 600 recorded frames, hence the + 1.
        Assert.Equal(SongSections.EndFrame(SongSections.For("Calc"), 0, page._TotalFrames) + 1, replay.Input.FrameCount);
        result._saveReplay.Click(); // saved once
        Assert.Single(Directory.GetFiles(replays));
        Assert.False(result._saveReplay.Interactable);
    }
}
