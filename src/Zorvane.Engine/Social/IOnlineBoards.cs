namespace Zorvane.Engine.Social;

/// <summary>
/// What a games service with online boards adds to <see cref="IGamesService"/>: the player's account on a server,
/// runs the server issues a token for when a play starts, and the submission of a play's replay under that token.
/// Every callback runs exactly once, on the main thread, in a later display frame than the call.
/// </summary>
public interface IOnlineBoards
{
    /// <summary>Online boards are on: a server address and a key that signed in. The leaderboards then are the server's.</summary>
    bool IsOnline { get; }

    /// <summary>The server's address as saved (null: none yet).</summary>
    string? ServerAddress { get; }

    /// <summary>The online player's name as saved (null: not registered).</summary>
    string? OnlineName { get; }

    /// <summary>A key is saved: the player can sign in again without registering.</summary>
    bool HasKey { get; }

    /// <summary>
    /// The server answered that it does not know the saved key (its accounts were reset, say): nothing is sent or
    /// asked under it until the player signs in or registers again; waiting submissions stay in the queue.
    /// </summary>
    bool NeedsSignIn { get; }

    /// <summary>Raised on the main thread when <see cref="IsOnline"/>, the address or the name change.</summary>
    event Action? Changed;

    /// <summary>Registers <paramref name="name"/> on the server at <paramref name="address"/>; the key is saved and online boards turn on.</summary>
    void Register(string address, string name, Action<OnlineAnswer> callback);

    /// <summary>Signs in at <paramref name="address"/> with the saved key; online boards turn on when it does.</summary>
    void SignIn(string address, Action<OnlineAnswer> callback);

    /// <summary>Turns online boards off (the key stays saved, so signing in again needs no new name).</summary>
    void TurnOff();

    /// <summary>
    /// Asks the server for a run of a board as a play starts. No run (the play then stays local) when online boards
    /// are off or the board is not one of a song (no reason), or with the reason's code: "unreachable", "unauthorized"
    /// (the key needs a new sign-in), or the server's refusal ("content_mismatch": it ranks another version of the song).
    /// </summary>
    void StartRun(string? boardId, ulong contentHash, int simulation, Action<OnlineRun?, string?> callback);

    /// <summary>
    /// Submits a run's replay of <paramref name="frames"/> simulated frames (the server takes it once that long has
    /// passed since the token). It is kept in a queue in the data folder before it is sent, so a failed send (the
    /// server down, no network) is sent again later under the same token; the callback has the first outcome, and
    /// <see cref="SubmissionSettled"/> says when a waiting one was sent or refused later, and when a sent one was
    /// judged by the server's verification (ranked, or refused with its reason).
    /// </summary>
    void SubmitRun(OnlineRun run, long score, int frames, byte[] replay, Action<SubmitOutcome> callback);

    /// <summary>Raised on the main thread when a submission that waited in the queue is sent or refused, or a sent one is judged: its run's token and the outcome.</summary>
    event Action<string, SubmitOutcome>? SubmissionSettled;

    /// <summary>A ranked run's replay file from the server (a row's <see cref="LeaderboardRow.RunId"/>); null when it cannot be had.</summary>
    void LoadRunReplay(long runId, Action<byte[]?> callback);
}

/// <summary>A server's answer to a register or a sign-in: success, or the contract's error code (or "unreachable", "address_invalid").</summary>
public readonly record struct OnlineAnswer(bool Success, string? Error)
{
    public static OnlineAnswer Ok => new(true, null);
    public static OnlineAnswer Failed(string error) => new(false, error);
}

/// <summary>A run the server issued: its board, song, token and issue time, and the player name the replay must carry.</summary>
public sealed record OnlineRun(string BoardId, string Song, string Token, DateTimeOffset IssuedAt, string PlayerName)
{
    /// <summary>When the token came, by this computer's clock: a replay goes no sooner than its own frames after it.</summary>
    public DateTimeOffset ReceivedAt { get; init; }
}

/// <summary>Sent: the server took the replay and verifies it later; Ranked and Refused are its last word on the run.</summary>
public enum SubmitState { Sent, Waiting, Refused, Ranked }

/// <summary>
/// Where a submission stands: sent, waiting in the queue (with the reason it is not sent yet), refused with the
/// server's reason code ("mismatch": its re-simulation refused it; "failed": it could not be verified), or ranked,
/// at <paramref name="Rank"/> while it is the player's row on the board (null: the player's best run is another).
/// </summary>
public readonly record struct SubmitOutcome(SubmitState State, string? Reason = null, int? Rank = null);
