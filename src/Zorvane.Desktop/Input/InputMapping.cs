namespace Zorvane.Desktop.Input;

/// <summary>The arithmetic of turning keys and sticks into the game's axes; kept apart from the devices so it can be tested.</summary>
public static class InputMapping
{
    public const float StickDeadZone = 0.25f;

    /// <summary>−1, 0 or 1 from two opposite keys; both held cancel out.</summary>
    public static float KeyAxis(bool negative, bool positive) => (positive ? 1f : 0f) - (negative ? 1f : 0f);

    /// <summary>
    /// A radial dead zone: a stick resting near the centre reads (0, 0), and the rest of its travel is rescaled
    /// to 0..1 so steering starts smoothly at the edge of the zone. The result never exceeds length 1.
    /// </summary>
    public static (float X, float Y) ApplyDeadZone(float x, float y, float deadZone = StickDeadZone)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return (0, 0);
        var len = MathF.Sqrt(x * x + y * y);
        if (len <= deadZone) return (0, 0);
        var scaled = Math.Min(1f, (len - deadZone) / (1 - deadZone));
        return (x / len * scaled, y / len * scaled);
    }

    /// <summary>Several devices on one axis: the one pushed furthest wins (a resting pad cannot cancel a held key).</summary>
    public static float Combine(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;
}
