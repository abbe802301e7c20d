using System.Text.RegularExpressions;
using Zorvane.Engine;

namespace Zorvane.GamesService;

/// <summary>
/// The games service with online boards: the local service keeps the profile, the achievements and every score
/// (it stays the default and the fallback); when online boards are on, the leaderboards are the server's, a play
/// asks the server for a run as it starts, and its replay is submitted under that run's token at the result. A
/// submission is written to a queue in the data folder before it is sent; what the server could not take yet is
/// sent again at sign-in and every few minutes (longer apart while the server stays away). A run the server took
/// is verified there later: its state is asked, further apart each time, until the verdict comes or for
/// <see cref="FollowFor"/>, and again at the next start. A key the server does not know stops all of it until the
/// player signs in or registers again. HTTP runs off the main thread with time limits; every answer comes back on
/// the main thread.
/// </summary>
public sealed partial class OnlineGamesService : IGamesService, IOnlineBoards, IDisposable
{
    public const int TopCount = 10;
    public const int AroundCount = 1;
    /// <summary>
    /// How long after the replay's own frames (counted from the token's arrival) it is sent: the server counts them
    /// from the token's issue, which came sooner, but its clock and ours may run a little apart.
    /// </summary>
    public static readonly TimeSpan SubmitMargin = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan RetryInterval = TimeSpan.FromMinutes(2);
    public static readonly TimeSpan MaxRetryInterval = TimeSpan.FromMinutes(32);
    /// <summary>A sent run's state is first asked this long after the send, then twice as long apart each time, up to <see cref="MaxFollowInterval"/>.</summary>
    public static readonly TimeSpan FollowInterval = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan MaxFollowInterval = TimeSpan.FromSeconds(30);
    /// <summary>How long one start of the game follows a run the server has not judged yet.</summary>
    public static readonly TimeSpan FollowFor = TimeSpan.FromMinutes(5);

    private readonly GamesServices _host;
    private readonly IGamesService _local;
    private readonly string _accountPath;
    private readonly OnlineQueue _queue;
    private readonly HttpMessageHandler? _handler;
    private readonly TimeProvider _time;
    private readonly bool _readOnly;
    private readonly object _gate = new();
    private readonly Dictionary<string, string> _songOfBoard = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _sending = new(1, 1);
    private readonly List<Task> _work = new();
    private readonly List<OnlineClient> _clients = new();
    private readonly Dictionary<string, DateTimeOffset> _followUntil = new(StringComparer.Ordinal);
    private OnlineAccount _account;
    private OnlineClient? _client;
    private ITimer? _retryTimer;
    private DateTimeOffset? _retryAt;
    private TimeSpan _retryInterval = RetryInterval;
    private bool _disposed;

    /// <param name="local">The local service everything but the online boards stays with.</param>
    /// <param name="handler">The HTTP stack (a test's fake server); null: the system's.</param>
    /// <param name="readOnly">Another copy owns the data folder: online boards stay off here, so one copy sends the queue.</param>
    public OnlineGamesService(GamesServices host, IGamesService local, string dataDirectory, HttpMessageHandler? handler = null, TimeProvider? time = null, bool readOnly = false)
    {
        _host = host;
        _local = local;
        _handler = handler;
        _time = time ?? TimeProvider.System;
        _readOnly = readOnly;
        _accountPath = OnlineAccount.PathIn(dataDirectory);
        _queue = new OnlineQueue(dataDirectory);
        _account = OnlineAccount.Load(_accountPath);
        _client = ClientFor(_account.Server);
    }

    // ---- the account ----

    public bool IsOnline => !_readOnly && _account is { Enabled: true, Key: not null, Name: not null } && _client != null;
    public string? ServerAddress => _account.Server;
    public string? OnlineName => _account.Name;
    public bool HasKey => _account.Key != null;
    public bool NeedsSignIn => _account is { Key: not null, KeyRefused: true };
    public event Action? Changed;
    public event Action<string, SubmitOutcome>? SubmissionSettled;

    /// <summary>A name the server takes: 3 to 16 letters, digits, "_" and "-".</summary>
    public static bool IsValidName(string? name) => name != null && NamePattern().IsMatch(name);

    [GeneratedRegex("^[A-Za-z0-9_-]{3,16}$")]
    private static partial Regex NamePattern();

