using System.Collections;
using Zorvane;
using Zorvane.Engine;
using Zorvane.Game.Tests.Menus;
using TestSongLogic = global::Game.TestSong.GameLogic;

namespace Zorvane.Game.Tests.Shell;

/// <summary>
/// Every screen in Japanese, headless: whatever a frame draws as text must be a text of the Japanese tables (an
/// entry, or an entry with its values filled in), or data the tables cannot hold (player names, numbers, dates, key
/// names, a language's own name). An English literal anywhere in a screen fails with the screen and the text.
/// </summary>
public sealed class JapaneseScreenTests
{
    private const int JapaneseLocaleId = 1;

    private static Preferences Japanese()
    {
        var prefs = new Preferences();
        prefs.SetInt(LocalizationService.LocalePreferenceKey, JapaneseLocaleId);
        return prefs;
    }

    [Fact]
    public void The_menus_the_stage_windows_and_the_games_service_windows_show_only_the_Japanese_tables()
    {
        var prefs = Japanese();
        prefs.SetInt("Song_TestSong_HighScore", 1230);
        prefs.SetInt("Song_TestSong_Cleared", 1);
        var play = 0;
        // The first play is lost at frame 60, the second cleared.
        TestSongLogic.Timeline = _ => play++ == 0 ? DiesAt(60) : Score(700);
        TestSongLogic.LoadStep = null;
        using var h = MenuHarness.Start(SceneName._Title, preferences: prefs, beforeLoad: InstallTestSong);
        h.Runtime.Screenshots = new WrittenShots();
        Assert.Equal("ja", h.Runtime.Localization.CurrentLocale.Code);
        var texts = new TableTexts("ja", h.Runtime.Bindings);
        texts.AllowData([.. h.Runtime.Localization.Locales.Select(l => l.DisplayName), h.Games.LocalPlayerName, "Mika"]);
        var strangers = new List<string>();
        // A display frame of 1/60 s, the song's too.
        void Frame()
        {
            foreach (var song in ((HeadlessAudioSystem)h.Runtime.Audio).Songs) song.Advance(48000 / 60);
            h.Step();
        }
        void Check(string screen)
        {
            Frame();
            strangers.AddRange(texts.Strangers(h.Runtime, screen));
        }
        void StepUntil(Func<bool> done, string what, int frames = 600)
        {
            for (var i = 0; i < frames && !done(); i++) Frame();
            Assert.True(done(), "no " + what);
        }

        // The title, its quit question, a screenshot's notice.
        StepUntil(() => ZtSocial._IsAuthenticated, "sign-in");
        var title = h.Find<TitleSystem>();
        Check("title");
        h.Press("Screenshot");
        Assert.NotNull(h.Runtime.Scenes.Current!.Find<UIToast>()?._ShownText);
        Check("screenshot notice");
        title._btnQuit!.Click();
        Check("quit question");
        title._QuitBox!.Close();

        // Options with its key window and the reset question; About with its debug lines; the achievements.
        title._btnOption!.Click();
        var option = h.Find<UIOption>();
        Check("options");
        option.OnBindClicked(InputBindings.Start);
        Check("key window");
        h.Press(EngineKey.Escape);
        option.OnResetProgressClicked();
        Check("reset question");
        h.Runtime.Scenes.Current!.Find<UIMessageBox>()!.Close();
        option.Close();
        h.Step();
        title._btnAbout!.Click();
        var about = h.Find<UIAbout>();
        about.Dev_ShowDebugInfo();
        Check("about");
        about.Close();
        h.Step();
        title._btnAchievement!.Click();
        StepUntil(() => h.Runtime.Scenes.Current!.Find<UIAchievements>() is { _State: SocialWindow.LoadState.Shown }, "achievements");
        Check("achievements");
        h.Runtime.Scenes.Current!.Find<UIAchievements>()!.Close();

        // The song list, a song's page, its leaderboard.
        title._btnStart!.Click();
        StepUntil(() => h.SceneName == SceneName._BeatList, "song list");
        Check("song list");
        var row = h.Find<UIBeatList>()._Items.Single(i => i._BeatInfo!._namespace == "TestSong");
        row._Button!.Click();
        var ready = h.Find<UIBeatReady>();
        Check("song page");
        h.Games.AddScore(TestGames.BoardId, "Mika", 4560, DateTimeOffset.UtcNow.AddDays(-3));
        ready._leaderboard!.Click();
        StepUntil(() => h.Runtime.Scenes.Current!.Find<UILeaderboard>() is { _State: SocialWindow.LoadState.Shown }, "leaderboard");
        Check("leaderboard");
        h.Runtime.Scenes.Current!.Find<UILeaderboard>()!.Close();
        ready._practice!.Click();
        Check("practice page");
        h.Press(EngineKey.Escape);
        play = 0; // the page's headless play of the song, if it ran, took the timeline's first play

        // The stage: loading (every frame of it), pause, a lost play's result, a cleared play's result.
        ready._play!.Click();
        StepUntil(() => h.SceneName == SceneName._Stage, "stage", 10);
        for (var i = 0; i < 600 && GameSystem._Instance is not { _StateType: GameSystem.StateType.Play }; i++) Check("loading");
        var game = GameSystem._Instance!;
        for (var i = 0; i < 10; i++) Frame();
        game.StartPause();
        Check("pause");
        game.StopPause();
        StepUntil(() => game._UIResult is { IsOpen: true }, "result of the lost play");
        Assert.False(game._UIResult!._Cleared);
        Check("game over");
        // Loaded again, the test song plays its cleared timeline (a retry would restore the same play).
        game.StartLoading();
        StepUntil(() => game._UIResult is { IsOpen: true }, "result of the cleared play");
        Assert.True(game._UIResult._Cleared);
        StepUntil(() => h.Runtime.Scenes.Current!.Find<UIToast>()?._ShownText != null, "the achievement's notice");
        Check("clear with the achievement's notice");

        // The cleared play's replay watched from its result: playing, paused, at its end.
        game._UIResult._watch!.Click();
        StepUntil(() => h.Runtime.Scenes.Current!.Find<UIWatch>() is { IsOpen: true }, "watch screen");
        var watch = h.Runtime.Scenes.Current!.Find<UIWatch>()!._Watch!;
        Check("watch screen");
        watch.TogglePause();
        Check("watch screen, paused");
        watch.SeekTo(watch._LastFrame);
        StepUntil(() => watch._Game._IsAtEnd, "the replay's end");
        Check("watch screen, at the end");
        h.Press(EngineKey.Escape);
        StepUntil(() => h.SceneName == SceneName._BeatList, "song list after watching");

        // The song's kept replays.
        h.Find<UIBeatList>()._Items.Single(i => i._BeatInfo!._namespace == "TestSong")._Button!.Click();
        ready = h.Find<UIBeatReady>();
        ready._replays!.Click();
        StepUntil(() => h.Runtime.Scenes.Current!.Find<UIReplays>() is { _Kept.Count: > 0 }, "replays list");
        Check("replays list");

        Assert.Empty(strangers);
    }

