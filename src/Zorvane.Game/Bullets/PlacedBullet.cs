namespace Zorvane.Bullets;

/// <summary>
/// Flies, stops and flies on with a second heading and speed: the placed patterns lay out a figure with it and
/// then release the figure as a whole. Phases are counted in its own moves, not in driver frames.
/// </summary>
public class PlacedBullet : TwoPhaseBullet
{
    public void Init(string shapeSubPath, float x, float y, float angle1, float angleRate1, float speed1, float speedRate1,
        int moveDuration, int stopDuration, float angle2, float angleRate2, float speed2, float speedRate2)
    {
        base.Init(shapeSubPath, x, y, angle1);
        _angleRate = angleRate1;
        _speed = speed1;
        _speedRate = speedRate1;
        InitPhases(moveDuration, stopDuration, angle2, angleRate2, speed2, speedRate2);
    }

    public void Init(string shapeSubPath, float x, float y, float angle, float speed1, int moveDuration, int stopDuration, float angle2, float speed2) =>
        Init(shapeSubPath, x, y, angle, 0f, speed1, 0f, moveDuration, stopDuration, angle2, 0f, speed2, 0f);

    /// <summary>Stops and then resumes exactly as it flew.</summary>
    public void Init(string shapeSubPath, float x, float y, float angle, float speed1, int moveDuration, int stopDuarion) =>
        Init(shapeSubPath, x, y, angle, 0f, speed1, 0f, moveDuration, stopDuarion, angle, 0f, speed1, 0f);

    /// <summary>Switches to the second flight at move <paramref name="moveDuration"/> without standing still.</summary>
    public void InitNoStop(string shapeSubPath, float x, float y, float angle, float speed1, int moveDuration, float angle2, float speed2) =>
        Init(shapeSubPath, x, y, angle, 0f, speed1, 0f, moveDuration, 0, angle2, 0f, speed2, 0f);

    /// <summary>The turn rate is kept while standing: a turning bullet keeps spinning on the spot.</summary>
    protected override void OnStop()
    {
        _speed = 0f;
        _speedRate = 0f;
    }
}