    public void Register(string address, string name, Action<OnlineAnswer> callback)
    {
        var server = OnlineClient.ParseAddress(address, out var addressError);
        name = (name ?? "").Trim();
        var refusal = _readOnly ? "read_only" : addressError ?? (IsValidName(name) ? null : "name_invalid");
        if (refusal != null || server == null) { Answer(callback, OnlineAnswer.Failed(refusal ?? "address_invalid")); return; }
        var client = ClientFor(server.ToString())!;
        var before = _account;
        Work(async () =>
        {
            var reply = await client.Register(name).ConfigureAwait(false);
            if (!reply.Success) return (reply.Error!, (OnlineAccount?)null);
            if (reply.Value is not { Key: { } key } player || !OnlineAccount.IsKey(key) || !IsValidName(player.Name)) return (OnlineClient.BadResponse, null);
            var account = new OnlineAccount(server.ToString(), player.Name, key, true);
            // A key of another account is kept beside it, not overwritten: it is the only way back into that account.
            if (before.Key != null && File.Exists(_accountPath)) File.Move(_accountPath, _accountPath + ".replaced-" + Stamp(), overwrite: false);
            account.Save(_accountPath);
            return ((string?)null, account);
        }, "register", result =>
        {
            if (result.Item2 is { } account) Use(account, client);
            else Log.Warning("[OnlineGamesService] Registering at " + server + " failed: " + result.Item1);
            callback(result.Item2 != null ? OnlineAnswer.Ok : OnlineAnswer.Failed(result.Item1!));
        }, (OnlineClient.Unreachable, null));
    }

    public void SignIn(string address, Action<OnlineAnswer> callback)
    {
        var server = OnlineClient.ParseAddress(address, out var addressError);
        var account = _account;
        // The key is sent to the server that issued it and to no other: a mistyped address would hand it to a stranger.
        var refusal = _readOnly ? "read_only" : addressError ?? (account.Key == null ? "no_key" : server?.ToString() != account.Server ? "key_other_server" : null);
        if (refusal != null || server == null) { Answer(callback, OnlineAnswer.Failed(refusal ?? "address_invalid")); return; }
        var client = _client!;
        Work(async () =>
        {
            var reply = await client.Me(account.Key!).ConfigureAwait(false);
            if (!reply.Success) return (reply.Error!, (OnlineAccount?)null);
            if (reply.Value is not { } player || !IsValidName(player.Name)) return (OnlineClient.BadResponse, null);
            var signedIn = account with { Name = player.Name, Enabled = true, KeyRefused = false };
            signedIn.Save(_accountPath);
            return ((string?)null, signedIn);
        }, "sign in", result =>
        {
            if (result.Item2 is { } signedIn) Use(signedIn, client);
            else Log.Warning("[OnlineGamesService] Signing in at " + server + " failed: " + result.Item1);
            callback(result.Item2 != null ? OnlineAnswer.Ok : OnlineAnswer.Failed(result.Item1!));
        }, (OnlineClient.Unreachable, null));
    }

    public void TurnOff()
    {
        if (!_account.Enabled) return;
        var off = _account with { Enabled = false };
        _account = off;
        Log.Info("[OnlineGamesService] Online leaderboards off");
        if (!_readOnly) Work(() => { off.Save(_accountPath); return Task.FromResult(true); }, "save the online account", _ => { }, false);
        Changed?.Invoke();
    }

    private void Use(OnlineAccount account, OnlineClient client)
    {
        _account = account;
        _client = client;
        lock (_gate) _followUntil.Clear(); // a new sign-in follows the sent runs again
        Log.Info("[OnlineGamesService] Online leaderboards on: " + account.Name + " at " + account.Server);
        Changed?.Invoke();
        StartFlush();
    }

    // ---- runs ----

    public void StartRun(string? boardId, ulong contentHash, int simulation, Action<OnlineRun?, string?> callback)
    {
        var song = SongOf(boardId);
        if (!IsOnline || song == null) { _host.MainThread.Post(() => callback(null, null)); return; }
        var (account, client) = (_account, _client!);
        if (account.KeyRefused) { _host.MainThread.Post(() => callback(null, Unauthorized)); return; }
        Work(async () =>
        {
            var reply = await client.StartRun(account.Key!, song, contentHash, simulation).ConfigureAwait(false);
            if (reply.Value is not { } run || !OnlineQueue.IsToken(run.Token))
            {
                var error = reply.Error ?? OnlineClient.BadResponse;
                if (error == Unauthorized) KeyRefused(account);
                Log.Warning("[OnlineGamesService] No online run for " + song + " (" + error + "): this play stays on this computer");
                return ((OnlineRun?)null, (string?)error);
            }
            return (new OnlineRun(boardId!, song, run.Token, run.IssuedAt.ToUniversalTime(), account.Name!) { ReceivedAt = _time.GetUtcNow() }, null);
        }, "start a run", answer => callback(answer.Item1, answer.Item2), (null, OnlineClient.Unreachable));
    }

