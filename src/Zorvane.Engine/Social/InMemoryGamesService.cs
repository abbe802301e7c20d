/*
 * Keeps scores, replays and achievement progress in lists and a dictionary, and answers each
 * request through a callback posted to the host's main-thread queue. Reports and loads settle
 * their result during the call, so a later change of the settings does not alter an answer already
 * queued. Reports add to the stored state, and loads build their views from it each time. Nearly
 * all of this needs a signed-in player, so Authenticate must have run its posted step, or
 * IsAuthenticated been set, before a report is taken or a load gives data.
 */
namespace Zorvane.Engine.Social;

/// <summary>
/// The headless games service: everything in memory, for tests and headless runs. Sign-in answers with
/// <see cref="SignInSucceeds"/>; reports are taken while signed in (unless <see cref="RejectReports"/>). Scores of
/// other players can be seeded (<see cref="AddScore"/>), and every load can be made to fail (<see cref="FailLoads"/>).
/// </summary>
public sealed class InMemoryGamesService : IGamesService
{
    private readonly GamesServices _host;
    private readonly List<(string Board, long Score, DateTimeOffset At)> _scores = new();
    /// <summary>
    /// Leaderboard rows of both kinds: a null Player marks the local player's own, a name marks a
    /// seeded one.
    /// </summary>
    private readonly List<(string Board, string? Player, long Score, DateTimeOffset At)> _rows = new();
    private readonly Dictionary<string, (double Progress, DateTimeOffset? UnlockedAt)> _achievements = new(StringComparer.Ordinal);
    private readonly List<GamesServiceItem> _declared = new();

    public InMemoryGamesService(GamesServices host) => _host = host;

    /// <summary>
    /// Settable, so a test can sign in or out directly without waiting for the posted step of
    /// Authenticate.
    /// </summary>
    public bool IsAuthenticated { get; set; }
    public string? PlayerName => IsAuthenticated ? LocalPlayerName : null;
    public string LocalPlayerName { get; set; } = "Player";
    public bool SignInSucceeds { get; set; } = true;
    public bool RejectReports { get; set; }

    /// <summary>Every leaderboard and achievements load answers null, as a service that cannot be reached.</summary>
    public bool FailLoads { get; set; }

    /// <summary>Every score taken, in order.</summary>
    public IReadOnlyList<(string Board, long Score, DateTimeOffset At)> Scores => _scores;

    /// <summary>Every progress report taken, in order.</summary>
    public List<(string Id, double Progress)> ProgressReports { get; } = new();

    /// <summary>Reports taken, of both kinds.</summary>
    public int ReportCount => _scores.Count + ProgressReports.Count;

    /// <summary>The screens asked for, as "leaderboard:" + ID or "achievements".</summary>
    public List<string> ScreensShown { get; } = new();

    /// <summary>
    /// SignInSucceeds is read when the posted action runs, not at the call. A failed attempt leaves
    /// a player who is already signed in as they were.
    /// </summary>
    public void Authenticate(Action<bool> callback) => _host.MainThread.Post(() =>
    {
        if (SignInSucceeds) IsAuthenticated = true;
        callback(SignInSucceeds);
    });

    public void ReportScore(long score, string? boardId, Action<bool> callback)
    {
        var taken = IsAuthenticated && !RejectReports && !string.IsNullOrEmpty(boardId);
        if (taken)
        {
            // One timestamp serves both lists, and ReportPlay takes it again for the replay.
            var at = DateTimeOffset.UtcNow;
            _scores.Add((boardId!, score, at));
            // The name stays null here and is filled in on load, so a changed LocalPlayerName
            // shows on earlier rows too.
            _rows.Add((boardId!, null, score, at));
        }
        _host.MainThread.Post(() => callback(taken));
    }

    /// <summary>Every kept replay, as the local store keeps them: per board the best and the latest ten.</summary>
    private readonly List<KeptReplay> _replays = new();
    private long _nextReplayId = 1;

