namespace Zorvane.Stage;

/// <summary>
/// The whole simulation of a stage between two simulated frames: the script with its routines, the movers and
/// their pools, the random source, the score and the frame. A retry or a seek restores it instead of loading or
/// playing the song again, and it can be restored any number of times. Effects (engine time) are not in it, nor
/// is anything that only draws. The observers that keep state of their own (a recorder's input so far) keep theirs with it.
/// </summary>
public sealed class StageSnapshot
{
    internal StageSnapshot(int frame, SimState state, IReadOnlyList<(IStageObserver Observer, object State)> observers)
    {
        _Frame = frame;
        _state = state;
        _observers = observers;
    }

    internal readonly SimState _state;
    internal readonly IReadOnlyList<(IStageObserver Observer, object State)> _observers;

    /// <summary>The last frame run before the snapshot (-1: none, the play's start); the next frame to run is one more.</summary>
    public int _Frame { get; }

    /// <summary>What a snapshot copies: every root of the simulation's object graph and the stage's own values.</summary>
    internal sealed class SimState
    {
        public IStageScript? Logic;
        public Player? Player;
        public List<Player> Players = null!;
        public List<Shot> Shots = null!;
        public List<Enemy> Enemys = null!;
        public List<Bullet> Bullets = null!;
        public MoverPoolManager Pools = null!;
        public SubtractiveRandom Random = null!;
        public int Score;
        public bool IsGameOvered;
        public int GameOveredFrame;
        // The look the script and the touch areas had (not simulation: kept aside, never hashed).
        public object? View;
        public bool MoveAreaLit;
        public bool PauseAreaLit;
    }
}