    public void SubmitRun(OnlineRun run, long score, int frames, byte[] replay, Action<SubmitOutcome> callback)
    {
        ArgumentNullException.ThrowIfNull(run);
        ArgumentNullException.ThrowIfNull(replay);
        if (_readOnly || _account.Server is not { } server || !OnlineQueue.IsToken(run.Token))
        {
            _host.MainThread.Post(() => callback(new SubmitOutcome(SubmitState.Refused, "not_online")));
            return;
        }
        // The server takes a replay once its own frames have passed since the token (a game over sooner than a clear).
        var notBefore = run.ReceivedAt + TimeSpan.FromSeconds(Math.Max(0, frames) / 60.0) + SubmitMargin;
        var entry = new QueuedRun(server, run.BoardId, run.Song, run.Token, run.IssuedAt, run.PlayerName, score, notBefore, 0, replay);
        Work(async () =>
        {
            await _sending.WaitAsync().ConfigureAwait(false);
            try
            {
                // Kept before it is sent: a crash during the send loses nothing.
                try { _queue.Put(entry); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error("[OnlineGamesService] The run " + run.Song + " could not be kept for sending (" + e.Message + ")");
                    return new SubmitOutcome(SubmitState.Refused, "not_kept");
                }
                if (entry.NotBefore > _time.GetUtcNow()) return new SubmitOutcome(SubmitState.Waiting);
                return await Send(entry).ConfigureAwait(false);
            }
            finally { _sending.Release(); }
        }, "submit a run", outcome =>
        {
            callback(outcome);
            // A sent run is asked after, a waiting one sent again.
            if (outcome.State == SubmitState.Sent) ScheduleFlush(_time.GetUtcNow() + FollowInterval);
            else if (outcome.State == SubmitState.Waiting) ScheduleFlush(entry.NotBefore);
        }, new SubmitOutcome(SubmitState.Waiting));
    }

    private const string Unauthorized = "unauthorized";

    /// <summary>Sends one queued run (the caller holds the send lock) and settles it: taken, kept for later, or refused for good.</summary>
    private async Task<SubmitOutcome> Send(QueuedRun entry)
    {
        var (account, client) = (_account, _client);
        if (account.Key == null || client == null || client.Server.ToString() != entry.Server) return new SubmitOutcome(SubmitState.Waiting);
        if (account.KeyRefused) return new SubmitOutcome(SubmitState.Waiting, Unauthorized);
        if (entry.Replay is not { } replay) return new SubmitOutcome(SubmitState.Sent); // sent before: it is followed, not sent
        var tried = entry with { Attempts = entry.Attempts + 1 };
        _queue.Put(tried);
        var reply = await client.Submit(account.Key, entry.Token, entry.Score, replay).ConfigureAwait(false);
        var error = reply.Error;
        // An earlier try reached the server, but its answer never came back (a crash, a lost connection): the run's
        // state says whether it was taken or refused then.
        if (error == "token_used" && entry.Attempts > 0)
        {
            var state = await client.RunState(account.Key, entry.Token).ConfigureAwait(false);
            error = state.Value is { State: "refused" } refused ? refused.Reason ?? "refused" : state.Value != null ? null : state.Error;
        }
        if (error == null)
        {
            // Taken, not judged yet: a small record follows the run's verification.
            var now = _time.GetUtcNow();
            _queue.Put(tried with { Replay = null, SentAt = now, Attempts = 0, NotBefore = now + FollowInterval });
            Log.Info("[OnlineGamesService] Run sent: " + entry.Song + ", score " + entry.Score);
            return new SubmitOutcome(SubmitState.Sent);
        }
        if (error == Unauthorized)
        {
            KeyRefused(account);
            return new SubmitOutcome(SubmitState.Waiting, Unauthorized);
        }
        if (IsPassing(error))
        {
            if (reply.RetryAfter is { } after) _queue.Put(tried with { NotBefore = _time.GetUtcNow() + after });
            Log.Info("[OnlineGamesService] Run of " + entry.Song + " waits to be sent (" + error + ")");
            return new SubmitOutcome(SubmitState.Waiting, error);
        }
        _queue.Remove(entry.Token);
        Log.Warning("[OnlineGamesService] Run of " + entry.Song + " refused by the server: " + error);
        return new SubmitOutcome(SubmitState.Refused, error);
    }