    [Fact]
    public void A_stage_that_cannot_load_and_one_stopped_by_a_fault_say_so_in_Japanese()
    {
        var strangers = new List<string>();
        // A stage started without the catalog shows its namespace for a title: data, like a player's name.
        TableTexts Texts(StageHarness h)
        {
            var texts = new TableTexts("ja", h.Runtime.Bindings);
            texts.AllowData(h.Game._BeatInfo!._namespace);
            return texts;
        }
        using (var h = TestStage.Start(loadStep: () => throw new InvalidOperationException("pool file is bad"), preferences: Japanese()))
        {
            h.StepUntil(() => h.Game._LoadError != null, 20);
            h.StepDisplayFrame();
            Assert.StartsWith("ステージの読み込み中に", h.Game._LoadError, StringComparison.Ordinal);
            strangers.AddRange(Texts(h).Strangers(h.Runtime, "load failure"));
        }
        using (var h = TestStage.StartPlaying(_ => ThrowsAt(30), preferences: Japanese()))
        {
            h.StepUntil(() => h.Game._StateType == GameSystem.StateType.Fault, 200);
            h.StepDisplayFrame();
            var texts = Texts(h);
            texts.AllowData(h.Game._UIStageFault!._Detail); // the exception's own words, for a report
            Assert.Equal("フレーム 30 でエラーが起き、ステージが止まりました。", h.Game._UIStageFault._Reason);
            strangers.AddRange(texts.Strangers(h.Runtime, "fault"));
        }
        using (var h = StageHarness.Start("NoSuchSong", new StageHarnessOptions { Preferences = Japanese() }))
        {
            h.StepDisplayFrames(3);
            Assert.Equal("曲「NoSuchSong」のステージはありません。", h.Game._LoadError);
            strangers.AddRange(Texts(h).Strangers(h.Runtime, "song without a stage"));
        }
        Assert.Empty(strangers);
    }

