/*
 * Checks which replays the local service keeps through its callbacks, and opens the database file
 * directly for what those do not show. Each test signs in before it reports anything. Where the
 * raw file is read at the end, the service is disposed first, so the file is no longer in its use.
 */
namespace Zorvane.GamesService.Tests;

/// <summary>Replays kept beside their scores: the best and the latest ten per board, and the migration that made room for them.</summary>
[Collection(LogCollection.Name)]
public sealed class ReplayStoreTests : IDisposable
{
    private readonly LocalServiceFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Gives each play its own replay, so a test can tell which play a kept one came from: Bytes(1)
    /// is 01 00 5A and Bytes(11) is 0B 00 5A.
    /// </summary>
    private static byte[] Bytes(int n) => [(byte)n, (byte)(n >> 8), 0x5A];

    [Fact]
    public void Twelve_plays_keep_the_best_and_the_latest_ten_listed_best_first_each_beside_its_score()
    {
        var s = _f.Service();
        Assert.True(_f.SignIn(s));
        // The best is the second play: ten later plays push it out of the latest ten, yet it stays.
        long[] scores = [300, 900, 100, 200, 300, 400, 500, 600, 700, 800, 850, 50];
        for (var i = 0; i < scores.Length; i++) Assert.True(_f.Await<bool>(cb => s.ReportPlay(scores[i], "lb", Bytes(i), cb)));
        // A play on another board must neither appear in the list for "lb" nor push one of its
        // replays out.
        Assert.True(_f.Await<bool>(cb => s.ReportPlay(5, "other", Bytes(99), cb)));

        var kept = _f.Await<IReadOnlyList<KeptReplay>?>(cb => s.LoadReplays("lb", cb))!;
        // The best comes first and the rest run from newest to oldest, not by score, which is why
        // 50 is second. The 300 listed is the fifth play; the first play, also 300, is the one
        // dropped.
        Assert.Equal(new long[] { 900, 50, 850, 800, 700, 600, 500, 400, 300, 200, 100 }, kept.Select(r => r.Score));
        Assert.Equal([true, .. Enumerable.Repeat(false, 10)], kept.Select(r => r.IsBest));
        Assert.Equal(Bytes(1), kept[0].Data);
        Assert.Equal(Bytes(11), kept[1].Data);
        // Every score stays on the board; each kept replay points at the score its play made.
        Assert.Equal(12, _f.Await<LeaderboardView?>(cb => s.LoadLeaderboard("lb", cb))!.TotalScores);
        s.Dispose();
        using var raw = _f.OpenRaw();
        // Counts replays on all boards whose score row is missing or disagrees in score or board,
        // so zero means every link holds.
        Assert.Equal(0L, LocalServiceFixture.Scalar(raw,
            "SELECT COUNT(*) FROM replays r LEFT JOIN scores s ON s.id = r.score_id WHERE s.id IS NULL OR s.score != r.score OR s.board != r.board"));
        Assert.Equal(11L, LocalServiceFixture.Scalar(raw, "SELECT COUNT(*) FROM replays WHERE board = 'lb'"));
    }

    [Fact]
    public void A_score_without_a_replay_keeps_none_and_forgetting_the_scores_forgets_their_replays()
    {
        var s = _f.Service();
        Assert.True(_f.SignIn(s));
        Assert.True(_f.Await<bool>(cb => s.ReportScore(10, "lb", cb)));
        // A board without replays gives an empty list, not null, which would fail here.
        Assert.Empty(_f.Await<IReadOnlyList<KeptReplay>?>(cb => s.LoadReplays("lb", cb))!);
        Assert.True(_f.Await<bool>(cb => s.ReportPlay(20, "lb", Bytes(1), cb)));
        Assert.True(_f.Await<bool>(s.ForgetScores));
        Assert.Empty(_f.Await<IReadOnlyList<KeptReplay>?>(cb => s.LoadReplays("lb", cb))!);
    }

    [Fact]
    public void A_version_2_file_is_migrated_keeping_its_scores_and_then_keeps_replays()
    {
        // Builds the old file before any service opens it. The user_version line matters: it tells
        // the service which schema the file already has.
        using (var db = _f.OpenRaw())
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = GamesSchema.UpTo(2) + """
                INSERT INTO profile (name, created_at) VALUES ('old player', '2025-05-01T10:00:00.0000000+00:00');
                INSERT INTO scores (board, score, reported_at, profile_id) VALUES ('lb', 700, '2025-05-03T10:00:00.0000000+00:00', 1);
                PRAGMA user_version = 2;
                """;
            cmd.ExecuteNonQuery();
        }
        using var log = new LogCapture();
        var s = _f.Service();
        Assert.True(_f.SignIn(s));
        // A migration is a normal start, so it must log nothing above information.
        Assert.Empty(log.NotInformation);
        Assert.True(_f.Await<bool>(cb => s.ReportPlay(600, "lb", Bytes(7), cb)));
        var view = _f.Await<LeaderboardView?>(cb => s.LoadLeaderboard("lb", cb))!;
        Assert.Equal((2, 700L, "old player"), (view.TotalScores, view.Top[0].Score, view.Top[0].PlayerName));
        var kept = Assert.Single(_f.Await<IReadOnlyList<KeptReplay>?>(cb => s.LoadReplays("lb", cb))!);
        // The play of 600 is marked best although the board holds 700, because the older score has
        // no replay and only kept replays compete.
        Assert.Equal((600L, true), (kept.Score, kept.IsBest));
        s.Dispose();
        using var raw = _f.OpenRaw();
        // SQLite returns integers as long, so the constant is cast; a boxed int would not compare
        // equal.
        Assert.Equal((long)GamesSchema.CurrentVersion, LocalServiceFixture.Scalar(raw, "PRAGMA user_version"));
    }

    [Fact]
    public void A_read_only_copy_stores_no_play_but_lists_the_kept_replays()
    {
        var owner = _f.Service();
        Assert.True(_f.SignIn(owner));
        Assert.True(_f.Await<bool>(cb => owner.ReportPlay(40, "lb", Bytes(1), cb)));
        // Opened while the owner still has the file open, and after the owner has stored a play,
        // so there is a replay to list.
        var reader = new LocalGamesService(_f.Host, _f.DbPath, "tester", readOnly: true);
        try
        {
            Assert.True(_f.SignIn(reader));
            Assert.False(_f.Await<bool>(cb => reader.ReportPlay(80, "lb", Bytes(2), cb)));
            // The refused 80 must leave no trace: the single replay is still the owner's 40.
            Assert.Equal(40L, Assert.Single(_f.Await<IReadOnlyList<KeptReplay>?>(cb => reader.LoadReplays("lb", cb))!).Score);
        }
        finally { reader.Dispose(); }
    }
}
