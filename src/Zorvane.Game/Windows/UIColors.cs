using Zorvane.Engine;

namespace Zorvane.Windows;

/// <summary>Colours given as four fractions from 0 to 1, the way the menus' defaults are written.</summary>
public static class UIColors
{
    public static Color32 FromFloats(float r, float g, float b, float a) => new(Byte(r), Byte(g), Byte(b), Byte(a));

    private static byte Byte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
}
