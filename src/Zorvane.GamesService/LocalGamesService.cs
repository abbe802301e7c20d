using Zorvane.Engine;

namespace Zorvane.GamesService;

/// <summary>
/// Our own games service on this computer: a local profile named after the system user, every reported score of
/// every board with its date, and the achievements with their unlock times, in one SQLite file in the data folder.
/// Sign-in opens (or makes, or migrates) the file on a worker thread; every report is one transaction on that
/// worker. Answers come back on the main thread through the runtime's queue, after the work is committed.
/// </summary>
public sealed class LocalGamesService : IGamesService, IDisposable
{
    public const string DefaultFileName = "games.db";

    private readonly GamesServices _host;
    private readonly GamesStore _store;
    private readonly string _playerName;
    private readonly object _gate = new();
    private readonly List<GamesServiceItem> _declared = new();
    private Task _tail = Task.CompletedTask;
    private volatile bool _signedIn;
    private bool _readOnlyReported;
    private bool _disposed;

    /// <param name="busyTimeout">How long to wait for a database another program holds locked before giving up (default 2 s).</param>
    /// <param name="readOnly">
    /// Another copy may own the file (the data folder could not be locked): it is read, never made, migrated, set
    /// aside or written; every report is refused.
    /// </param>
    public LocalGamesService(GamesServices host, string databasePath, string? playerName = null, TimeSpan? busyTimeout = null, bool readOnly = false)
    {
        _host = host;
        _store = new GamesStore(databasePath, busyTimeout ?? TimeSpan.FromSeconds(2), readOnly);
        _playerName = string.IsNullOrWhiteSpace(playerName) ? SystemUserName() : playerName;
        DatabasePath = Path.GetFullPath(databasePath);
    }

