/*
 * Checks the shape templates and the painted images against each other: radii, proportions, atlas
 * packing, brightness, layers and hitbox pictures. xUnit builds the ShapeArtFixture once and hands
 * the same one to a new test object per case, so the tests only read it and may run in any order.
 * Most tests look up a template by its short name and follow its sprites' image names into the
 * images or the atlas. Two go further: one paints everything again to compare with the fixture's
 * images, and the brightness test samples pixels through Luma.
 */
using System.Numerics;
using Zorvane.Art;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Art;

public class ShapeArtTests(ShapeArtFixture art) : IClassFixture<ShapeArtFixture>
{
    /// <summary>
    /// Each row is the template name under Shapes/Common, then its size and its hit radius. The
    /// crash shapes have a hit of 0. A new shape there needs a row here and a new count in the
    /// atlas test below, which expects exactly 15.
    /// </summary>
    public static TheoryData<string, float, float> Radii => new()
    {
        { "Player_Black", 0.05f, 0.012f }, { "Player_Crash", 0.05f, 0f }, { "Shot_Black", 0.03f, 0.03f },
        { "Bullet_RedSmall", 0.025f, 0.016f }, { "Bullet_BlueSmall", 0.025f, 0.016f },
        { "Bullet_Red", 0.04f, 0.028f }, { "Bullet_Blue", 0.04f, 0.028f },
        { "Bullet_RedLarge", 0.075f, 0.055f }, { "Bullet_BlueLarge", 0.075f, 0.055f },
        { "Boss_Red", 0.15f, 0.1f }, { "Boss_Orange", 0.15f, 0.1f }, { "Boss_Vexa", 0.15f, 0.1f },
        { "Effect_BossCrashRed", 0.3f, 0f }, { "Effect_BossCrashOrange", 0.3f, 0f }, { "Effect_BossCrashVexa", 0.3f, 0f },
    };

    [Theory]
    [MemberData(nameof(Radii))]
    public void Each_of_the_fifteen_shapes_has_its_radii(string name, float size, float hit)
    {
        var t = art.Shape(name);
        // The fallback of -1 equals no expected value, so a property that falls back to it fails
        // here, even where the expected hit is 0.
        Assert.Equal(size, t.GetProperty("size", -1));
        Assert.Equal(hit, t.GetProperty("hit", -1));
    }

    [Fact]
    public void Every_image_a_template_names_is_in_the_atlas_at_its_sprite_proportions()
    {
        // Only the common shapes are counted; the loop below goes through the templates of every
        // folder.
        Assert.Equal(15, art.Templates.Keys.Count(k => k.StartsWith("Shapes/Common/", StringComparison.Ordinal)));
        foreach (var (path, t) in art.Templates)
        {
            foreach (var s in t.Sprites)
            {
                Assert.True(art.Atlas.TryGetRegion(s.Image, out var r), $"{path}: no image {s.Image}");
                // An image drawn stretched would look wrong: its aspect must match the sprite's (within 10 %),
                // except the background and the soft glow, which are meant to be stretched.
                if (s.Image is ShapeArt._Background or ShapeArt._Glow) continue;
                // The cast keeps the region's aspect from being an integer division, where 32 / 64
                // would give 0. A sprite of 0.2 by 0.1 on a region of 64 by 32 gives 2 / 2 = 1.
                var ratio = s.Width / s.Height / (r.Width / (float)r.Height);
                Assert.InRange(ratio, 0.9f, 1.1f);
            }
            foreach (var p in t.Particles) Assert.True(art.Atlas.Contains(p.Image), $"{path}: no particle image {p.Image}");
        }
    }

    [Fact]
    public void Atlas_regions_do_not_overlap_and_the_page_stays_small()
    {
        Assert.True(art.Atlas.Page.Width <= 2048 && art.Atlas.Page.Height <= 2048);
        // The white region is appended so that it is compared with the named ones too. The inner
        // loop starts at i + 1, so each pair is tested once and no region against itself.
        var regions = art.Atlas.Names.Select(n => art.Atlas.GetRegion(n)).Append(art.Atlas.White).ToList();
        for (var i = 0; i < regions.Count; i++)
            for (var j = i + 1; j < regions.Count; j++)
                Assert.False(regions[i].Overlaps(regions[j]), $"{regions[i]} overlaps {regions[j]}");
    }

