namespace Zorvane.Stage.Pools;

/// <summary>
/// The shape sub-paths the game pools and draws (each a template "Shapes/" + sub-path). Songs and movers name their
/// visuals through these constants, so the content check knows every template the stage can ask for.
/// </summary>
public static class ShapeNames
{
    public const string _playerBlack = "Common/Player_Black";
    public const string _playerCrash = "Common/Player_Crash";
    public const string _shotBlack = "Common/Shot_Black";
    public const string _bulletRed = "Common/Bullet_Red";
    public const string _bulletRedSmall = "Common/Bullet_RedSmall";
    public const string _bulletRedLarge = "Common/Bullet_RedLarge";
    public const string _bulletBlue = "Common/Bullet_Blue";
    public const string _bulletBlueSmall = "Common/Bullet_BlueSmall";
    public const string _bulletBlueLarge = "Common/Bullet_BlueLarge";
    public const string _bossRed = "Common/Boss_Red";
    public const string _bossOrange = "Common/Boss_Orange";
    public const string _bossVexa = "Common/Boss_Vexa";
    public const string _effectBossCrashRed = "Common/Effect_BossCrashRed";
    public const string _effectBossCrashOrange = "Common/Effect_BossCrashOrange";
    public const string _effectBossCrashVexa = "Common/Effect_BossCrashVexa";

    /// <summary>Every sub-path above with the name of its constant, in this order.</summary>
    public static readonly IReadOnlyList<(string SubPath, string Name)> _All =
    [
        (_playerBlack, nameof(_playerBlack)), (_playerCrash, nameof(_playerCrash)), (_shotBlack, nameof(_shotBlack)),
        (_bulletRed, nameof(_bulletRed)), (_bulletRedSmall, nameof(_bulletRedSmall)), (_bulletRedLarge, nameof(_bulletRedLarge)),
        (_bulletBlue, nameof(_bulletBlue)), (_bulletBlueSmall, nameof(_bulletBlueSmall)), (_bulletBlueLarge, nameof(_bulletBlueLarge)),
        (_bossRed, nameof(_bossRed)), (_bossOrange, nameof(_bossOrange)), (_bossVexa, nameof(_bossVexa)),
        (_effectBossCrashRed, nameof(_effectBossCrashRed)), (_effectBossCrashOrange, nameof(_effectBossCrashOrange)),
        (_effectBossCrashVexa, nameof(_effectBossCrashVexa)),
    ];
}