    /// <summary>The matcher itself: it lets the table's texts through, filled in or composed as the screens do, and nothing else.</summary>
    [Theory]
    [InlineData("ゲームオーバー", true)]
    [InlineData("ハイスコア：1230", true)]
    [InlineData("到達 0:01 / 0:03（33 %）", true)]
    [InlineData("リトライ  [R]", true)]
    [InlineData("ハイスコア  1230", true)]
    [InlineData("R / Pad Y", true)]
    [InlineData("120 %", true)]
    [InlineData("+25 ms", true)]
    [InlineData("2026/01/02", true)]
    [InlineData("デバッグ情報\n画面サイズ：1080, 1920", true)]
    [InlineData("Game Over", false)]
    [InlineData("High Score: 1230", false)]
    [InlineData("Normal", false)]
    [InlineData("リトライ  [Nope]", false)]
    [InlineData("デバッグ情報\nScreen size: 1080, 1920", false)]
    public void The_check_tells_table_texts_from_literals(string text, bool accepted)
    {
        using var h = MenuHarness.Start(SceneName._Title);
        Assert.Equal(accepted, new TableTexts("ja", h.Runtime.Bindings).Accepts(text));
    }

    private static IEnumerator DiesAt(int frame)
    {
        yield return new WaitForFrames(frame);
        GameSystem._Instance!.SetGameOvered();
    }

    private static IEnumerator Score(int points)
    {
        yield return new WaitForFrames(30);
        GameSystem._Instance!.SetScoreDelta(points);
    }

    private static IEnumerator ThrowsAt(int frame)
    {
        yield return new WaitForAbsFrames(frame);
        throw new InvalidOperationException("a pattern went wrong");
    }

    /// <summary>The test song in the catalog with the game's own ID table (its achievements have names) and a board for it; its clear unlocks "As Planned".</summary>
    private static void InstallTestSong(Runtime rt)
    {
        ScriptRegistry.Register(typeof(TestSongLogic).Assembly);
        foreach (var (path, asset) in global::Game.TestSong.TestShapes.Assets(songSeconds: 3)) rt.Resources.Register(path, asset);
        var ids = File.ReadAllText(Path.Combine(ResourceStore.DefaultContentRoot, "GameIDs_Android.txt"));
        rt.Resources.Register("GameIDs_Android", new TextAsset(ids + "\nleaderboardTestSong," + TestGames.BoardId + "\n"));
        rt.Resources.Register("BeatInfos/TestSong", new TextAsset("""
            { "_namespace": "TestSong", "_listPriority": 100, "_difficulty": "Hard", "_clearAchievementKey": "ClearCalc",
              "_titleString": { "table": "UI", "key": "Calc_Title" }, "_authorString": { "table": "UI", "key": "Calc_Author" } }
            """));
    }

    private sealed class WrittenShots : IScreenshotService
    {
        public void Capture(string fullPath, Action<string?> completed) => completed(fullPath);
    }
}
