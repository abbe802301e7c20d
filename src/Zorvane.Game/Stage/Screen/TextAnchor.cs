namespace Zorvane.Stage.Screen;

/// <summary>Where a text sits in its box: upper, middle or lower row by left, center or right column.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}
