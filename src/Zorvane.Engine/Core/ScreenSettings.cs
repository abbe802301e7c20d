namespace Zorvane.Engine;

/// <summary>Screen facts and wishes shared between the game and its host.</summary>
public sealed class ScreenSettings
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;

    /// <summary>Safe area in pixels, y measured from the bottom as the game's UI expects. Desktop windows are all safe.</summary>
    public (float X, float Y, float Width, float Height) SafeArea => (0, 0, Width, Height);

    public int TargetFrameRate { get; set; } = 60;
    public bool VSync { get; set; }
    public bool KeepScreenOn { get; set; } = true;
}