    [Fact]
    public void Painting_is_the_same_every_run()
    {
        var again = ShapeArt.PaintAll();
        // Names are sorted because a dictionary promises no order. Comparing them first also means
        // that the lookup by name below finds a partner for every image.
        Assert.Equal(art.Images.Keys.Order(StringComparer.Ordinal), again.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, img) in art.Images) Assert.True(img.Pixels.AsSpan().SequenceEqual(again[name].Pixels), name);
    }

    [Theory]
    [InlineData("Small")]
    [InlineData("")]
    [InlineData("Large")]
    public void Red_and_blue_bullets_differ_in_brightness_pattern_not_only_in_hue(string size)
    {
        // Brightness as seen over a black stage (colour times coverage), at the centre and on the ring radius.
        var red = art.Images["Bullet_Red" + size];
        var blue = art.Images["Bullet_Blue" + size];
        var (redCentre, redRing) = (Luma(red, 0f), Luma(red, 0.5f));
        var (blueCentre, blueRing) = (Luma(blue, 0f), Luma(blue, 0.5f));
        // Red: a solid orb, brightest in the middle. Blue: hollow, dark in the middle, brightest on its ring.
        Assert.True(redCentre > 0.9f && redCentre > redRing, $"red {redCentre} {redRing}");
        // The limit for the centre moves with the ring: a ring at 0.9 allows a centre below 0.27.
        Assert.True(blueRing > 0.8f && blueCentre < 0.3f * blueRing, $"blue {blueCentre} {blueRing}");
    }

    [Fact]
    public void Bullet_sizes_strictly_increase_small_medium_large()
    {
        foreach (var colour in new[] { "Red", "Blue" })
        {
            // The order of this array matters, as each entry is compared with the one before it.
            var shapes = new[] { colour + "Small", colour, colour + "Large" }.Select(n => art.Shape("Bullet_" + n)).ToArray();
            for (var i = 1; i < shapes.Length; i++)
            {
                Assert.True(shapes[i].GetProperty("hit") > shapes[i - 1].GetProperty("hit"));
                Assert.True(shapes[i].GetProperty("size") > shapes[i - 1].GetProperty("size"));
                Assert.True(shapes[i].Sprites[0].Width > shapes[i - 1].Sprites[0].Width);
                // The picture must grow in pixels as well, not just the sprite that shows it.
                Assert.True(art.Images[shapes[i].Sprites[0].Image].Width > art.Images[shapes[i - 1].Sprites[0].Image].Width);
            }
            // The solid body (the glow aside) covers the hit circle: nobody is hit by something they cannot see.
            foreach (var s in shapes) Assert.True(s.Sprites[0].Width / 2 * BulletPainter._bodyRadius >= s.GetProperty("hit"), s.Path);
        }
    }

    [Fact]
    public void Layering_keeps_the_hit_point_above_bullets_and_the_ship_below_them()
    {
        var player = art.Shape("Player_Black");
        // Fails at once on an unregistered layer name. The names are known here because the
        // fixture's constructor registers them before any test runs.
        var layerOf = (string name) => { Assert.True(SortingLayers.TryGet(name, out var v)); return v; };
        // Exactly one sprite may lie on this layer; a second one fails as surely as none.
        var mark = Assert.Single(player.Sprites, s => s.Layer == layerOf("PlayerMark"));
        Assert.True(mark.IgnoreRotation);
        Assert.Contains(player.Sprites, s => s.Layer == layerOf("Player"));
        Assert.All(art.Shape("Shot_Black").Sprites, s => Assert.True(s.Layer == layerOf("Shot") && s.Color.A < 255));
        foreach (var boss in new[] { "Boss_Red", "Boss_Orange", "Boss_Vexa" })
        {
            var t = art.Shape(boss);
            Assert.All(t.Sprites, s => Assert.Equal(layerOf("Enemy"), s.Layer));
            Assert.Contains(t.Sprites, s => s.Spin != 0);
            // Three different Order values are needed, so three sprites sharing one value would
            // not do.
            Assert.True(t.Sprites.Select(s => s.Order).Distinct().Count() >= 3, boss);
        }
        foreach (var effect in new[] { "Effect_BossCrashRed", "Effect_BossCrashOrange", "Effect_BossCrashVexa" })
        {
            var t = art.Shape(effect);
            Assert.Empty(t.Sprites);
            // Needed because Assert.All passes on an empty list, which would leave the time limit
            // below unproved.
            Assert.NotEmpty(t.Particles);
            // The effect ends: the longest particle is gone within a few seconds.
            Assert.All(t.Particles, p => Assert.True(p.Layer == layerOf("Effect") && p.Duration + p.Lifetime + p.LifetimeJitter <= 3f));
        }
    }

    /// <summary>
    /// Returns 0 to 1: opaque white gives 1, and white at alpha 128 about 0.5. Half the width
    /// serves for both axes, so the image is taken to be square.
    /// </summary>
    private static float Luma(RgbaImage img, float radius)
    {
        // Average over a few pixels at that distance from the centre (fraction of half the width), right of centre.
        var c = img.Width / 2f;
        var sum = 0f;
        var n = 0;
        for (var k = 0; k < 8; k++)
        {
            // Eight points evenly spaced round the full circle. At width 64 and radius 0.5 the
            // first is (48, 32); at radius 0 all eight read the same centre pixel.
            var a = k * MathF.Tau / 8;
            var p = new Vector2(c + MathF.Cos(a) * radius * c, c + MathF.Sin(a) * radius * c);
            // At radius 1 a coordinate can equal the width, one past the last pixel, so it is
            // clamped.
            var px = img.Get(Math.Clamp((int)p.X, 0, img.Width - 1), Math.Clamp((int)p.Y, 0, img.Height - 1));
            sum += (0.2126f * px.R + 0.7152f * px.G + 0.0722f * px.B) / 255f * (px.A / 255f);
            n++;
        }
        return sum / n;
    }

    /// <summary>
    /// The limits are inclusive: 8 still gets index 0, while 8.5 moves on to 1. No picture on a
    /// page of at most 2048 pixels reaches 5000, so that case shows the index held at 9.
    /// </summary>
    [Theory]
    [InlineData(1f, 0)]
    [InlineData(8f, 0)]
    [InlineData(8.5f, 1)]
    [InlineData(100f, 7)]
    [InlineData(5000f, 9)]
    public void A_hitbox_is_drawn_from_the_smallest_painted_size_not_below_its_size_on_screen(float pixels, int index) =>
        Assert.Equal(index, HitboxPainter.SizeIndex(pixels));

    [Fact]
    public void Hitbox_rings_are_a_thin_line_at_the_edge_and_dots_are_filled_at_every_size()
    {
        foreach (var d in HitboxPainter._Diameters)
        {
            var ring = art.Images[HitboxPainter.Ring(d)];
            var dot = art.Images[HitboxPainter.Dot(d)];
            Assert.Equal((d, d, d, d), (ring.Width, ring.Height, dot.Width, dot.Height));
            Assert.True(art.Atlas.Contains(HitboxPainter.Ring(d)) && art.Atlas.Contains(HitboxPainter.Dot(d)));
            var mid = d / 2;
            // The line's brightest pixel on the horizontal through the centre lies within three pixels of the edge.
            var brightest = Enumerable.Range(0, mid).MaxBy(x => ring.Get(x, mid).A * ring.Get(x, mid).R);
            // The index counts from the left edge, since only the left half of the row was
            // searched. Alpha times red keeps a bright but nearly transparent pixel from winning.
            Assert.InRange(brightest, 0, 2);
            Assert.True(ring.Get(mid, mid).A < 64, "a ring is open in the middle");
            Assert.True(ring.Get(brightest, mid) is { A: > 200, R: > 200 });
            Assert.True(dot.Get(mid, mid) is { A: 255, R: > 240 });
            // The leftmost pixel of the middle row must be less than half covered.
            Assert.True(dot.Get(0, mid).A < 128, "a dot goes no further than its circle");
        }
    }
}
