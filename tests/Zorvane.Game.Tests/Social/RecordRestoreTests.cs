/*
 * Each test plays several runs of the game on one temporary data folder, so that the preferences
 * file and the games database outlive a run. A first run records plays and reports them, then the
 * preferences are damaged or the progress is reset, and a later run signs in. What the records
 * hold after that sign-in shows what was taken back. Runs share process-wide instances, so one
 * must be disposed before the next begins.
 */
using Zorvane.Engine;
using Zorvane.GamesService;

namespace Zorvane.Game.Tests.Social;

/// <summary>High scores and cleared marks the preferences lost come back from the games database at sign-in.</summary>
public sealed class RecordRestoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zorvane-restore-").FullName;
    private string PrefsPath => Path.Combine(_dir, Preferences.DefaultFileName);

    public void Dispose()
    {
        GameBoot.ResetProcessState();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// calcAfter is what Calc has in the damaged file. With 0 the key is missing and the 800 in the
    /// database comes back; with 500 the key exists and stays at 500, although the database holds
    /// more.
    /// </summary>
    [Theory]
    [InlineData("\u0001\u0002 not a preferences file \u0003\n", 0)] // set aside: every key is gone
    [InlineData("Song_Calc_HighScore=500\n", 500)] // only Turkish March's lines lost; Calc's stays as it is
    public void A_sign_in_takes_back_the_high_scores_and_cleared_marks_the_preferences_lost(string damaged, int calcAfter)
    {
        // An earlier run: Turkish March cleared with 12,340 and played to 8,000, Calc played (not cleared) to 800.
        using (var run = new Run(_dir))
        {
            run.SignIn();
            run.Play("TurkishMarch", 12340, cleared: true);
            run.Play("TurkishMarch", 8000, cleared: false);
            run.Play("Calc", 800, cleared: false);
            // Reports are answered some frames after the play. The run may end only when all three
            // scores and the achievement are stored, or the next run would have nothing to take
            // back.
            run.FramesUntil(() => run.Log.Sink.Lines.Count(l => l.Message.StartsWith("[ZtSocial] Score reported successfully", StringComparison.Ordinal)) == 3
                                  && run.Log.Has(LogLevel.Information, "[ZtSocial] Achievement reported successfully"));
        }
        // Makes sure the score had reached the file before it is overwritten, so that its later
        // absence is due to the damage.
        Assert.Contains("Song_TurkishMarch_HighScore=12340", File.ReadAllText(PrefsPath), StringComparison.Ordinal);
        File.WriteAllText(PrefsPath, damaged);

        using var again = new Run(_dir);
        var records = GlobalSystem._Instance!._SongRecords;
        // Before the sign-in the loss must be visible; otherwise the values found afterwards would
        // prove nothing.
        Assert.Equal((0, false), (records.GetHighScore(again.Beat("TurkishMarch")), records.IsCleared(again.Beat("TurkishMarch"))));
        again.SignIn();
        again.FramesUntil(() => again.Log.Has(LogLevel.Information, "[SongRecords]"));
        Assert.Equal((12340, true), (records.GetHighScore(again.Beat("TurkishMarch")), records.IsCleared(again.Beat("TurkishMarch"))));
        Assert.Equal((calcAfter == 0 ? 800 : calcAfter, false), (records.GetHighScore(again.Beat("Calc")), records.IsCleared(again.Beat("Calc"))));
        // A song never played gets no key at all, not even one holding 0.
        Assert.False(again.Runtime.Preferences.HasKey(Define.GetSongHighScorePrefKey(again.Beat("IevanPolkka")))); // no scores: nothing to take back
        var line = Assert.Single(again.Log.Sink.Lines, l => l.Message.StartsWith("[SongRecords]", StringComparison.Ordinal));
        Assert.Equal("[SongRecords] High scores missing from the preferences were taken back from the games service: TurkishMarch 12340, cleared" +
                     (calcAfter == 0 ? "; Calc 800" : ""), line.Message);
        // Writes the preferences out, so the file itself shows that the cleared mark was stored
        // again and not just held in memory.
        again.Runtime.Preferences.Flush();
        Assert.Contains("Song_TurkishMarch_Cleared=1", File.ReadAllText(PrefsPath), StringComparison.Ordinal);
    }

    [Fact]
    public void A_progress_reset_while_signed_out_is_not_undone_by_the_next_sign_in()
    {
        using (var run = new Run(_dir))
        {
            run.SignIn();
            run.Play("TurkishMarch", 12340, cleared: true);
            run.FramesUntil(() => run.Log.Has(LogLevel.Information, "[ZtSocial] Score reported successfully"));
        }
        // The next run resets its progress before it is signed in (the sign-in failed, or has not yet answered).
        using (var run = new Run(_dir))
        {
            // The database still holds 12,340 at this point. The reset can only leave a note in
            // the preferences that the scores are to be forgotten, and the flush puts that note on
            // disk for the next run.
            GlobalSystem._Instance!._SongRecords.ResetProgress(GlobalSystem._Instance._BeatCatalog._BeatInfos);
            run.Runtime.Preferences.Flush();
        }

        using var again = new Run(_dir);
        again.SignIn();
        again.FramesUntil(() => again.Log.Has(LogLevel.Information, "[SocialSystem] The player's scores left the leaderboards"));
        again.FramesUntil(() => true);
        var records = GlobalSystem._Instance!._SongRecords;
        Assert.Equal((0, false), (records.GetHighScore(again.Beat("TurkishMarch")), records.IsCleared(again.Beat("TurkishMarch"))));
        Assert.DoesNotContain(again.Log.Sink.Lines, l => l.Message.StartsWith("[SongRecords] High scores missing", StringComparison.Ordinal));
        // The note is gone once the scores have left the leaderboards, so a later sign-in will not
        // remove new ones.
        Assert.False(again.Runtime.Preferences.HasKey(SocialSystem._forgetScoresPendingKey));
    }

    /// <summary>One run of the game on the data folder: its preferences file and games database, as the desktop has them.</summary>
    private sealed class Run : IDisposable
    {
        private readonly LocalGamesService _service;

        /// <summary>
        /// The order matters: old process-wide state goes first, then the runtime becomes current
        /// and gets its platform, and only then are the common systems made, since they are built
        /// on both.
        /// </summary>
        public Run(string dir)
        {
            GameBoot.ResetProcessState();
            Runtime = new Runtime(new RuntimeOptions { Preferences = new Preferences(Path.Combine(dir, Preferences.DefaultFileName)) });
            Runtime.MakeCurrent();
            _service = new LocalGamesService(Runtime.Games, LocalGamesService.PathIn(dir), "player one");
            Runtime.Games.Platform = _service;
            Define.InitCommonSystems();
        }

        public Runtime Runtime { get; }
        /// <summary>
        /// Being a property initializer, this starts capturing before the constructor body runs, so
        /// messages from the start-up are caught too.
        /// </summary>
        public LogCapture Log { get; } = new();

        public BeatInfo Beat(string song) => GlobalSystem._Instance!._BeatCatalog.Find(song)!;

        public void SignIn()
        {
            // Null means no answer yet, which keeps a refused sign-in apart from one still under
            // way.
            bool? signedIn = null;
            ZtSocial.Authenticate(ok => signedIn = ok);
            FramesUntil(() => signedIn != null);
            Assert.True(signedIn);
        }

        /// <summary>
        /// Publishes the result directly, without playing a stage. The reports that follow are not
        /// finished when this returns, so callers wait for their log lines.
        /// </summary>
        public void Play(string song, int score, bool cleared) =>
            GlobalSystem._Instance!._PlayResults.Publish(new PlayResult(Beat(song), cleared, score, isPractice: false));

        public void FramesUntil(Func<bool> done) => LocalServiceRuntime.FramesUntil(Runtime, done);

        /// <summary>
        /// The runtime shuts down while the service is still open, and the service is disposed
        /// before the test deletes the folder its database is in.
        /// </summary>
        public void Dispose()
        {
            Runtime.Shutdown();
            GameBoot.ResetProcessState();
            _service.Dispose();
            Log.Dispose();
        }
    }
}
