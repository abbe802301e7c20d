namespace Zorvane.Stage.Movers;

/// <summary>The wreck of the ship: lies where the ship died until the play ends.</summary>
public class PlayerCrash : Player
{
    /// <summary>The wreck's sparks fly once, on engine time; they change nothing on the stage.</summary>
    public override void Init(string shapeSubPath, float x, float y, float angle)
    {
        base.Init(shapeSubPath, x, y, angle);
        _shape?._shapeEffect?.Play();
    }

    public override void Move() { }
}
