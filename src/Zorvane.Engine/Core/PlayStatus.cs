namespace Zorvane.Engine.Core;

/// <summary>
/// What a host may know of the timed play in the current scene: whether one runs, whether it is paused, and its
/// frame. Hosts log and measure by it; they never steer the game through it.
/// </summary>
public sealed class PlayStatus
{
    public bool IsPlaying { get; set; }
    public bool IsPaused { get; set; }
    public int Frame { get; set; }
}
