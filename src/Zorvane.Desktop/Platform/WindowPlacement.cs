using Zorvane.Engine;
using Zorvane.App;

namespace Zorvane.Desktop.Platform;

/// <summary>The window's size and place, remembered in the preferences between runs.</summary>
public readonly record struct WindowPlacement(int Width, int Height, int? X, int? Y, bool Fullscreen)
{
    // The keys are the game's (its options page restores the full-screen default through the same one).
    public const string WidthKey = Config._windowWidthKey;
    public const string HeightKey = Config._windowHeightKey;
    public const string XKey = Config._windowXKey;
    public const string YKey = Config._windowYKey;
    public const string FullscreenKey = Config._fullScreenKey;
    public const int MinSize = 180;

    /// <summary>A 9:16 window about 85 % of the display's height, narrowed if the display is narrower than that.</summary>
    public static (int Width, int Height) DefaultSize(int displayWidth, int displayHeight)
    {
        displayWidth = Math.Max(displayWidth, MinSize);
        displayHeight = Math.Max(displayHeight, MinSize);
        var h = (int)(displayHeight * 0.85f);
        var w = h * 9 / 16;
        var maxW = (int)(displayWidth * 0.9f);
        if (w > maxW)
        {
            w = maxW;
            h = w * 16 / 9;
        }
        return (Math.Max(w, MinSize), Math.Max(h, MinSize));
    }

    /// <summary>
    /// The remembered placement if it still fits this display (a size smaller than the display, a position that
    /// keeps the window's title bar reachable), else the default size, centred by the system.
    /// </summary>
    public static WindowPlacement Load(Preferences prefs, int displayWidth, int displayHeight)
    {
        var (dw, dh) = DefaultSize(displayWidth, displayHeight);
        var w = prefs.GetInt(WidthKey, 0);
        var h = prefs.GetInt(HeightKey, 0);
        var fullscreen = prefs.GetInt(FullscreenKey, 0) != 0;
        if (w < MinSize || h < MinSize || w > displayWidth || h > displayHeight) return new WindowPlacement(dw, dh, null, null, fullscreen);
        int? x = prefs.HasKey(XKey) ? prefs.GetInt(XKey) : null;
        int? y = prefs.HasKey(YKey) ? prefs.GetInt(YKey) : null;
        if (x is not { } px || y is not { } py || px < -w + 64 || px > displayWidth - 64 || py < 0 || py > displayHeight - 64) x = y = null;
        return new WindowPlacement(w, h, x, y, fullscreen);
    }

    public void Save(Preferences prefs)
    {
        prefs.SetInt(WidthKey, Width);
        prefs.SetInt(HeightKey, Height);
        if (X is { } x && Y is { } y)
        {
            prefs.SetInt(XKey, x);
            prefs.SetInt(YKey, y);
        }
        prefs.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
    }
}