    /// <summary>The database file in a data folder.</summary>
    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, DefaultFileName);

    public string DatabasePath { get; }

    public bool IsAuthenticated => _signedIn;

    public string? PlayerName => _signedIn ? _store.PlayerName : null;

    public void Authenticate(Action<bool> callback)
    {
        IReadOnlyList<GamesServiceItem> declared;
        lock (_gate) declared = _declared.ToArray();
        Run(() => _store.Open(_playerName, declared), "an unexpected fault", problem =>
        {
            if (problem == null) _signedIn = true;
            else Log.Error("[LocalGamesService] Sign-in failed: the games database " + DatabasePath + " cannot be used (" + problem + "); playing on without the games service");
            callback(problem == null);
        });
    }

    public void ReportScore(long score, string? boardId, Action<bool> callback)
    {
        if (!_signedIn || string.IsNullOrEmpty(boardId) || RefusedReadOnly()) { _host.MainThread.Post(() => callback(false)); return; }
        Run(() => Try("store the score", () => _store.AddScore(boardId, score)), false, callback);
    }

    public void ReportPlay(long score, string? boardId, byte[] replay, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(replay);
        if (!_signedIn || string.IsNullOrEmpty(boardId) || RefusedReadOnly()) { _host.MainThread.Post(() => callback(false)); return; }
        Run(() => Try("store the score and its replay", () => _store.AddScore(boardId, score, replay)), false, callback);
    }

    public void ImportReplay(string? boardId, long score, byte[] replay, Action<ReplayImport> callback)
    {
        ArgumentNullException.ThrowIfNull(replay);
        if (!_signedIn || string.IsNullOrEmpty(boardId) || RefusedReadOnly()) { _host.MainThread.Post(() => callback(ReplayImport.Refused)); return; }
        Run(() =>
        {
            var outcome = ReplayImport.Refused;
            return Try("keep the imported replay", () => outcome = _store.AddReplay(boardId, score, replay)) ? outcome : ReplayImport.Refused;
        }, ReplayImport.Refused, callback);
    }

    public void LoadReplays(string? boardId, Action<IReadOnlyList<KeptReplay>?> callback)
    {
        if (!_signedIn || string.IsNullOrEmpty(boardId)) { _host.MainThread.Post(() => callback(null)); return; }
        Run(() => Read("read the replays", () => _store.Replays(boardId)), null, callback);
    }

    /// <summary>The boards the player has kept replays of (for a tool that lists them all); null when the file cannot tell.</summary>
    public void LoadReplayBoards(Action<IReadOnlyList<string>?> callback)
    {
        if (!_signedIn) { _host.MainThread.Post(() => callback(null)); return; }
        Run(() => Read("read the replays", _store.ReplayBoards), null, callback);
    }

    public void ReportProgress(string? achievementId, double progress, Action<bool> callback)
    {
        if (!_signedIn || string.IsNullOrEmpty(achievementId) || double.IsNaN(progress) || RefusedReadOnly()) { _host.MainThread.Post(() => callback(false)); return; }
        var clamped = Math.Clamp(progress, 0, 100);
        Run(() => Try("store the achievement", () => _store.SetProgress(achievementId, clamped)), false, callback);
    }

    public void ForgetScores(Action<bool> callback)
    {
        if (!_signedIn || RefusedReadOnly()) { _host.MainThread.Post(() => callback(false)); return; }
        Run(() => Try("forget the scores", () => _store.ForgetScores()), false, callback);
    }

    public void Declare(IReadOnlyList<GamesServiceItem> items)
    {
        GamesServiceItem[] all;
        lock (_gate)
        {
            foreach (var item in items)
                if (!_declared.Contains(item)) _declared.Add(item);
            all = _declared.ToArray();
        }
        if (_signedIn && !_store.IsReadOnly) Run(() => Try("keep the boards and achievements", () => _store.Declare(all)), false, _ => { });
    }

    /// <summary>True (said once) when this copy may not write: the caller refuses the report.</summary>
    private bool RefusedReadOnly()
    {
        if (!_store.IsReadOnly) return false;
        if (!_readOnlyReported)
        {
            _readOnlyReported = true;
            Log.Warning("[LocalGamesService] Not stored: this copy runs read-only (the data folder could not be locked), so the games database " + DatabasePath + " is not written");
        }
        return true;
    }

    public void ShowAchievementsUI()
    {
        if (_signedIn) _host.ShowAchievements(this);
    }

    public void ShowLeaderboardUI(string? boardId)
    {
        if (_signedIn && !string.IsNullOrEmpty(boardId)) _host.ShowLeaderboard(this, boardId);
    }

    public void LoadLeaderboard(string? boardId, Action<LeaderboardView?> callback)
    {
        if (!_signedIn || string.IsNullOrEmpty(boardId)) { _host.MainThread.Post(() => callback(null)); return; }
        Run(() => Read("read the leaderboard", () => _store.Leaderboard(boardId)), null, callback);
    }

    public void LoadAchievements(Action<IReadOnlyList<AchievementState>?> callback)
    {
        if (!_signedIn) { _host.MainThread.Post(() => callback(null)); return; }
        Run(() => Read("read the achievements", _store.Achievements), null, callback);
    }

    /// <summary>Waits for the work under way (so every report that was made is written) and closes the file.</summary>
    public void Dispose()
    {
        Task tail;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            tail = _tail;
        }
        tail.Wait(TimeSpan.FromSeconds(10));
        _store.Dispose();
        _signedIn = false;
    }

    /// <summary>
    /// Runs work on the worker, one piece at a time in order, and hands its result to the main thread; a fault
    /// nobody expected is logged and answered with <paramref name="onFault"/>, so every callback still comes.
    /// </summary>
    private void Run<T>(Func<T> work, T onFault, Action<T> onMainThread)
    {
        lock (_gate)
        {
            if (_disposed) return;
            _tail = _tail.ContinueWith(_ =>
            {
                T result;
                try { result = work(); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Error("[LocalGamesService] " + e);
                    result = onFault;
                }
                _host.MainThread.Post(() => onMainThread(result));
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    private static bool Try(string what, Action write)
    {
        try
        {
            write();
            return true;
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or InvalidOperationException)
        {
            Log.Error("[LocalGamesService] Could not " + what + ": " + e.Message);
            return false;
        }
    }

    private static T? Read<T>(string what, Func<T> read) where T : class
    {
        try { return read(); }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or InvalidOperationException or FormatException)
        {
            Log.Error("[LocalGamesService] Could not " + what + ": " + e.Message);
            return null;
        }
    }

    private static string SystemUserName()
    {
        try
        {
            var name = Environment.UserName;
            return string.IsNullOrWhiteSpace(name) ? "Player" : name;
        }
        catch (InvalidOperationException) { return "Player"; }
    }
}
