/*
 * Follows the automatic sign-in along two ways into the game. The first test goes from start-up
 * straight to a stage, lets the song end, and walks back by the song list to the title, checking
 * that results were reported and that one sign-in was logged. The second begins the sign-in just
 * before the title is made and watches the start button unlock. Both depend on stepping, since
 * sign-in, scene changes and reports finish in later frames.
 */
using Zorvane;
using Zorvane.Engine;
using TestSongLogic = global::Game.TestSong.GameLogic;

namespace Zorvane.Game.Tests.Menus;

/// <summary>The run's one automatic sign-in happens at start-up, whatever scene start-up hands over to.</summary>
public sealed class StartUpSignInTests
{
    [Fact]
    public void A_stage_opened_at_start_up_is_signed_in_reports_its_result_and_the_title_later_signs_in_no_more()
    {
        // The test song's script is held in static fields, so both are set before the harness
        // starts, and LoadStep is cleared of anything set earlier in the process.
        TestSongLogic.Timeline = _ => MenuLoopTests.ScoreOnce();
        TestSongLogic.LoadStep = null;
        // Opened before the harness, so that the sign-in messages of start-up are captured for the
        // count at the end.
        using var log = new LogCapture();
        var beat = new BeatInfo { _namespace = "TestSong", _clearAchievementKey = "ClearTestSong" };
        using var h = MenuHarness.Start(GameBoot._firstScene, beforeLoad: MenuLoopTests.InstallTestSong,
            stageOptions: () => new TestInfo(beat), afterEntry: GameBoot._stageScene);

        StepUntil(h, () => h.Runtime.Scenes.Current?.Find<UIResult>() is { IsOpen: true }, "the result window");
        var result = h.Find<UIResult>();
        Assert.True(ZtSocial._IsAuthenticated);
        Assert.True(result._leaderboard!.Interactable);
        // The score and the achievement progress arrive some steps after the window opens, so they
        // are waited for and not read at once.
        StepUntil(h, () => h.Games.Scores.Count == 1 && h.Games.ProgressReports.Count == 1, "the reports");
        Assert.Equal((TestGames.BoardId, (long)MenuLoopTests.Points), (h.Games.Scores[0].Board, h.Games.Scores[0].Score));

        // The song list, then the title: signed in already, so its start button works at once.
        GameSystem._Instance!.LeaveStage();
        StepUntil(h, () => h.SceneName == SceneName._BeatList, "the song list");
        h.Press(EngineKey.Escape);
        StepUntil(h, () => h.SceneName == SceneName._Title, "the title");
        var title = h.Find<TitleSystem>();
        Assert.False(ZtSocial._IsAuthenticating);
        Assert.True(title._btnStart!.Interactable);
        Assert.True(title._btnAchievement!.Interactable);
        // Success and failure both count as an attempt, so a second sign-in by the title would
        // show whichever way it ended.
        Assert.Equal(1, log.Sink.Lines.Count(l => l.Message is "[ZtSocial] Login successful!" or "[ZtSocial] Failed to sign in."));
        Assert.False(log.Has(LogLevel.Warning, "Ignoring repeated call"));
    }

    [Fact]
    public void A_title_shown_while_the_start_up_sign_in_is_under_way_unlocks_its_start_button_when_it_ends()
    {
        // As start-up does it, in the frame the title is made: the answer comes a frame later, to no callback of the title's.
        using var h = MenuHarness.Start(SceneName._Title, beforeLoad: _ =>
        {
            // The common systems have to exist first, because SocialSystem's instance is used on
            // the next line.
            Define.InitCommonSystems();
            SocialSystem._Instance!.StartAutoSignIn();
        });
        var title = h.Find<TitleSystem>();
        Assert.True(ZtSocial._IsAuthenticating);
        Assert.False(title._btnStart!.Interactable);
        Assert.Equal("Menu_SignIn", title._strEvtStart!.Reference.Key);
        h.Step(2);
        Assert.True(ZtSocial._IsAuthenticated);
        Assert.True(title._btnStart.Interactable);
        Assert.Equal("Menu_Start", title._strEvtStart.Reference.Key);
        Assert.True(title._btnAchievement!.Interactable);
        // The title has to move the focus to the button once it unlocks, or a player with keys or
        // a pad could not press it straight away.
        Assert.Same(title._btnStart, h.Runtime.UI.Focused);
    }

    /// <summary>
    /// Steps until the condition holds, 3,000 steps at most, then asserts it once more so that a
    /// timeout names what was missing. Songs are moved on one frame per step, as no device plays
    /// them.
    /// </summary>
    private static void StepUntil(MenuHarness h, Func<bool> condition, string what)
    {
        for (var i = 0; i < 3000 && !condition(); i++)
        {
            foreach (var song in ((HeadlessAudioSystem)h.Runtime.Audio).Songs) song.AdvanceFrames(1);
            h.Step();
            // Start-up reads its string tables on the thread pool.
            if (h.SceneName == GameBoot._firstScene) Thread.Sleep(1);
        }
        Assert.True(condition(), "no " + what);
    }
}
