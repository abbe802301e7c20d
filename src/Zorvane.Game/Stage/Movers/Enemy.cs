namespace Zorvane.Stage.Movers;

/// <summary>Something the player's shots can hit: the boss.</summary>
public abstract class Enemy : Mover
{
    public abstract void OnHit();
}