    public void ReportPlay(long score, string? boardId, byte[] replay, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(replay);
        // The same test as in ReportScore, which stores the score and posts the only callback. It
        // must hold exactly when that one does, because the replay below takes its time from the
        // last score added.
        var taken = IsAuthenticated && !RejectReports && !string.IsNullOrEmpty(boardId);
        ReportScore(score, boardId, callback);
        if (!taken) return;
        _replays.Add(new KeptReplay(_nextReplayId++, boardId!, score, _scores[^1].At, false, replay));
        Prune(boardId!);
    }

    public void ImportReplay(string? boardId, long score, byte[] replay, Action<ReplayImport> callback)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var outcome = ReplayImport.Refused;
        if (IsAuthenticated && !RejectReports && !string.IsNullOrEmpty(boardId))
        {
            // A duplicate is the same bytes on the same board; the score is not compared. An
            // import adds a replay only, with no score or leaderboard row.
            if (_replays.Any(r => r.BoardId == boardId && r.Data.AsSpan().SequenceEqual(replay))) outcome = ReplayImport.AlreadyKept;
            else
            {
                _replays.Add(new KeptReplay(_nextReplayId++, boardId!, score, DateTimeOffset.UtcNow, false, replay));
                Prune(boardId!);
                outcome = ReplayImport.Kept;
            }
        }
        _host.MainThread.Post(() => callback(outcome));
    }

    /// <summary>
    /// Call only after adding to the board, since First throws on an empty one. The best is the
    /// highest score, the earlier on a tie. Up to eleven stay: with twelve plays where the first is
    /// the best, plays 3 to 12 and play 1 are kept and play 2 goes. When the best is among the
    /// latest ten, the set holds it once.
    /// </summary>
    private void Prune(string boardId)
    {
        var board = _replays.Where(r => r.BoardId == boardId).ToList();
        var best = board.OrderByDescending(r => r.Score).ThenBy(r => r.ReportedAt).ThenBy(r => r.Id).First();
        var kept = board.OrderByDescending(r => r.ReportedAt).ThenByDescending(r => r.Id).Take(10).Append(best).ToHashSet();
        _replays.RemoveAll(r => r.BoardId == boardId && !kept.Contains(r));
    }

    public void LoadReplays(string? boardId, Action<IReadOnlyList<KeptReplay>?> callback)
    {
        List<KeptReplay>? list = null;
        if (IsAuthenticated && !FailLoads && !string.IsNullOrEmpty(boardId))
        {
            // A board without replays gives an empty list; null means the load failed or was not
            // allowed.
            var board = _replays.Where(r => r.BoardId == boardId).ToList();
            var best = board.OrderByDescending(r => r.Score).ThenBy(r => r.ReportedAt).ThenBy(r => r.Id).FirstOrDefault();
            // The best comes first, then the rest from newest to oldest. IsBest is set on copies,
            // because the stored entries keep it false and the best can change with each report.
            list = board.OrderByDescending(r => r == best).ThenByDescending(r => r.ReportedAt).ThenByDescending(r => r.Id)
                .Select(r => r with { IsBest = r == best }).ToList();
        }
        _host.MainThread.Post(() => callback(list));
    }

    public void ReportProgress(string? achievementId, double progress, Action<bool> callback)
    {
        // NaN is turned away because it would pass through Max and Clamp and spoil the stored
        // progress.
        var taken = IsAuthenticated && !RejectReports && !string.IsNullOrEmpty(achievementId) && !double.IsNaN(progress);
        if (taken)
        {
            ProgressReports.Add((achievementId!, progress));
            var (old, unlocked) = _achievements.GetValueOrDefault(achievementId!);
            // Progress never falls and stays within 0 to 100: 60 then 40 stays 60, and 120 becomes
            // 100. ProgressReports keeps the raw values.
            var now = Math.Clamp(Math.Max(old, progress), 0, 100);
            // The first unlock time is kept; later reports do not move it.
            _achievements[achievementId!] = (now, unlocked ?? (now >= 100 ? DateTimeOffset.UtcNow : null));
        }
        _host.MainThread.Post(() => callback(taken));
    }

    public void ForgetScores(Action<bool> callback)
    {
        var done = IsAuthenticated && !RejectReports;
        if (done)
        {
            _scores.Clear();
            _replays.Clear();
            // Seeded rows of other players stay, as do achievements.
            _rows.RemoveAll(r => r.Player == null);
        }
        _host.MainThread.Post(() => callback(done));
    }

    /// <summary>Seeds a score of another player on a board (not a report: <see cref="Scores"/> keeps only the player's own).</summary>
    public void AddScore(string boardId, string playerName, long score, DateTimeOffset at) => _rows.Add((boardId, playerName, score, at));

    public void Declare(IReadOnlyList<GamesServiceItem> items)
    {
        // Loads list declared items in this order, and the first match names a leaderboard.
        foreach (var item in items)
            if (!_declared.Contains(item)) _declared.Add(item);
    }

    public void ShowAchievementsUI()
    {
        // The request is recorded even when signed out; only the host's screen needs a sign-in.
        ScreensShown.Add("achievements");
        if (IsAuthenticated) _host.ShowAchievements(this);
    }

    public void ShowLeaderboardUI(string? boardId)
    {
        ScreensShown.Add("leaderboard:" + boardId);
        if (IsAuthenticated && !string.IsNullOrEmpty(boardId)) _host.ShowLeaderboard(this, boardId);
    }

    public void LoadLeaderboard(string? boardId, Action<LeaderboardView?> callback)
    {
        LeaderboardView? view = null;
        if (IsAuthenticated && !FailLoads && !string.IsNullOrEmpty(boardId))
        {
            // The same rules as the local store: each player once, by their best; zeros stored but never listed.
            var board = _rows.Where(s => s.Board == boardId).ToList();
            // Sorting comes before DistinctBy, which keeps the first row of each player and so
            // their best. Own 500 and 300 with a rival's 700 gives the rival rank 1 and the player
            // rank 2. The null key keeps the local player apart from a seeded one of the same
            // name.
            var ranked = board.Where(s => s.Score > 0).OrderByDescending(s => s.Score).ThenBy(s => s.At)
                .DistinctBy(s => s.Player).ToList();
            var rows = ranked.Select((s, i) => new LeaderboardRow(i + 1, s.Player ?? LocalPlayerName, s.Score, s.At)).ToList();
            // Searched in the full ranking, so a player at rank 14 still gets their row although
            // only ten are listed.
            var own = ranked.FindIndex(s => s.Player == null);
            // Rows are stored in report order, so reversing them puts the latest first.
            var recent = board.Where(s => s.Player == null && s.Score > 0).Reverse().Take(LeaderboardView.RecentCount)
                .Select(s => new RecentRun(s.Score, s.At)).ToList();
            var name = _declared.FirstOrDefault(d => d.Kind == GamesServiceItemKind.Leaderboard && d.Id == boardId).Name;
            // The count takes in every stored row of the board, repeats and zeros included.
            view = new LeaderboardView(boardId!, name, rows.Take(10).ToList(), own < 0 ? null : rows[own], board.Count) { Recent = recent };
        }
        _host.MainThread.Post(() => callback(view));
    }

    public void LoadAchievements(Action<IReadOnlyList<AchievementState>?> callback)
    {
        List<AchievementState>? list = null;
        if (IsAuthenticated && !FailLoads)
        {
            list = new List<AchievementState>();
            var ids = _declared.Where(d => d.Kind == GamesServiceItemKind.Achievement).Select(d => (d.Id, (string?)d.Name)).ToList();
            // Progress reported for an undeclared ID is listed after the declared ones, without a
            // name. A declared one with no report shows progress 0 and no unlock time.
            foreach (var id in _achievements.Keys) if (!ids.Exists(x => x.Id == id)) ids.Add((id, null));
            foreach (var (id, name) in ids)
            {
                var (progress, unlocked) = _achievements.GetValueOrDefault(id);
                list.Add(new AchievementState(id, name, progress, unlocked));
            }
        }
        _host.MainThread.Post(() => callback(list));
    }
}
