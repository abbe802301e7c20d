namespace Zorvane.Engine.Core;

/// <summary>Screen facts and wishes shared between the game and its host.</summary>
public sealed class ScreenSettings
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;

    /// <summary>Safe area in pixels, y measured from the bottom as the game's UI expects. Desktop windows are all safe.</summary>
    public (float X, float Y, float Width, float Height) SafeArea => (0, 0, Width, Height);

    /// <summary>Sets the size; <see cref="SizeChanged"/> is raised when it differs (the game refits its camera).</summary>
    public void SetSize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        SizeChanged?.Invoke();
    }

    public event Action? SizeChanged;

    /// <summary>The game's wish for the mouse cursor (hidden while the player steers); the host follows it.</summary>
    public bool CursorVisible { get; set; } = true;

    public int TargetFrameRate { get; set; } = 60;
    public bool VSync { get; set; }
    public bool KeepScreenOn { get; set; } = true;
}
