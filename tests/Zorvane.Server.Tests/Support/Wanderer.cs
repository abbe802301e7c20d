namespace Zorvane.Server.Tests.Support;

/// <summary>
/// A player who holds a key direction for a while, then another, as a seed picks them: each seed is a play of its
/// own (its own input stream, mostly its own score), recorded as a real replay the server can verify.
/// </summary>
public sealed class Wanderer(int seed) : IStageObserver
{
    private readonly Random _random = new(seed);
    private PlayerInput _held;
    private int _left;

    public void OnPlayLoading(GameSystem game, bool isRetry) { }
    public void OnFirstMove(GameSystem game, Mover mover) { }
    public void OnFrameEnd(GameSystem game) { }
    public void OnResult(GameSystem game, bool cleared) { }

    public void OnPlayerInput(GameSystem game, ref PlayerInput input)
    {
        if (_left-- <= 0)
        {
            _held = new PlayerInput(PlayerInputKind.Keys, _random.Next(-1, 2), _random.Next(-1, 2), _random.Next(4) == 0);
            _left = _random.Next(5, 40);
        }
        input = _held;
    }

    private static readonly Dictionary<(string, int), Replay> Made = new();

    /// <summary>The seed's play of the song (made once per test run).</summary>
    public static Replay Play(string song, int seed)
    {
        lock (Made)
            if (Made.TryGetValue((song, seed), out var made)) return Copy(made);
        var recorder = new ReplayRecorder();
        using (var harness = StageHarness.Start(song, new StageHarnessOptions { Observers = [new Wanderer(seed), recorder], DisplayRate = ReplayVerifier.VerifyDisplayRate }))
        {
            if (!harness.StepUntilPlaying(10_000)) throw new InvalidOperationException("the stage did not start");
            while (harness.CurrentGame is { _StateType: GameSystem.StateType.Play }) harness.StepDisplayFrame();
        }
        var replay = recorder.ToReplay(song, 0, ReplayFlags.None, "", new DateTimeOffset(2026, 5, 1, 0, 0, 0, TimeSpan.Zero));
        lock (Made) Made[(song, seed)] = replay;
        return Copy(replay);
    }

    private static Replay Copy(Replay r) => Replay.FromBytes(r.ToBytes());
}
