namespace Zorvane.Engine.Core;

/// <summary>A rectangle of the screen in pixels, measured from the bottom-left corner (y up).</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Top => Y + Height;

    /// <summary>The rectangle's text form, the same in every culture: "(x:0.00, y:0.00, width:540.00, height:960.00)".</summary>
    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture,
        "(x:{0:F2}, y:{1:F2}, width:{2:F2}, height:{3:F2})", X, Y, Width, Height);
}

/// <summary>Screen facts and wishes shared between the game and its host.</summary>
public sealed class ScreenSettings
{
    private ScreenRect? _safeArea;

    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;

    /// <summary>
    /// The part of the screen nothing covers (a notch, rounded corners, a system bar), in pixels from the bottom-left,
    /// as the game's UI expects. The whole screen unless a host or a test sets one; a set area is kept within the
    /// screen, so a window made smaller than it never yields an area outside itself.
    /// </summary>
    public ScreenRect SafeArea
    {
        get
        {
            if (_safeArea is not { } s) return new ScreenRect(0, 0, Width, Height);
            var x0 = Math.Clamp(s.X, 0, Width);
            var y0 = Math.Clamp(s.Y, 0, Height);
            var x1 = Math.Clamp(s.Right, x0, Width);
            var y1 = Math.Clamp(s.Top, y0, Height);
            return new ScreenRect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Sets the safe area (null: the whole screen); <see cref="SizeChanged"/> is raised when it differs.</summary>
    public void SetSafeArea(ScreenRect? area)
    {
        if (area is { } a && !(float.IsFinite(a.X) && float.IsFinite(a.Y) && float.IsFinite(a.Width) && float.IsFinite(a.Height) && a.Width >= 0 && a.Height >= 0))
            throw new ArgumentOutOfRangeException(nameof(area), "A safe area needs finite coordinates and a size of at least zero.");
        if (area == _safeArea) return;
        _safeArea = area;
        SizeChanged?.Invoke();
    }

    /// <summary>Sets the size; <see cref="SizeChanged"/> is raised when it differs (the game refits its camera).</summary>
    public void SetSize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        SizeChanged?.Invoke();
    }

    /// <summary>Raised when the size or the safe area changes.</summary>
    public event Action? SizeChanged;

    /// <summary>The game's wish for the mouse cursor (hidden while the player steers); the host follows it.</summary>
    public bool CursorVisible { get; set; } = true;

    public int TargetFrameRate { get; set; } = 60;
    public bool VSync { get; set; }
    public bool KeepScreenOn { get; set; } = true;
}
