/*
 * Checks `LocalGamesService` against real SQLite files in the fixture's folder. Most tests follow
 * one path: open a service, sign in, report through `_f.Await`, which hands back what the callback
 * received, then dispose the service and open another on the same file to see what was stored.
 * Between the two, `_f.OpenRaw` lets a test add rows or do damage that the service itself would
 * not. Where the log matters, a `LogCapture` is opened just before the sign-in under test, so that
 * the lines of the preparation are not counted.
 */
using Microsoft.Data.Sqlite;

namespace Zorvane.GamesService.Tests;

// The log is process-wide: these tests count its lines, so they take turns.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogCollection { public const string Name = "Log"; }

/// <summary>The local service on its SQLite file: profile, reports, reading back, damaged, old and unusable files.</summary>
[Collection(LogCollection.Name)]
public sealed class LocalGamesServiceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees another's
    /// fixture, and `Dispose` ends it after the case.
    /// </summary>
    private readonly LocalServiceFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// "ach.about" is declared but never reported, so it shows that an achievement without progress
    /// is listed as well. The third value is the display name, which comes back as `BoardName` for
    /// the board.
    /// </summary>
    private static readonly GamesServiceItem[] Items =
    [
        new(GamesServiceItemKind.Leaderboard, "lb.calc", "Calc"),
        new(GamesServiceItemKind.Achievement, "ach.about", "AboutGame"),
        new(GamesServiceItemKind.Achievement, "ach.calc", "ClearCalc"),
    ];

    /// <summary>
    /// Covers the whole round: declare, sign in, report, close, and read everything back through a
    /// second service that was told nothing but the file.
    /// </summary>
    [Fact]
    public void A_first_run_makes_the_profile_and_every_report_is_there_after_a_restart()
    {
        var s = _f.Service();
        s.Declare(Items);
        Assert.False(s.IsAuthenticated);
        Assert.True(_f.SignIn(s));
        Assert.True(s.IsAuthenticated);
        Assert.Equal("tester", s.PlayerName);
        // Taken before the first report, as the lower bound for the stored time; the check below
        // allows one second more.
        var before = DateTimeOffset.UtcNow;
        foreach (var score in new long[] { 300, 900, 300 }) Assert.True(_f.Await<bool>(cb => s.ReportScore(score, "lb.calc", cb)));
        Assert.True(_f.Await<bool>(cb => s.ReportProgress("ach.calc", 100.0, cb)));
        Assert.True(_f.Await<bool>(cb => s.ReportProgress("ach.calc", 40.0, cb))); // taken, but progress never falls
        // Closed before the second service opens, so what that one shows can only come from the
        // file.
        s.Dispose();

        // Opened after the first service is gone: its "Made the local profile" line is not
        // captured, and such a line from here on would mean that the stored profile was not found.
        using var log = new LogCapture();
        var again = _f.Service();
        Assert.True(_f.SignIn(again));
        Assert.DoesNotContain(log.Sink.Lines, l => l.Message.Contains("Made the local profile", StringComparison.Ordinal));
        var view = _f.Await<LeaderboardView?>(cb => again.LoadLeaderboard("lb.calc", cb))!;
        Assert.Equal("Calc", view.BoardName);
        Assert.Equal(3, view.TotalScores);
        var best = Assert.Single(view.Top); // one player, one row: their best
        Assert.Equal(("tester", 900L, 1), (best.PlayerName, best.Score, best.Rank));
        Assert.InRange(best.ReportedAt, before.AddSeconds(-1), DateTimeOffset.UtcNow);
        Assert.Equal((1, 900L), (view.Player!.Rank, view.Player.Score));
        Assert.Equal(new long[] { 300, 900, 300 }, view.Recent.Select(r => r.Score)); // every run, newest first
        // 300, 900, 300 reads the same in both directions, so the times are what show that the
        // newest comes first.
        Assert.True(view.Recent[0].ReportedAt >= view.Recent[1].ReportedAt);

        var achievements = _f.Await<IReadOnlyList<AchievementState>?>(again.LoadAchievements)!;
        Assert.Equal(new[] { "ach.about", "ach.calc" }, achievements.Select(a => a.Id)); // declared before sign-in, kept in the file
        Assert.False(achievements[0].IsUnlocked);
        Assert.Equal(100.0, achievements[1].Progress);
        Assert.NotNull(achievements[1].UnlockedAt);
        Assert.Empty(log.NotInformation);
    }

    /// <summary>
    /// The player's best is 120 and each of the eleven others has at least 1988, so the player
    /// falls outside the best ten and must still be given a place.
    /// </summary>
    [Fact]
    public void The_best_ten_and_the_players_place_when_others_score_higher()
    {
        var s = _f.Service();
        Assert.True(_f.SignIn(s));
        for (var i = 1; i <= 12; i++) Assert.True(_f.Await<bool>(cb => s.ReportScore(i * 10, "lb", cb)));
        s.Dispose();
        using (var db = _f.OpenRaw())
        {
            // Eleven others on the same computer, each with a better score (the first with two runs).
            for (var p = 2; p <= 12; p++)
            {
                // The signed-in player's profile has ID 1, so the added ones get 2 to 12 in this
                // order and each name carries its own ID. Scores fall as the ID rises: other2 has
                // 1998, other12 has 1988.
                LocalServiceFixture.Scalar(db, "INSERT INTO profile (name, created_at) VALUES ('other" + p + "', '2026-01-01T00:00:00.0000000+00:00')");
                LocalServiceFixture.Scalar(db, "INSERT INTO scores (board, score, reported_at, profile_id) VALUES ('lb', " + (2000 - p) + ", '2026-01-01T00:00:00.0000000+00:00', " + p + ")");
            }
            LocalServiceFixture.Scalar(db, "INSERT INTO scores (board, score, reported_at, profile_id) VALUES ('lb', 500, '2026-01-02T00:00:00.0000000+00:00', 2)");
        }
        var again = _f.Service();
        Assert.True(_f.SignIn(again));
        var view = _f.Await<LeaderboardView?>(cb => again.LoadLeaderboard("lb", cb))!;
        // Twelve runs of the player, one for each of the eleven others and the second run of
        // other2: 12 + 11 + 1 = 24.
        Assert.Equal(24, view.TotalScores);
        // other2 to other11 fill the ten places. other12 comes eleventh and is left out, and the
        // 500 of other2 gives no second row.
        Assert.Equal(Enumerable.Range(2, 10).Select(p => "other" + p), view.Top.Select(r => r.PlayerName));
        Assert.Equal(Enumerable.Range(1, 10), view.Top.Select(r => r.Rank));
        Assert.Equal(("other2", 1998L), (view.Top[0].PlayerName, view.Top[0].Score));
        Assert.Equal((12, 120L, "tester"), (view.Player!.Rank, view.Player.Score, view.Player.PlayerName)); // behind the eleven
        Assert.Equal(new long[] { 120, 110, 100, 90, 80 }, view.Recent.Select(r => r.Score)); // the player's own only
        // No board ID gives no view at all, while an ID without scores gives a view with nothing
        // in it.
        Assert.Null(_f.Await<LeaderboardView?>(cb => again.LoadLeaderboard(null, cb)));
        Assert.Equal(0, _f.Await<LeaderboardView?>(cb => again.LoadLeaderboard("empty", cb))!.TotalScores);

        // A reset of the progress takes the player's own scores off the board; the other profile's stays.
        Assert.True(_f.Await<bool>(cb => again.ForgetScores(cb)));
        var after = _f.Await<LeaderboardView?>(cb => again.LoadLeaderboard("lb", cb))!;
        // 24 less the player's twelve runs leaves 12. The player now has no row, though the
        // profile is still signed in.
        Assert.Equal((12, "other2", (LeaderboardRow?)null), (after.TotalScores, after.Top[0].PlayerName, after.Player));
        Assert.Empty(after.Recent);
    }

    /// <summary>Many plays of one player, zeros among them (a play that died at once): one row each, and no zero listed.</summary>
    [Fact]
    public void A_player_is_ranked_once_by_their_best_and_a_zero_is_stored_but_never_listed()
    {
        // Thirteen plays, seven of them zeros. The scores that count are 400, 250, 100, 120, 130
        // and 140, in that order of time.
        var s = _f.Service();
        Assert.True(_f.SignIn(s));
        foreach (var score in new long[] { 0, 400, 0, 0, 250, 0, 100, 0, 120, 130, 0, 140, 0 })
            Assert.True(_f.Await<bool>(cb => s.ReportScore(score, "lb", cb)));
        s.Dispose();
        using (var db = _f.OpenRaw())
        {
            // Ada reached the same best earlier (so ranks first), with a lower run after; Zed only ever scored 0.
            LocalServiceFixture.Scalar(db, "INSERT INTO profile (name, created_at) VALUES ('Ada', '2026-01-01T00:00:00.0000000+00:00')");
            LocalServiceFixture.Scalar(db, "INSERT INTO profile (name, created_at) VALUES ('Zed', '2026-01-01T00:00:00.0000000+00:00')");
            // Profile 2 is Ada and profile 3 is Zed, after the player's own 1; the third number is
            // the day of the month, which decides who reached 400 first.
            foreach (var (profile, score, day) in new[] { (2, 0, 1), (2, 400, 2), (2, 300, 3), (3, 0, 1), (3, 0, 2) })
                LocalServiceFixture.Scalar(db, "INSERT INTO scores (board, score, reported_at, profile_id) VALUES ('lb', " + score +
                                               ", '2026-01-0" + day + "T00:00:00.0000000+00:00', " + profile + ")");
        }
        var again = _f.Service();
        Assert.True(_f.SignIn(again));
        var view = _f.Await<LeaderboardView?>(cb => again.LoadLeaderboard("lb", cb))!;
        // Equal bests get separate ranks, the earlier one first, and Zed has no row as zeros do
        // not rank.
        Assert.Equal(new[] { (1, "Ada", 400L), (2, "tester", 400L) }, view.Top.Select(r => (r.Rank, r.PlayerName, r.Score)));
        Assert.Equal(new DateTimeOffset(2026, 1, 2, 0, 0, 0, TimeSpan.Zero), view.Top[0].ReportedAt); // Ada's best, not her last
        Assert.Equal((2, 400L), (view.Player!.Rank, view.Player.Score));
        // Newest first with the zeros passed over: the 400 is the sixth scoring play back, so it
        // drops out although it is the best.
        Assert.Equal(new long[] { 140, 130, 120, 100, 250 }, view.Recent.Select(r => r.Score)); // the latest five that scored
        // Every score stays stored, the zeros too.
        Assert.Equal(18, view.TotalScores);
        // Counted in the file itself, as the view lists no zeros: seven of the player's, one of
        // Ada's and two of Zed's make 10, within 13 + 5 = 18 rows.
        using var raw = _f.OpenRaw();
        Assert.Equal(10L, LocalServiceFixture.Scalar(raw, "SELECT COUNT(*) FROM scores WHERE score = 0"));
    }

    /// <summary>
    /// Each refusal must still call back with false, or a caller would wait for an answer that does
    /// not come.
    /// </summary>
    [Fact]
    public void Reports_while_signed_out_or_without_an_id_are_refused_and_touch_no_file()
    {
        var s = _f.Service();
        Assert.False(_f.Await<bool>(cb => s.ReportScore(10, "lb", cb)));
        Assert.False(_f.Await<bool>(cb => s.ReportProgress("ach", 100, cb)));
        // Neither a new service nor a refused report makes the database; it first appears with the
        // sign-in below.
        Assert.False(File.Exists(_f.DbPath));
        Assert.True(_f.SignIn(s));
        // From here the player is signed in, so a missing ID, an empty one or a progress that is
        // not a number is the only ground for refusal.
        Assert.False(_f.Await<bool>(cb => s.ReportScore(10, null, cb)));
        Assert.False(_f.Await<bool>(cb => s.ReportProgress("", 100, cb)));
        Assert.False(_f.Await<bool>(cb => s.ReportProgress("ach", double.NaN, cb)));
    }

    /// <summary>
    /// The whole file is noise here, without even a SQLite header; the next test damages a file
    /// whose header is sound.
    /// </summary>
    [Fact]
    public void A_damaged_file_is_kept_under_a_new_name_and_a_new_one_is_made_with_one_warning()
    {
        var garbage = new byte[8192];
        // The fixed seed gives the same bytes at every run, so a failure can be repeated.
        new Random(3).NextBytes(garbage);
        File.WriteAllBytes(_f.DbPath, garbage);
        using var log = new LogCapture();
        var s = _f.Service();
        Assert.True(_f.SignIn(s));
        var warning = Assert.Single(log.NotInformation);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("[LocalGamesService] The games database " + _f.DbPath + " was damaged", warning.Message, StringComparison.Ordinal);
        // The damaged file must survive byte for byte under its new name, and the warning must
        // give that name so that a player can find it.
        var kept = Assert.Single(Directory.GetFiles(_f.Dir, LocalGamesService.DefaultFileName + ".corrupt-*"));
        Assert.Equal(garbage, File.ReadAllBytes(kept));
        Assert.Contains(Path.GetFileName(kept), warning.Message, StringComparison.Ordinal);
        Assert.True(_f.Await<bool>(cb => s.ReportScore(10, "lb", cb)));
    }

    /// <summary>
    /// The start of the file stays sound, so it still opens as a database; the damage shows only
    /// when the pages behind it are checked.
    /// </summary>
    [Fact]
    public void A_damaged_page_inside_a_real_database_is_found_and_set_aside()
    {
        var s = _f.Service();
        Assert.True(_f.SignIn(s));
        // The long board name is stored with each of the 300 rows, which makes the file grow past
        // four pages of 4096 bytes.
        for (var i = 0; i < 300; i++) Assert.True(_f.Await<bool>(cb => s.ReportScore(i, "lb.with.a.long.name.to.fill.pages", cb)));
        s.Dispose();
        // Moves what is still in the write-ahead log into the main file and empties the log.
        // Otherwise the pages damaged below could be missing from the file, or be covered by sound
        // copies in the log.
        using (var db = _f.OpenRaw()) LocalServiceFixture.Scalar(db, "PRAGMA wal_checkpoint(TRUNCATE)");
        var bytes = File.ReadAllBytes(_f.DbPath);
        Assert.True(bytes.Length > 4 * 4096);
        // Bytes 8292 to 12287, the third page except for its first 100 bytes: the page's own
        // header stays and its content is overwritten.
        for (var i = 2 * 4096 + 100; i < 3 * 4096; i++) bytes[i] = 0x5A; // scribble over a page of the scores
        File.WriteAllBytes(_f.DbPath, bytes);

        using var log = new LogCapture();
        var again = _f.Service();
        Assert.True(_f.SignIn(again));
        Assert.Equal(LogLevel.Warning, Assert.Single(log.NotInformation).Level);
        Assert.Single(Directory.GetFiles(_f.Dir, LocalGamesService.DefaultFileName + ".corrupt-*"));
    }

    /// <summary>
    /// Builds a version 1 file by hand, since the service makes only the current shape, and then
    /// signs in to it as usual.
    /// </summary>
    [Fact]
    public void A_version_1_file_is_migrated_and_keeps_its_profile_scores_and_achievements()
    {
        using (var db = _f.OpenRaw())
        {
            using var cmd = db.CreateCommand();
            // The rows name no profile. `user_version` is set last and is how the service knows
            // which shape it has to bring up to date.
            cmd.CommandText = GamesSchema.Version1 + """
                INSERT INTO profile (name, created_at) VALUES ('old player', '2025-05-01T10:00:00.0000000+00:00');
                INSERT INTO scores (board, score, reported_at) VALUES ('lb', 500, '2025-05-02T10:00:00.0000000+00:00');
                INSERT INTO scores (board, score, reported_at) VALUES ('lb', 700, '2025-05-03T10:00:00.0000000+00:00');
                INSERT INTO achievements (id, progress, unlocked_at) VALUES ('ach', 100, '2025-05-03T10:00:01.0000000+00:00');
                PRAGMA user_version = 1;
                """;
            cmd.ExecuteNonQuery();
        }
        using var log = new LogCapture();
        var s = _f.Service();
        Assert.True(_f.SignIn(s));
        Assert.Empty(log.NotInformation);
        Assert.Equal("old player", s.PlayerName); // the profile of the file, not a new one
        Assert.True(_f.Await<bool>(cb => s.ReportScore(600, "lb", cb)));
        var view = _f.Await<LeaderboardView?>(cb => s.LoadLeaderboard("lb", cb))!;
        Assert.Equal(3, view.TotalScores);
        // The newest score is 600 but the best is the 700 from before the migration, so old and
        // new runs must be ranked together under one profile.
        Assert.Equal(("old player", 700L), (Assert.Single(view.Top).PlayerName, view.Top[0].Score));
        Assert.Equal(new DateTimeOffset(2025, 5, 3, 10, 0, 0, TimeSpan.Zero), view.Top[0].ReportedAt);
        Assert.Equal(new long[] { 600, 700, 500 }, view.Recent.Select(r => r.Score));
        Assert.Equal((1, 700L), (view.Player!.Rank, view.Player.Score));
        var ach = Assert.Single(_f.Await<IReadOnlyList<AchievementState>?>(s.LoadAchievements)!);
        Assert.Equal(new DateTimeOffset(2025, 5, 3, 10, 0, 1, TimeSpan.Zero), ach.UnlockedAt);
        s.Dispose();
        using var raw = _f.OpenRaw();
        Assert.Equal((long)GamesSchema.CurrentVersion, LocalServiceFixture.Scalar(raw, "PRAGMA user_version"));
        // The old scores came without a profile, so this shows that the migration gave each of
        // them one; a row left without it would belong to no player.
        Assert.Equal(0L, LocalServiceFixture.Scalar(raw, "SELECT COUNT(*) FROM scores WHERE profile_id IS NULL"));
    }

    /// <summary>
    /// Each string is both the case's name and the label of a branch in the switch below, so a new
    /// case needs both.
    /// </summary>
    public static TheoryData<string> Unusable => new() { "data folder is a file", "database is a folder", "locked", "newer version", "negative version" };

    /// <summary>
    /// In these cases the file may be sound or belong to something else, so unlike a damaged one it
    /// must not be renamed or replaced. The switch prepares the obstacle, then one set of checks
    /// serves all the cases.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unusable))]
    public void When_no_database_can_be_used_sign_in_fails_with_one_line_and_the_file_is_left_alone(string how)
    {
        var path = _f.DbPath;
        SqliteConnection? holder = null;
        byte[]? before = null;
        switch (how)
        {
            case "data folder is a file":
                var file = Path.Combine(_f.Dir, "not-a-folder");
                File.WriteAllText(file, "x");
                // The database would lie beneath an ordinary file, so its folder cannot be made.
                path = LocalGamesService.PathIn(file);
                break;
            case "database is a folder":
                Directory.CreateDirectory(path);
                break;
            case "locked":
                // Makes a proper database first, so that the lock is the only thing in the way.
                var first = _f.Service();
                Assert.True(_f.SignIn(first));
                first.Dispose();
                holder = _f.OpenRaw();
                // With a write-ahead log, BEGIN EXCLUSIVE alone still lets others read; the
                // exclusive locking mode keeps readers out too. `holder` stays open until the
                // `finally` below, as closing it would end the lock.
                LocalServiceFixture.Scalar(holder, "PRAGMA locking_mode = EXCLUSIVE");
                LocalServiceFixture.Scalar(holder, "BEGIN EXCLUSIVE");
                break;
            case "newer version":
                using (var db = _f.OpenRaw()) LocalServiceFixture.Scalar(db, "CREATE TABLE future (x); PRAGMA user_version = 99");
                before = File.ReadAllBytes(path);
                break;
            case "negative version":
                using (var db = _f.OpenRaw()) LocalServiceFixture.Scalar(db, "CREATE TABLE other (x); PRAGMA user_version = -1");
                before = File.ReadAllBytes(path);
                break;
        }
        try
        {
            using var log = new LogCapture();
            // A short wait for the lock, so the "locked" case gives up after about 200 ms and the
            // test stays quick.
            var s = _f.Service(path, busyTimeout: TimeSpan.FromMilliseconds(200));
            Assert.False(_f.SignIn(s));
            Assert.False(s.IsAuthenticated);
            var line = Assert.Single(log.NotInformation);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.StartsWith("[LocalGamesService] Sign-in failed: the games database " + path + " cannot be used (", line.Message, StringComparison.Ordinal);
            if (how == "negative version") Assert.Contains("(it has an unsupported schema version (-1))", line.Message, StringComparison.Ordinal);
            Assert.Empty(Directory.GetFiles(_f.Dir, "*.corrupt-*"));
            // Only the two version cases fill `before`; they are the ones with a readable file
            // whose bytes can be compared.
            if (before != null) Assert.Equal(before, File.ReadAllBytes(path));
            Assert.False(_f.Await<bool>(cb => s.ReportScore(1, "lb", cb))); // and the game plays on without it
        }
        finally
        {
            holder?.Dispose();
        }
    }

    // Sound SQLite files that are not of our shape: each used to fail sign-in at every start and stay as it was.
    public static TheoryData<string, string, string> WrongShape => new()
    {
        { "a table gone", "DROP TABLE achievements", "the table achievements is missing" },
        { "a column gone", "DROP INDEX scores_by_board; ALTER TABLE scores DROP COLUMN reported_at", "the column scores.reported_at is missing" },
        { "a profile without a name", "PRAGMA foreign_keys = OFF; CREATE TABLE p2 (id INTEGER PRIMARY KEY, name TEXT, created_at TEXT NOT NULL); INSERT INTO p2 SELECT id, NULL, created_at FROM profile; DROP TABLE profile; ALTER TABLE p2 RENAME TO profile", "a profile has no name" },
        { "a version 1 file without scores", "DROP TABLE scores; DROP TABLE items; PRAGMA user_version = 1", "SQLite Error 1: 'no such table: scores'" },
    };

    /// <summary>
    /// Starts from a sound database with a score of 700 and runs the case's SQL on it, so that the
    /// file is still valid SQLite and only its tables or rows are wrong. `how` names the case and
    /// is the message if the sign-in fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrongShape))]
    public void A_database_of_the_wrong_shape_is_set_aside_and_a_new_one_is_made(string how, string damage, string why)
    {
        var first = _f.Service();
        Assert.True(_f.SignIn(first));
        Assert.True(_f.Await<bool>(cb => first.ReportScore(700, "lb", cb)));
        first.Dispose();
        using (var db = _f.OpenRaw()) LocalServiceFixture.Scalar(db, damage);

        using var log = new LogCapture();
        var s = _f.Service();
        Assert.True(_f.SignIn(s), how);
        var warning = Assert.Single(log.NotInformation);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.True(warning.Message.Contains("was damaged (it is not in the shape of a games database: " + why, StringComparison.Ordinal), warning.Message);
        // The log file may be set aside along with its database, so names ending in "-wal" are not
        // counted; one database must remain.
        Assert.Single(Directory.GetFiles(_f.Dir, LocalGamesService.DefaultFileName + ".corrupt-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal));
        Assert.True(_f.Await<bool>(cb => s.ReportScore(10, "lb", cb)));
        // 10 and not 700: the new file starts empty and takes over no scores from the one set
        // aside.
        Assert.Equal(10, _f.Await<LeaderboardView?>(cb => s.LoadLeaderboard("lb", cb))!.Player!.Score);
    }

    /// <summary>
    /// Takes the two cases in turn: a read-only service without a database, then one beside a
    /// database that another service made.
    /// </summary>
    [Fact]
    public void A_read_only_copy_shows_the_boards_and_writes_nothing()
    {
        using var log = new LogCapture();
        var readOnlyFirst = new LocalGamesService(_f.Host, _f.DbPath, "other", readOnly: true);
        Assert.False(_f.SignIn(readOnlyFirst)); // it makes no database
        Assert.False(File.Exists(_f.DbPath));
        readOnlyFirst.Dispose();

        var owner = _f.Service();
        Assert.True(_f.SignIn(owner));
        Assert.True(_f.Await<bool>(cb => owner.ReportScore(700, "lb", cb)));
        owner.Dispose();
        // Read after the owner has closed, so that any later difference comes from the read-only
        // copy.
        var before = Directory.GetFiles(_f.Dir).ToDictionary(f => f, File.ReadAllBytes);

        var copy = new LocalGamesService(_f.Host, _f.DbPath, "other", readOnly: true);
        try
        {
            Assert.True(_f.SignIn(copy));
            Assert.Equal("tester", copy.PlayerName); // the file's own profile
            var view = _f.Await<LeaderboardView?>(cb => copy.LoadLeaderboard("lb", cb))!;
            Assert.Equal(700, view.Player!.Score);
            Assert.False(_f.Await<bool>(cb => copy.ReportScore(900, "lb", cb)));
            Assert.False(_f.Await<bool>(cb => copy.ReportProgress("ach", 100, cb)));
            Assert.False(_f.Await<bool>(copy.ForgetScores));
            // `Declare` has no callback to tell of a refusal; that it wrote nothing shows in the
            // comparison of the files below.
            copy.Declare([new GamesServiceItem(GamesServiceItemKind.Leaderboard, "lb2", "New")]);
        }
        finally
        {
            copy.Dispose();
        }
        // The file is as the owner left it; a reader of a write-ahead-log database may leave SQLite's empty log and
        // its index beside it (the protocol's own files, taken over by the next writer).
        Assert.All(before, kv => Assert.Equal(kv.Value, File.ReadAllBytes(kv.Key)));
        Assert.All(Directory.GetFiles(_f.Dir).Except(before.Keys), f => Assert.True(f.EndsWith("-shm", StringComparison.Ordinal) || (f.EndsWith("-wal", StringComparison.Ordinal) && new FileInfo(f).Length == 0), f));
        // The refused reports, the reset and the declaration together leave just one such line, so
        // a game played in a read-only copy does not fill the log.
        Assert.Single(log.NotInformation, l => l.Message.Contains("this copy runs read-only", StringComparison.Ordinal) && l.Message.StartsWith("[LocalGamesService] Not stored", StringComparison.Ordinal));
    }
}