    /// <summary>
    /// Answers that say "not now" rather than "no": the run stays in the queue. Every other refusal either spends the
    /// token on the server (practice, header_mismatch, too_soon, input_duplicate) or would come again for the same
    /// bytes (replay_damaged, too_large, the token's errors), so the run is given up with its reason.
    /// </summary>
    private static bool IsPassing(string error) => error is OnlineClient.Unreachable or OnlineClient.ServerError or OnlineClient.BadResponse
        or "rate_limited";

    /// <summary>
    /// Asks the server how a sent run's verification stands (the caller holds the send lock): the verdict, kept in its
    /// record, or null while it is not judged yet (asked again later) or cannot be asked now (the server away:
    /// <paramref name="away"/>).
    /// </summary>
    private async Task<SubmitOutcome?> Follow(QueuedRun entry, Action away)
    {
        var (account, client) = (_account, _client);
        if (account.Key == null || client == null || client.Server.ToString() != entry.Server) return null;
        var reply = await client.RunState(account.Key, entry.Token).ConfigureAwait(false);
        var now = _time.GetUtcNow();
        if (reply.Value is not { } state)
        {
            if (reply.Error == Unauthorized) KeyRefused(account);
            else if (IsPassing(reply.Error!)) away();
            else
            {
                // The server no longer knows the run (token_unknown, token_not_yours): nothing more will come of it.
                _queue.Remove(entry.Token);
                Log.Warning("[OnlineGamesService] The sent run of " + entry.Song + " cannot be followed: " + reply.Error);
            }
            return null;
        }
        SubmitOutcome? verdict = state.State switch
        {
            "ranked" => new SubmitOutcome(SubmitState.Ranked, null, state.Rank),
            "refused" => new SubmitOutcome(SubmitState.Refused, state.Reason),
            // The server's verification gave up on it (its dead-letter state), not the run's inputs.
            "failed" => new SubmitOutcome(SubmitState.Refused, "failed"),
            _ => null,
        };
        if (verdict is not { } v)
        {
            var wait = TimeSpan.FromTicks(Math.Min(FollowInterval.Ticks << Math.Min(entry.Attempts + 1, 16), MaxFollowInterval.Ticks));
            _queue.Put(entry with { Attempts = entry.Attempts + 1, NotBefore = now + wait });
            return null;
        }
        _queue.Put(entry with { Verdict = state.State, Rank = v.Rank, Reason = v.Reason, JudgedAt = now });
        if (v.State == SubmitState.Ranked) Log.Info("[OnlineGamesService] Run of " + entry.Song + " ranked" + (v.Rank is { } rank ? ": #" + rank : "") + ", score " + (state.Score ?? entry.Score));
        else Log.Warning("[OnlineGamesService] Run of " + entry.Song + " refused by the server's verification: " + v.Reason);
        return v;
    }

