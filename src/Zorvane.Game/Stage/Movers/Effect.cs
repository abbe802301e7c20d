namespace Zorvane.Stage.Movers;

/// <summary>A visual effect that stands where it was made and lives as long as its particles (engine time).</summary>
public class Effect : Mover
{
    public ShapeEffect? _shapeEffect;

    public override void Init(string shapeSubPath, float x, float y, float angle)
    {
        base.Init(shapeSubPath, x, y, angle);
        _shapeEffect = _shape?._shapeEffect;
        _shapeEffect?.Play();
    }

    public override void Move()
    {
        if (_shapeEffect == null || !_shapeEffect.IsPlaying()) _alive = false;
    }
}
