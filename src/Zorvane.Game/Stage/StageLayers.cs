using Zorvane.Engine;

namespace Zorvane.Stage;

/// <summary>The drawing layers of the stage, bottom to top. Bullets draw above everything but the player's hit point.</summary>
public static class StageLayers
{
    public const int Background = 0;
    public const int Enemy = 100;
    public const int Shot = 200;
    public const int Player = 300;
    public const int Bullet = 400;
    public const int Effect = 500;
    public const int PlayerMark = 600;
    /// <summary>The hitbox view's circles, over every sprite (the windows draw above the stage).</summary>
    public const int Hitbox = 700;

    public static void Register()
    {
        SortingLayers.Register(nameof(Background), Background);
        SortingLayers.Register(nameof(Enemy), Enemy);
        SortingLayers.Register(nameof(Shot), Shot);
        SortingLayers.Register(nameof(Player), Player);
        SortingLayers.Register(nameof(Bullet), Bullet);
        SortingLayers.Register(nameof(Effect), Effect);
        SortingLayers.Register(nameof(PlayerMark), PlayerMark);
        SortingLayers.Register(nameof(Hitbox), Hitbox);
    }
}
