namespace Zorvane.Engine.Rendering;

/// <summary>A pixel rectangle of an atlas page (top-left origin).</summary>
public readonly record struct AtlasRegion(int X, int Y, int Width, int Height)
{
    public bool Overlaps(AtlasRegion o) => X < o.X + o.Width && o.X < X + Width && Y < o.Y + o.Height && o.Y < Y + Height;
}

/// <summary>
/// Named images packed into one RGBA page, so every sprite of the stage draws from one texture. Each image sits
/// in a cell with a border of its own edge pixels (extruded), so filtering at a region's edge never picks up a
/// neighbour. A name the atlas does not hold maps to a small white region, with one warning per name.
/// </summary>
public sealed class TextureAtlas
{
    private const int WhiteSize = 4;
    private readonly Dictionary<string, AtlasRegion> _regions;
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    private TextureAtlas(RgbaImage page, Dictionary<string, AtlasRegion> regions, AtlasRegion white, int padding)
    {
        Page = page;
        _regions = regions;
        White = white;
        Padding = padding;
        var names = new List<string>(regions.Keys);
        names.Sort(StringComparer.Ordinal);
        Names = names;
    }

    public RgbaImage Page { get; }
    /// <summary>The plain white region that missing names fall back to (also handy for solid fills).</summary>
    public AtlasRegion White { get; }
    /// <summary>Extruded border around every region, in pixels.</summary>
    public int Padding { get; }
    /// <summary>Every packed name, in ordinal order.</summary>
    public IReadOnlyList<string> Names { get; }

    public bool Contains(string name) => _regions.ContainsKey(name);

    public bool TryGetRegion(string name, out AtlasRegion region) => _regions.TryGetValue(name, out region);

    /// <summary>The region of the image, or the white region (warning once for that name).</summary>
    public AtlasRegion GetRegion(string name)
    {
        if (_regions.TryGetValue(name, out var region)) return region;
        if (_warned.Add(name)) Log.Warning("[TextureAtlas] Missing image: " + name);
        return White;
    }

    /// <summary>
    /// Packs the images (tallest first, then widest, then by name, so the page is the same every run) into the
    /// smallest power-of-two page up to <paramref name="maxSize"/> square.
    /// </summary>
    /// <exception cref="InvalidOperationException">The images do not fit.</exception>
    public static TextureAtlas Pack(IReadOnlyDictionary<string, RgbaImage> images, int padding = 2, int maxSize = 2048)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        var names = new List<string>(images.Keys);
        names.Sort((a, b) =>
        {
            var ia = images[a];
            var ib = images[b];
            if (ia.Height != ib.Height) return ib.Height.CompareTo(ia.Height);
            if (ia.Width != ib.Width) return ib.Width.CompareTo(ia.Width);
            return string.CompareOrdinal(a, b);
        });

        var white = new RgbaImage(WhiteSize, WhiteSize);
        white.Fill(Color32.White);
        var sources = new List<RgbaImage>(names.Count + 1);
        foreach (var n in names) sources.Add(images[n]);
        sources.Add(white);

        var cells = new (int Width, int Height)[sources.Count];
        for (var i = 0; i < sources.Count; i++) cells[i] = (sources[i].Width + 2 * padding, sources[i].Height + 2 * padding);
        var packed = AtlasPacker.Pack(cells, maxSize)
            ?? throw new InvalidOperationException($"[TextureAtlas] {images.Count} images do not fit a {maxSize}x{maxSize} page");

        var page = new RgbaImage(packed.Width, packed.Height);
        var regions = new Dictionary<string, AtlasRegion>(names.Count, StringComparer.Ordinal);
        AtlasRegion whiteRegion = default;
        for (var i = 0; i < sources.Count; i++)
        {
            var (cx, cy) = packed.Places[i];
            var region = new AtlasRegion(cx + padding, cy + padding, sources[i].Width, sources[i].Height);
            page.CopyFrom(sources[i], region.X, region.Y);
            Extrude(page, region, padding);
            if (i < names.Count) regions[names[i]] = region;
            else whiteRegion = region;
        }
        return new TextureAtlas(page, regions, whiteRegion, padding);
    }

    private static void Extrude(RgbaImage page, AtlasRegion r, int padding)
    {
        if (padding == 0) return;
        var px = page.Pixels;
        var stride = page.Width * 4;
        for (var y = r.Y; y < r.Y + r.Height; y++)
        {
            var row = y * stride;
            var first = row + r.X * 4;
            var last = row + (r.X + r.Width - 1) * 4;
            for (var k = 1; k <= padding; k++)
            {
                Buffer.BlockCopy(px, first, px, first - k * 4, 4);
                Buffer.BlockCopy(px, last, px, last + k * 4, 4);
            }
        }
        var spanStart = (r.X - padding) * 4;
        var spanBytes = (r.Width + 2 * padding) * 4;
        for (var k = 1; k <= padding; k++)
        {
            Buffer.BlockCopy(px, r.Y * stride + spanStart, px, (r.Y - k) * stride + spanStart, spanBytes);
            Buffer.BlockCopy(px, (r.Y + r.Height - 1) * stride + spanStart, px, (r.Y + r.Height - 1 + k) * stride + spanStart, spanBytes);
        }
    }
}
