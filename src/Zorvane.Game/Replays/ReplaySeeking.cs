namespace Zorvane.Replays;

/// <summary>Puts a stage that plays a replay at the end of a given frame, as playing the replay to it leaves it.</summary>
public interface IReplaySeeker
{
    /// <param name="frame">The frame to stand at; -1: before the first.</param>
    void SeekTo(GameSystem game, int frame);
}

/// <summary>
/// Seeks by running the simulation: forward from where the stage stands, backward from the start. Frames run
/// thousands of times faster than real time when nothing is drawn, so a whole song takes a fraction of a second.
/// </summary>
public sealed class ResimulatingSeeker : IReplaySeeker
{
    public void SeekTo(GameSystem game, int frame)
    {
        if (frame < game._Frame || frame < 0) game.RestartNow();
        game.RunFramesNow(frame);
    }
}
