namespace Zorvane.Stage.Movers;

/// <summary>The player's shot: flies like a bullet and hits at most one enemy.</summary>
public class Shot : Bullet
{
    public override void Move()
    {
        base.Move();
        if (!_alive) return;
        var enemy = IsHit(_Stage._Enemys);
        if (enemy == null) return;
        _alive = false;
        enemy.OnHit();
    }
}
