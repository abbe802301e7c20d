/*
 * Checks how TextureAtlas packs named images onto one page: placement, extruded borders, page
 * size, repeatable results and the white fallback for unknown names. Fixture colours each pixel by
 * image index and position, so a pixel on the page reveals which image and which spot it came
 * from. Most tests pack such a set and read the page back through GetRegion. The size tests use a
 * single blank image, since only its dimensions matter there.
 */
using Zorvane.Engine;

namespace Zorvane.Engine.Tests.Rendering;

public class TextureAtlasTests
{
    /// <summary>Images of assorted sizes, each pixel encoding its image index and position.</summary>
    private static Dictionary<string, RgbaImage> Fixture(int count = 40)
    {
        var images = new Dictionary<string, RgbaImage>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            // The remainder applies to the product, so widths run from 5 to 65 and heights from 3
            // to 49. Image 10 is 14 by 19, for example. Positions therefore fit in a byte.
            var img = new RgbaImage(5 + i * 7 % 61, 3 + i * 11 % 47);
            for (var y = 0; y < img.Height; y++)
                for (var x = 0; x < img.Width; x++)
                    img.Set(x, y, new Color32((byte)i, (byte)x, (byte)y, 255));
            images["img" + i] = img;
        }
        return images;
    }

    [Fact]
    public void Every_image_is_copied_into_its_own_region_with_its_border_extruded()
    {
        var images = Fixture();
        var atlas = TextureAtlas.Pack(images, padding: 2);
        var page = atlas.Page;
        Assert.True(IsPowerOfTwo(page.Width) && IsPowerOfTwo(page.Height));

        var cells = new List<AtlasRegion>();
        foreach (var (name, img) in images)
        {
            var r = atlas.GetRegion(name);
            Assert.Equal((img.Width, img.Height), (r.Width, r.Height));
            // Starts two pixels outside the image and ends two beyond it, matching the padding of
            // 2 passed to Pack. GetRegion gives the image without its border, so r.X + x may be
            // left of the region.
            for (var y = -2; y < img.Height + 2; y++)
                for (var x = -2; x < img.Width + 2; x++)
                {
                    // Inside: the image; in the 2-pixel border: the nearest edge pixel.
                    var expected = img.Get(Math.Clamp(x, 0, img.Width - 1), Math.Clamp(y, 0, img.Height - 1));
                    Assert.Equal(expected, page.Get(r.X + x, r.Y + y));
                }
            // The cell is the region grown by the border on each side: 2 off the position and 4
            // onto the size.
            cells.Add(new AtlasRegion(r.X - 2, r.Y - 2, r.Width + 4, r.Height + 4));
        }
        // The white fallback takes up space on the page too, so it joins the overlap check.
        cells.Add(new AtlasRegion(atlas.White.X - 2, atlas.White.Y - 2, atlas.White.Width + 4, atlas.White.Height + 4));
        // Cells including their borders never overlap, and all lie on the page.
        for (var i = 0; i < cells.Count; i++)
        {
            Assert.True(cells[i].X >= 0 && cells[i].Y >= 0 && cells[i].X + cells[i].Width <= page.Width && cells[i].Y + cells[i].Height <= page.Height);
            for (var j = i + 1; j < cells.Count; j++) Assert.False(cells[i].Overlaps(cells[j]), $"{cells[i]} overlaps {cells[j]}");
        }
    }

    [Fact]
    public void Packing_is_the_same_whatever_the_order_the_images_come_in()
    {
        var a = Fixture();
        var b = new Dictionary<string, RgbaImage>(StringComparer.Ordinal);
        // Adds the same images in reverse, so a packer that simply followed the order of the
        // dictionary would place them differently.
        foreach (var key in a.Keys.Reverse()) b[key] = a[key];
        var pa = TextureAtlas.Pack(a);
        var pb = TextureAtlas.Pack(b);
        // Compares whole pages, so unused space and borders must match as well as the images.
        Assert.Equal(pa.Page.Pixels, pb.Page.Pixels);
        Assert.Equal(pa.Names, pb.Names);
        foreach (var name in pa.Names) Assert.Equal(pa.GetRegion(name), pb.GetRegion(name));
    }

    [Fact]
    public void A_missing_name_maps_to_white_and_warns_once_per_name()
    {
        var atlas = TextureAtlas.Pack(Fixture(3));
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var first = atlas.GetRegion("Nope");
            // The repeated request must give the same region without a second warning, while
            // "Other" still earns its own.
            var again = atlas.GetRegion("Nope");
            atlas.GetRegion("Other");
            Assert.Equal(atlas.White, first);
            Assert.Equal(first, again);
            Assert.False(atlas.Contains("Nope"));
            Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Nope", StringComparison.Ordinal));
            Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Other", StringComparison.Ordinal));
            // Reads the page itself, so that a missing image is known to draw as solid white and
            // not merely to map to a region with that name.
            for (var y = 0; y < first.Height; y++)
                for (var x = 0; x < first.Width; x++)
                    Assert.Equal(Color32.White, atlas.Page.Get(first.X + x, first.Y + y));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    /// <summary>
    /// The default padding adds 4 to each dimension. 244 becomes 248, and the 8 of the white cell
    /// fill 256 exactly. 250 becomes 254 and leaves only 2, and 253 becomes 257. The 1 by 1 case
    /// shows that pages start at 256.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 256, 256)]
    [InlineData(244, 244, 256, 256)]   // 248 with padding, plus the 8-pixel cell of the white fallback beside it
    [InlineData(250, 250, 512, 256)]   // no room left for the white fallback
    [InlineData(253, 10, 512, 256)]    // one pixel too wide for 256: the next page is 512 x 256
    [InlineData(600, 300, 1024, 512)]
    public void The_page_is_the_smallest_power_of_two_that_fits(int w, int h, int pageW, int pageH)
    {
        var atlas = TextureAtlas.Pack(new Dictionary<string, RgbaImage> { ["a"] = new RgbaImage(w, h) });
        Assert.Equal((pageW, pageH), (atlas.Page.Width, atlas.Page.Height));
    }

    [Fact]
    public void Images_that_cannot_fit_are_refused()
    {
        // With maxSize 256 the image is too large even without padding, so Pack must throw and not
        // return an atlas lacking it.
        var images = new Dictionary<string, RgbaImage> { ["big"] = new RgbaImage(300, 300) };
        Assert.Throws<InvalidOperationException>(() => TextureAtlas.Pack(images, maxSize: 256));
    }

    /// <summary>
    /// A power of two has a single bit set, so v and v - 1 share none: 256 &amp; 255 is 0, while 6
    /// &amp; 5 is 4. Zero would pass the bit test, hence the check for a positive value.
    /// </summary>
    private static bool IsPowerOfTwo(int v) => v > 0 && (v & (v - 1)) == 0;
}
