namespace Zorvane.Stage.Movers;

/// <summary>The player's mover: the living ship or, after a hit, its wreck. The driver's _Player names the latest.</summary>
public abstract class Player : Mover
{
    public override void Init(string shapeSubPath, float x, float y, float angle)
    {
        base.Init(shapeSubPath, x, y, angle);
        _Stage._Player = this;
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        var gs = _stage;
        if (gs != null && gs._Player == this) gs._Player = null;
    }
}