    /// <summary>
    /// The server does not know the key: the account says so (the options page and the next start too), and nothing is
    /// sent under it until a sign-in or a registration replaces it.
    /// </summary>
    private void KeyRefused(OnlineAccount account)
    {
        OnlineAccount refused;
        lock (_gate)
        {
            if (_account.Key != account.Key || _account.KeyRefused) return;
            _account = refused = _account with { KeyRefused = true };
        }
        Log.Warning("[OnlineGamesService] The server at " + account.Server + " does not know the saved key: nothing is sent until you sign in or register again");
        try { refused.Save(_accountPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[OnlineGamesService] The online account could not be saved (" + e.Message + ")");
        }
        _host.MainThread.Post(() => Changed?.Invoke());
    }

    /// <summary>
    /// Sends every queued run that may go now and asks after the sent ones due; stops at the first call that finds the
    /// server away. Nothing goes while the server does not know the key.
    /// </summary>
    internal async Task<int> FlushQueue()
    {
        await _sending.WaitAsync().ConfigureAwait(false);
        var sent = 0;
        var failed = false;
        DateTimeOffset? next = null;
        try
        {
            foreach (var entry in _queue.All(_time.GetUtcNow()))
            {
                if (entry.IsJudged) continue;
                if (NeedsSignIn) break;
                var now = _time.GetUtcNow();
                if (entry.IsSent)
                {
                    DateTimeOffset until;
                    lock (_gate)
                        if (!_followUntil.TryGetValue(entry.Token, out until)) _followUntil[entry.Token] = until = now + FollowFor;
                    // Not judged within a few minutes: the next start asks again.
                    if (now > until) continue;
                }
                if (failed || entry.NotBefore > now)
                {
                    next = next == null || entry.NotBefore < next ? entry.NotBefore : next;
                    continue;
                }
                var token = entry.Token;
                if (entry.IsSent)
                {
                    var verdict = await Follow(entry, () => failed = true).ConfigureAwait(false);
                    if (verdict is { } v) _host.MainThread.Post(() => SubmissionSettled?.Invoke(token, v));
                    else if (!failed && _queue.Get(token) is { IsJudged: false } asked) next = next == null || asked.NotBefore < next ? asked.NotBefore : next;
                    continue;
                }
                var outcome = await Send(entry).ConfigureAwait(false);
                if (outcome.State == SubmitState.Sent)
                {
                    sent++;
                    var first = _time.GetUtcNow() + FollowInterval;
                    next = next == null || first < next ? first : next;
                }
                if (outcome.State == SubmitState.Waiting)
                {
                    if (outcome.Reason != Unauthorized) { failed = true; next = null; }
                    else _host.MainThread.Post(() => SubmissionSettled?.Invoke(token, outcome));
                }
                else
                {
                    // A result window still open on the play says so at once.
                    _host.MainThread.Post(() => SubmissionSettled?.Invoke(token, outcome));
                }
            }
        }
        finally { _sending.Release(); }
        lock (_gate)
        {
            _retryInterval = failed ? TimeSpan.FromTicks(Math.Min(_retryInterval.Ticks * 2, MaxRetryInterval.Ticks)) : RetryInterval;
            // A key the server does not know arms nothing: the next sign-in sends.
            if (!NeedsSignIn && (failed || next != null)) Arm(failed ? _retryInterval : Max(next!.Value - _time.GetUtcNow(), TimeSpan.FromSeconds(1)));
        }
        return sent;
    }

    private void StartFlush()
    {
        if (!IsOnline) return;
        Work(FlushQueue, "send the waiting runs", _ => { }, 0);
    }

    private void ScheduleFlush(DateTimeOffset at)
    {
        lock (_gate) Arm(Max(at - _time.GetUtcNow(), TimeSpan.FromSeconds(1)));
    }

    /// <summary>Arms the one timer of the queue; one armed sooner stays, so a later run never pushes back another's turn.</summary>
    private void Arm(TimeSpan due)
    {
        if (_disposed) return;
        var at = _time.GetUtcNow() + due;
        if (_retryAt is { } armed && armed <= at) return;
        _retryTimer?.Dispose();
        _retryAt = at;
        _retryTimer = _time.CreateTimer(_ =>
        {
            lock (_gate) _retryAt = null;
            _host.MainThread.Post(StartFlush);
        }, null, due, Timeout.InfiniteTimeSpan);
    }

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    /// <summary>The runs waiting to be sent or judged (for a test or a tool).</summary>
    internal int QueuedCount => _queue.All(_time.GetUtcNow()).Count(r => !r.IsJudged);

    public void LoadRunReplay(long runId, Action<byte[]?> callback)
    {
        if (_client is not { } client) { _host.MainThread.Post(() => callback(null)); return; }
        Work(async () => (await client.RunReplay(runId).ConfigureAwait(false)).Value, "download a replay", callback, null);
    }

    // ---- the games service ----

    public bool IsAuthenticated => _local.IsAuthenticated;
    public string? PlayerName => _local.PlayerName;

    public void Authenticate(Action<bool> callback) => _local.Authenticate(success =>
    {
        callback(success);
        StartFlush(); // what waited since the last run goes now
    });

    public void ReportScore(long score, string? boardId, Action<bool> callback) => _local.ReportScore(score, boardId, callback);
    public void ReportPlay(long score, string? boardId, byte[] replay, Action<bool> callback) => _local.ReportPlay(score, boardId, replay, callback);
    public void LoadReplays(string? boardId, Action<IReadOnlyList<KeptReplay>?> callback) => _local.LoadReplays(boardId, callback);
    public void ReportProgress(string? achievementId, double progress, Action<bool> callback) => _local.ReportProgress(achievementId, progress, callback);
    public void ForgetScores(Action<bool> callback) => _local.ForgetScores(callback);
    public void LoadAchievements(Action<IReadOnlyList<AchievementState>?> callback) => _local.LoadAchievements(callback);
    public void ShowAchievementsUI() => _local.ShowAchievementsUI();

    public void Declare(IReadOnlyList<GamesServiceItem> items)
    {
        lock (_gate)
            foreach (var item in items)
                if (item.Kind == GamesServiceItemKind.Leaderboard) _songOfBoard[item.Id] = item.Name;
        _local.Declare(items);
    }

    public void ShowLeaderboardUI(string? boardId)
    {
        // Our screen, asking this service: it shows the server's board when online boards are on.
        if (_local.IsAuthenticated && !string.IsNullOrEmpty(boardId)) _host.ShowLeaderboard(this, boardId);
    }

    /// <summary>
    /// Online: the server's best players, the player's place and neighbours, with the player's own recent runs from
    /// this computer. Otherwise, or when the server cannot be reached, the local board.
    /// </summary>
    public void LoadLeaderboard(string? boardId, Action<LeaderboardView?> callback)
    {
        var song = SongOf(boardId);
        if (!IsOnline || song == null) { _local.LoadLeaderboard(boardId, callback); return; }
        var (name, client) = (_account.Name!, _client!);
        Work(async () =>
        {
            var board = await client.Board(song, TopCount).ConfigureAwait(false);
            if (board.Value is not { Rows: { } rows })
            {
                Log.Warning("[OnlineGamesService] The online board of " + song + " could not be loaded (" + board.Error + "): showing this computer's");
                return null;
            }
            var around = await client.Around(song, name, AroundCount).ConfigureAwait(false);
            var top = rows.Take(TopCount).Select(Row).ToList();
            LeaderboardRow? own = null;
            var near = new List<LeaderboardRow>();
            if (around.Value is { Row: { } mine } a)
            {
                own = Row(mine) with { Rank = a.Rank };
                foreach (var r in a.Above ?? []) near.Add(Row(r));
                near.Add(own);
                foreach (var r in a.Below ?? []) near.Add(Row(r));
            }
            return new LeaderboardView(boardId!, song, top, own, top.Count) { IsGlobal = true, Around = near };
        }, "load the online board", view =>
        {
            // The player's recent runs are this computer's; so is the whole board when the server is away.
            _local.LoadLeaderboard(boardId, local =>
                callback(view == null ? local : view with { BoardName = local?.BoardName ?? view.BoardName, TotalScores = Math.Max(view.TotalScores, local?.TotalScores ?? 0), Recent = local?.Recent ?? [] }));
        }, null);
    }

    private static LeaderboardRow Row(OnlineClient.BoardRow r) => new(r.Rank, r.Name ?? "", r.Score, r.AchievedAt.ToUniversalTime()) { RunId = r.RunId };

    private string? SongOf(string? boardId)
    {
        if (string.IsNullOrEmpty(boardId)) return null;
        lock (_gate) return _songOfBoard.GetValueOrDefault(boardId);
    }

    // ---- plumbing ----

    private OnlineClient? ClientFor(string? server)
    {
        if (server == null || OnlineClient.ParseAddress(server, out _) is not { } uri) return null;
        lock (_gate)
        {
            var client = _clients.FirstOrDefault(c => c.Server == uri);
            if (client == null) _clients.Add(client = new OnlineClient(uri, _handler));
            return client;
        }
    }

    private void Answer<T>(Action<T> callback, T value) => _host.MainThread.Post(() => callback(value));

    /// <summary>Runs work off the main thread and hands its result to the main thread; a fault nobody expected is logged and answered with <paramref name="onFault"/>.</summary>
    private void Work<T>(Func<Task<T>> work, string what, Action<T> onMainThread, T onFault)
    {
        lock (_gate)
        {
            if (_disposed) return;
            _work.RemoveAll(t => t.IsCompleted);
            _work.Add(Task.Run(async () =>
            {
                T result;
                try { result = await work().ConfigureAwait(false); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Error("[OnlineGamesService] Could not " + what + ": " + e.Message);
                    result = onFault;
                }
                _host.MainThread.Post(() => onMainThread(result));
            }));
        }
    }

    private static string Stamp() => DateTime.Now.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Waits a moment for the sends under way (a queued run stays queued either way) and lets go of the connections.</summary>
    public void Dispose()
    {
        Task[] work;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _retryTimer?.Dispose();
            work = _work.ToArray();
        }
        Task.WaitAll(work, TimeSpan.FromSeconds(5));
        foreach (var c in _clients) c.Dispose();
        (_local as IDisposable)?.Dispose();
    }
}
