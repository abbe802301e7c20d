namespace Zorvane.Stage;

/// <summary>Watches a play frame by frame (the trace writer, statistics, the headless bot). Called on the main thread.</summary>
public interface IStageObserver
{
    /// <summary>A new play begins (the first load, or a retry).</summary>
    void OnPlayLoading(GameSystem game, bool isRetry);
    /// <summary>
    /// A simulated frame is about to run (catch-up frames too). The headless bot chooses its keys here, so its input
    /// depends on the simulated state alone and not on how the display frames fall.
    /// </summary>
    void OnFrameStart(GameSystem game) { }
    /// <summary>
    /// The living ship is about to steer by <paramref name="input"/>, as it read it this simulated frame. A replay
    /// replaces it with the recorded input; a recorder keeps it.
    /// </summary>
    void OnPlayerInput(GameSystem game, ref Movers.PlayerInput input) { }
    /// <summary>A mover is about to make its first move since its Init.</summary>
    void OnFirstMove(GameSystem game, Mover mover);
    /// <summary>A simulated frame has run (after the effects' removal pass).</summary>
    void OnFrameEnd(GameSystem game);
    /// <summary>The result has been computed.</summary>
    void OnResult(GameSystem game, bool cleared);
    /// <summary>
    /// A snapshot of the stage is taken: what of this observer's own state goes with it (a recorder's input so far),
    /// or null when it keeps none. It must not change after (copy what will change).
    /// </summary>
    object? OnSnapshot(GameSystem game) => null;
    /// <summary>The stage went back to a snapshot; <paramref name="state"/> is what <see cref="OnSnapshot"/> gave for it.</summary>
    void OnRestored(GameSystem game, object state) { }
    /// <summary>The play stopped without a result (an error in a frame, music that ended early).</summary>
    void OnFault(GameSystem game, string reason) { }
}
