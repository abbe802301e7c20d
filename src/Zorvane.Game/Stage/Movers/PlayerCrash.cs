namespace Zorvane;

/// <summary>The wreck of the ship: lies where the ship died until the play ends.</summary>
public class PlayerCrash : Player
{
    public override void Move() { }
}
