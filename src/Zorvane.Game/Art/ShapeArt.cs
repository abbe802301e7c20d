using Zorvane.Engine;

namespace Zorvane.Art;

/// <summary>
/// Every image the shape templates name, painted by code at start-up, and the atlas they are packed into.
/// Images are painted at about 740 pixels per stage unit (the stage's 2.6 units of height over 1920 pixels), so
/// nothing is magnified on a large portrait screen; the bosses at about 610, still above the 540 of a 1080x1920
/// window (whose view is 3.56 units high), because they are the largest images and painting time counts.
/// </summary>
public static class ShapeArt
{
    public const string _Background = "Background";
    public const string _Glow = "Glow";
    public const string _SoftDot = "SoftDot";
    public const string _Spark = "Spark";
    public const string _ShockRing = "ShockRing";

    /// <summary>Paints every image; the same pixels every run.</summary>
    public static IReadOnlyDictionary<string, RgbaImage> PaintAll()
    {
        var images = new Dictionary<string, RgbaImage>(StringComparer.Ordinal)
        {
            ["Bullet_RedSmall"] = BulletPainter.PaintRed(34),
            ["Bullet_Red"] = BulletPainter.PaintRed(54),
            ["Bullet_RedLarge"] = BulletPainter.PaintRed(104),
            ["Bullet_BlueSmall"] = BulletPainter.PaintBlue(34),
            ["Bullet_Blue"] = BulletPainter.PaintBlue(54),
            ["Bullet_BlueLarge"] = BulletPainter.PaintBlue(104),

            ["Player_Ship"] = PlayerPainter.PaintShip(84),
            ["Player_HitMark"] = PlayerPainter.PaintHitMark(24),
            ["Player_Shot"] = PlayerPainter.PaintShot(56, 20),
            ["Wreck_Shard0"] = PlayerPainter.PaintShard(36, 0),
            ["Wreck_Shard1"] = PlayerPainter.PaintShard(36, 1),
            ["Wreck_Shard2"] = PlayerPainter.PaintShard(36, 2),

            ["BossRed_Ring"] = BossPainter.PaintRedRing(208),
            ["BossRed_Body"] = BossPainter.PaintRedBody(208),
            ["BossRed_Core"] = BossPainter.PaintRedCore(96),
            ["BossOrange_Ring"] = BossPainter.PaintOrangeRing(208),
            ["BossOrange_Body"] = BossPainter.PaintOrangeBody(208),
            ["BossOrange_Core"] = BossPainter.PaintOrangeCore(96),
            ["BossVexa_Ring"] = BossPainter.PaintVexaRing(208),
            ["BossVexa_Body"] = BossPainter.PaintVexaBody(208),
            ["BossVexa_Core"] = BossPainter.PaintVexaCore(96),

            [_Glow] = EffectPainter.PaintSoftDot(128, 2.2f),
            [_SoftDot] = EffectPainter.PaintSoftDot(32, 1.6f),
            [_Spark] = EffectPainter.PaintSpark(32),
            [_ShockRing] = EffectPainter.PaintShockRing(128),
            [_Background] = EffectPainter.PaintBackground(256, 512),
        };
        // The score board's digits, about as tall as they show on a 1080-pixel-wide stage.
        DigitPainter.PaintAll(images, 56, 78);
        HitboxPainter.PaintAll(images);
        RetryRingPainter.PaintAll(images);
        // The menus' background and covers share the page, so a menu draws from the same texture as the stage.
        TitlePainter.PaintAll(images);
        return images;
    }

    /// <summary>Paints everything and packs it into one page.</summary>
    public static TextureAtlas BuildAtlas() => TextureAtlas.Pack(PaintAll());
}
