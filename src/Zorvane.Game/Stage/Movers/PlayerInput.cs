namespace Zorvane.Stage.Movers;

public enum PlayerInputKind : byte
{
    /// <summary>The ship read nothing this frame (a drag's catch-up frame, or no living ship).</summary>
    None,
    /// <summary>Held keys or a stick: X and Y are the axes (−1 to 1), Slow the slow button.</summary>
    Keys,
    /// <summary>A drag: X and Y are the displacement in stage units, sensitivity applied.</summary>
    Drag,
}

/// <summary>
/// What the living ship steers by in one simulated frame, exactly as it consumed it: a replay that hands the same
/// values back reproduces the frame bit for bit, whatever the display frames were.
/// </summary>
public readonly record struct PlayerInput(PlayerInputKind Kind, float X, float Y, bool Slow)
{
    public static PlayerInput None => default;
}
