using System.Buffers.Binary;
using System.Text;

namespace Zorvane.Desktop.Platform;

/// <summary>
/// Checks a font file before the rasterizer sees it. The rasterizer trusts every offset in the file and reads
/// memory it does not own when one is wrong (the process dies with an access violation), so everything it reads
/// while opening a font and looking up a character is checked here: the signature, the table directory, the
/// tables it needs, the index structures inside them and the TrueType outlines, each read the way the rasterizer
/// reads it. A collection (.ttc/.otc) gives its first font, copied out as a file of its own. CFF outlines are
/// not walked: the rasterizer checks its own bounds there, inside the CFF ranges checked here.
/// </summary>
public static class FontFile
{
    /// <summary>Fonts larger than this are refused before they are read (the largest system fonts are ~30 MB).</summary>
    public const long MaxBytes = 256L << 20;

    /// <summary>Reads and checks a font file: the bytes to hand to the rasterizer, or null and why not.</summary>
    public static byte[]? Read(string path, out string? reason)
    {
        try
        {
            var length = new FileInfo(path).Length;
            if (length == 0) { reason = "the file is empty"; return null; }
            if (length > MaxBytes) { reason = "the file is " + (length >> 20) + " MB, more than a font can be"; return null; }
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var data = new byte[length];
            var n = s.ReadAtLeast(data, data.Length, throwOnEndOfStream: false);
            if (n < data.Length) Array.Resize(ref data, n);
            return Prepare(data, out reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = "cannot read it (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>The font the rasterizer may open (the file itself, or a collection's first font), or null and why not.</summary>
    public static byte[]? Prepare(byte[] data, out string? reason)
    {
        if (data.Length == 0) { reason = "the file is empty"; return null; }
        reason = null;
        var font = Tag(data, 0) == "ttcf" ? FirstOfCollection(data, out reason) : data;
        if (font == null) return null;
        reason = Check(font);
        return reason == null ? font : null;
    }

    /// <summary>Null if <paramref name="font"/> is a complete TrueType or OpenType font (not a collection), else why not.</summary>
    public static string? Check(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return font.Length == 0 ? "the file is empty" : "it is too short for a font (" + font.Length + " bytes)";
        var version = U32(font, 0);
        if (version is not (0x00010000u or 0x4F54544Fu /* OTTO */ or 0x74727565u /* true */)) return NotSfnt(font);
        var tables = ReadDirectory(font, 0, out var error);
        if (tables == null) return error;

        foreach (var required in new[] { "cmap", "head", "hhea", "hmtx", "maxp" })
            if (!tables.ContainsKey(required)) return "its '" + required + "' table is missing";
        var hasGlyf = tables.ContainsKey("glyf");
        if (hasGlyf != tables.ContainsKey("loca")) return "it has a '" + (hasGlyf ? "glyf" : "loca") + "' table without its '" + (hasGlyf ? "loca" : "glyf") + "' table";
        if (!hasGlyf && !tables.ContainsKey("CFF "))
            return tables.ContainsKey("CFF2") ? "its outlines are CFF2 (a variable font), which the text renderer cannot draw" : "it has no glyph outlines ('glyf' or 'CFF ' table)";

        var head = tables["head"];
        if (head.Length < 54) return Short("head");
        if (U32(font, head.Offset + 12) != 0x5F0F3CF5u) return "its 'head' table is damaged (wrong magic number)";
        var locFormat = U16(font, head.Offset + 50);
        var maxp = tables["maxp"];
        if (maxp.Length < 6) return Short("maxp");
        var glyphs = U16(font, maxp.Offset + 4);
        if (glyphs == 0) return "it has no glyphs";
        var hhea = tables["hhea"];
        if (hhea.Length < 36) return Short("hhea");
        var longMetrics = U16(font, hhea.Offset + 34);
        if (longMetrics == 0 || longMetrics > glyphs) return "its 'hhea' table is damaged (" + longMetrics + " metrics for " + glyphs + " glyphs)";
        if (tables["hmtx"].Length < 4L * longMetrics + 2L * (glyphs - longMetrics)) return Short("hmtx");

        if (hasGlyf && CheckGlyphLocations(font, tables["loca"], tables["glyf"], locFormat, glyphs) is { } locaError) return locaError;
        if (!hasGlyf && CheckCff(font, tables["CFF "], glyphs) is { } cffError) return cffError;
        if (CheckCmap(font, tables["cmap"], glyphs) is { } cmapError) return cmapError;
        if (tables.TryGetValue("kern", out var kern) && CheckKern(font, kern) is { } kernError) return kernError;
        if (tables.TryGetValue("GPOS", out var gpos) && CheckGpos(font, gpos) is { } gposError) return gposError;
        return null;
    }

    /// <summary>
    /// The heights of a checked font (see <see cref="Check"/>), in font units: its line box as the rasterizer sizes
    /// it (the 'hhea' ascender minus descender: a glyph drawn at n pixels is scaled by n over this), and the capital
    /// and small-letter heights its 'OS/2' table states (0 where it states none: versions before 2 have neither).
    /// </summary>
    public static (int LineBox, int CapHeight, int XHeight) Heights(ReadOnlySpan<byte> font)
    {
        var tables = ReadDirectory(font, 0, out _);
        if (tables == null || !tables.TryGetValue("hhea", out var hhea) || hhea.Length < 8) return (0, 0, 0);
        var lineBox = (short)U16(font, hhea.Offset + 4) - (short)U16(font, hhea.Offset + 6);
        if (!tables.TryGetValue("OS/2", out var os2) || os2.Length < 90 || U16(font, os2.Offset) < 2) return (lineBox, 0, 0);
        return (lineBox, Math.Max(0, (int)(short)U16(font, os2.Offset + 88)), Math.Max(0, (int)(short)U16(font, os2.Offset + 86)));
    }

    private readonly record struct Table(long Offset, long Length);

    private static Dictionary<string, Table>? ReadDirectory(ReadOnlySpan<byte> data, long start, out string? error)
    {
        error = null;
        if (start + 12 > data.Length) { error = "its table directory lies past the end of the file (it is truncated)"; return null; }
        var count = U16(data, start + 4);
        if (count == 0) { error = "its table directory is empty"; return null; }
        if (start + 12 + 16L * count > data.Length) { error = "its table directory lies past the end of the file (it is truncated)"; return null; }
        var tables = new Dictionary<string, Table>(count, StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var r = start + 12 + 16L * i;
            var tag = Tag(data, r);
            long offset = U32(data, r + 8), length = U32(data, r + 12);
            if (offset + length > data.Length)
            {
                error = "its '" + tag + "' table lies past the end of the file (" + (offset + length) + " of " + data.Length + " bytes: it is truncated)";
                return null;
            }
            tables.TryAdd(tag, new Table(offset, length));
        }
        return tables;
    }

    private static byte[]? FirstOfCollection(byte[] data, out string? reason)
    {
        reason = null;
        if (data.Length < 16) { reason = "its collection header is truncated"; return null; }
        var fonts = U32(data, 8);
        if (fonts == 0) { reason = "it is a font collection with no fonts"; return null; }
        if (12 + 4L * fonts > data.Length) { reason = "its collection header lies past the end of the file (it is truncated)"; return null; }
        long start = U32(data, 12);
        if (start + 12 > data.Length) { reason = "its first font lies past the end of the file (it is truncated)"; return null; }
        var version = U32(data, start);
        if (version is not (0x00010000u or 0x4F54544Fu or 0x74727565u)) { reason = "its first font is not a TrueType or OpenType font"; return null; }
        var tables = ReadDirectory(data, start, out reason);
        if (tables == null) return null;

        // Table offsets count from the start of the collection; a font of its own counts them from its start.
        var count = tables.Count;
        long size = 12 + 16L * count;
        foreach (var t in tables.Values) size += (t.Length + 3) & ~3L;
        if (size > MaxBytes) { reason = "its first font is larger than a font can be"; return null; }
        var font = new byte[size];
        BinaryPrimitives.WriteUInt32BigEndian(font, version);
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(4), (ushort)count);
        var power = 1;
        var log = 0;
        while (power * 2 <= count) { power *= 2; log++; }
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(6), (ushort)(power * 16));
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(8), (ushort)log);
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(10), (ushort)(count * 16 - power * 16));
        var at = 12 + 16 * count;
        var record = 12;
        foreach (var (tag, t) in tables.OrderBy(t => t.Key, StringComparer.Ordinal))
        {
            Encoding.ASCII.GetBytes(tag, font.AsSpan(record, 4));
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(record + 8), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(record + 12), (uint)t.Length);
            data.AsSpan((int)t.Offset, (int)t.Length).CopyTo(font.AsSpan(at));
            record += 16;
            at += (int)((t.Length + 3) & ~3L);
        }
        return font;
    }

    /// <summary>Composite glyphs nest no deeper than this (the rasterizer recurses; real fonts use two or three).</summary>
    private const int MaxGlyphNesting = 16;

    private static string? CheckGlyphLocations(ReadOnlySpan<byte> font, Table loca, Table glyf, int format, int glyphs)
    {
        if (format > 1) return "its 'head' table is damaged (glyph location format " + format + ")";
        var entry = format == 0 ? 2 : 4;
        if (loca.Length < (long)entry * (glyphs + 1)) return Short("loca");
        var parts = new List<int>?[glyphs];
        for (var i = 0; i < glyphs; i++)
        {
            long a = Location(font, loca.Offset, format, i), b = Location(font, loca.Offset, format, i + 1);
            if (a > glyf.Length || b > glyf.Length) return "its 'loca' table points past the end of the 'glyf' table (glyph " + i + ")";
            // The rasterizer takes any two different entries as a glyph from the first: the end must follow it.
            if (b < a) return "its 'loca' table is damaged (glyph " + i + " ends before it starts)";
            if (b > a && CheckOutline(font.Slice((int)(glyf.Offset + a), (int)(b - a)), out parts[i]) is { } why) return why + " (glyph " + i + ")";
        }
        // A composite made of itself, directly or not, would recurse for ever.
        var depth = new int[glyphs];
        for (var i = 0; i < glyphs; i++)
            if (parts[i] != null && Nesting(i, parts, depth) > MaxGlyphNesting) return "its composite glyphs nest too deep or contain themselves (glyph " + i + ")";
        return null;
    }

    /// <summary>How deep a glyph's composites nest (1 for a simple glyph); past the limit for a cycle.</summary>
    private static int Nesting(int glyph, List<int>?[] parts, int[] depth)
    {
        const int Visiting = -1;
        if (depth[glyph] == Visiting) return MaxGlyphNesting + 1;
        if (depth[glyph] > 0) return depth[glyph];
        if (parts[glyph] is not { } children) return depth[glyph] = 1;
        depth[glyph] = Visiting;
        var deepest = 0;
        foreach (var c in children)
        {
            if (c >= parts.Length) continue; // the rasterizer skips a part that does not exist
            deepest = Math.Max(deepest, Nesting(c, parts, depth));
            if (deepest > MaxGlyphNesting) break;
        }
        return depth[glyph] = Math.Min(deepest + 1, MaxGlyphNesting + 1);
    }

    /// <summary>
    /// A TrueType outline read the way the rasterizer reads it stays inside the glyph's bytes, and its contours
    /// end in increasing order (the rasterizer sizes its point buffer from the contour count).
    /// </summary>
    private static string? CheckOutline(ReadOnlySpan<byte> g, out List<int>? parts)
    {
        const string damaged = "its glyph outlines are damaged";
        parts = null;
        if (g.Length < 10) return damaged;
        var contours = (short)BinaryPrimitives.ReadUInt16BigEndian(g);
        if (contours == 0) return null;
        if (contours > 0)
        {
            long at = 10 + 2L * contours;
            if (at + 2 > g.Length) return damaged;
            var previous = -1;
            for (var c = 0; c < contours; c++)
            {
                int end = U16(g, 10 + 2L * c);
                if (end <= previous) return damaged;
                previous = end;
            }
            var points = previous + 1;
            at += 2 + U16(g, at);
            // Flags, with repeats; then the x and the y coordinates, one or two bytes each by the flags.
            var flags = new byte[points];
            var repeat = 0;
            byte flag = 0;
            for (var i = 0; i < points; i++)
            {
                if (repeat == 0)
                {
                    if (at >= g.Length) return damaged;
                    flag = g[(int)at++];
                    if ((flag & 8) != 0)
                    {
                        if (at >= g.Length) return damaged;
                        repeat = g[(int)at++];
                    }
                }
                else repeat--;
                flags[i] = flag;
            }
            foreach (var f in flags) at += (f & 2) != 0 ? 1 : (f & 16) != 0 ? 0 : 2;
            foreach (var f in flags) at += (f & 4) != 0 ? 1 : (f & 32) != 0 ? 0 : 2;
            return at > g.Length ? damaged : null;
        }
        parts = new List<int>();
        for (long at = 10; ;)
        {
            if (at + 4 > g.Length) return damaged;
            int flags = U16(g, at), part = U16(g, at + 2);
            at += 4;
            // As the rasterizer reads it: offsets only with flag 2 (it ignores point-matched parts' arguments).
            if ((flags & 2) != 0) at += (flags & 1) != 0 ? 4 : 2;
            at += (flags & 8) != 0 ? 2 : (flags & 64) != 0 ? 4 : (flags & 128) != 0 ? 8 : 0;
            if (at > g.Length) return damaged;
            parts.Add(part);
            if ((flags & 32) == 0) return null;
        }
    }

    private static long Location(ReadOnlySpan<byte> font, long loca, int format, int i) =>
        format == 0 ? 2L * U16(font, loca + 2L * i) : U32(font, loca + 4L * i);

    private static string? CheckCmap(ReadOnlySpan<byte> font, Table cmap, int glyphs)
    {
        if (cmap.Length < 4) return Short("cmap");
        var count = U16(font, cmap.Offset + 2);
        if (4 + 8L * count > cmap.Length) return Short("cmap");
        var usable = false;
        for (var i = 0; i < count; i++)
        {
            var r = cmap.Offset + 4 + 8L * i;
            int platform = U16(font, r), encoding = U16(font, r + 2);
            // The encodings the rasterizer takes: Unicode, and Windows' Unicode BMP and full repertoire.
            if (platform != 0 && !(platform == 3 && encoding is 1 or 10)) continue;
            var at = cmap.Offset + U32(font, r + 4);
            if (CheckCharacterMap(font, at, glyphs) is { } error) return error;
            usable = true;
        }
        return usable ? null : "it has no Unicode character map";
    }

    /// <summary>
    /// A character map the rasterizer may use: everything it reads lies inside the file, and every glyph it can
    /// name exists (the rasterizer reads the metrics of whatever glyph the map names, unchecked).
    /// </summary>
    private static string? CheckCharacterMap(ReadOnlySpan<byte> font, long at, int glyphs)
    {
        const string damaged = "its character map is damaged (it points past the end of the file)";
        const string missing = "its character map names glyphs the font does not have";
        if (at + 4 > font.Length) return damaged;
        switch (U16(font, at))
        {
            case 0:
            {
                // Read as one byte per character up to the subtable's length.
                var end = at + U16(font, at + 2);
                if (end > font.Length) return damaged;
                for (var i = at + 6; i < end; i++)
                    if (font[(int)i] >= glyphs) return missing;
                return null;
            }
            case 4:
            {
                if (at + 14 > font.Length) return damaged;
                var segX2 = U16(font, at + 6);
                if (segX2 == 0 || segX2 % 2 != 0) return "its character map is damaged (odd segment count)";
                long ends = at + 14;
                if (ends + 4L * segX2 + 2 > font.Length) return damaged;
                // The binary search steps by these without checking them: they must keep it inside the segments.
                if (U16(font, at + 8) + U16(font, at + 12) > segX2) return "its character map is damaged (wrong search range)";
                var segs = segX2 / 2;
                long starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
                for (var s = 0; s < segs; s++)
                {
                    int last = U16(font, ends + 2L * s), first = U16(font, starts + 2L * s), range = U16(font, ranges + 2L * s);
                    if (last < first) continue;
                    if (range == 0)
                    {
                        var delta = U16(font, deltas + 2L * s);
                        for (var c = first; c <= last; c++)
                            if (((c + delta) & 0xFFFF) >= glyphs) return missing;
                        continue;
                    }
                    var ids = ranges + 2L * s + range;
                    if (ids + 2L * (last - first) + 2 > font.Length) return damaged;
                    for (var c = 0; c <= last - first; c++)
                        if (U16(font, ids + 2L * c) >= glyphs) return missing;
                }
                return null;
            }
            case 6:
            {
                if (at + 10 > font.Length) return damaged;
                int count = U16(font, at + 8);
                if (at + 10 + 2L * count > font.Length) return damaged;
                for (var i = 0; i < count; i++)
                    if (U16(font, at + 10 + 2L * i) >= glyphs) return missing;
                return null;
            }
            case 12:
            case 13:
            {
                if (at + 16 > font.Length) return damaged;
                var count = U32(font, at + 12);
                if (at + 16 + 12L * count > font.Length) return damaged;
                var constant = U16(font, at) == 13;
                for (var g = 0L; g < count; g++)
                {
                    var r = at + 16 + 12 * g;
                    long first = U32(font, r), last = U32(font, r + 4), glyph = U32(font, r + 8);
                    if (last < first) continue;
                    if ((constant ? glyph : glyph + (last - first)) >= glyphs) return missing;
                }
                return null;
            }
            default:
                return null; // formats the rasterizer does not read
        }
    }

    /// <summary>
    /// The parts of the glyph positioning table the rasterizer reads for kerning (pair adjustment lookups), whose
    /// offsets and counts it follows unchecked.
    /// </summary>
    private static string? CheckGpos(ReadOnlySpan<byte> font, Table gpos)
    {
        const string damaged = "its 'GPOS' table is damaged";
        if (gpos.Length < 10) return Short("GPOS");
        var t = font.Slice((int)gpos.Offset, (int)gpos.Length);
        if (U16(t, 0) != 1 || U16(t, 2) != 0) return null; // a version the rasterizer does not read
        bool Inside(long at, long bytes) => at >= 0 && at + bytes <= gpos.Length;
        long list = U16(t, 8);
        if (!Inside(list, 2)) return damaged;
        int lookups = U16(t, list);
        if (!Inside(list + 2, 2L * lookups)) return damaged;
        for (var l = 0; l < lookups; l++)
        {
            var lookup = list + U16(t, list + 2 + 2L * l);
            if (!Inside(lookup, 6)) return damaged;
            if (U16(t, lookup) != 2) continue;
            int subtables = U16(t, lookup + 4);
            if (!Inside(lookup + 6, 2L * subtables)) return damaged;
            for (var st = 0; st < subtables; st++)
            {
                var table = lookup + U16(t, lookup + 6 + 2L * st);
                if (!Inside(table, 8)) return damaged;
                var maxCoverage = Coverage(t, table + U16(t, table + 2));
                if (maxCoverage == -2) return damaged;
                if (maxCoverage < 0 || U16(t, table + 4) != 4 || U16(t, table + 6) != 0) continue;
                switch (U16(t, table))
                {
                    case 1:
                    {
                        // The pair set's offset is read for any covered glyph before its count is checked.
                        if (!Inside(table + 10, 2L * (maxCoverage + 1))) return damaged;
                        var sets = Math.Min(U16(t, table + 8), maxCoverage + 1);
                        for (var i = 0; i < sets; i++)
                        {
                            var set = table + U16(t, table + 10 + 2L * i);
                            if (!Inside(set, 2) || !Inside(set + 2, 4L * U16(t, set))) return damaged;
                        }
                        break;
                    }
                    case 2:
                    {
                        if (!Inside(table, 16)) return damaged;
                        if (!ClassDef(t, table + U16(t, table + 8)) || !ClassDef(t, table + U16(t, table + 10))) return damaged;
                        if (!Inside(table + 16, 2L * U16(t, table + 12) * U16(t, table + 14))) return damaged;
                        break;
                    }
                }
            }
        }
        return null;
    }

    /// <summary>The largest coverage index a coverage table gives, -1 for a format that matches nothing, -2 if damaged.</summary>
    private static long Coverage(ReadOnlySpan<byte> t, long at)
    {
        if (at + 4 > t.Length) return -2;
        int count = U16(t, at + 2);
        switch (U16(t, at))
        {
            case 1:
                return at + 4 + 2L * count > t.Length ? -2 : count - 1;
            case 2:
            {
                if (at + 4 + 6L * count > t.Length) return -2;
                long max = -1;
                for (var i = 0; i < count; i++)
                {
                    var r = at + 4 + 6L * i;
                    int first = U16(t, r), last = U16(t, r + 2), index = U16(t, r + 4);
                    if (last >= first) max = Math.Max(max, index + (long)(last - first));
                }
                return max;
            }
            default:
                return -1;
        }
    }

    private static bool ClassDef(ReadOnlySpan<byte> t, long at)
    {
        if (at + 4 > t.Length) return false;
        return U16(t, at) switch
        {
            1 => at + 6 <= t.Length && at + 6 + 2L * U16(t, at + 4) <= t.Length,
            2 => at + 4 + 6L * U16(t, at + 2) <= t.Length,
            _ => true,
        };
    }

    private static string? CheckKern(ReadOnlySpan<byte> font, Table kern)
    {
        if (kern.Length < 4) return Short("kern");
        if (U16(font, kern.Offset + 2) == 0) return null;
        if (kern.Length < 18) return Short("kern");
        // The rasterizer reads the first subtable's pairs without checking the count.
        if (18 + 6L * U16(font, kern.Offset + 10) > kern.Length) return Short("kern");
        return null;
    }

    private static string? CheckCff(ReadOnlySpan<byte> font, Table cff, int glyphs)
    {
        var t = font.Slice((int)cff.Offset, (int)cff.Length);
        const string damaged = "its 'CFF ' table is damaged";
        if (t.Length < 4) return Short("CFF ");
        var at = (int)t[2];
        if (!CffIndex.Read(t, ref at, out _)) return damaged + " (name index)";
        if (!CffIndex.Read(t, ref at, out var tops) || tops.Count == 0) return damaged + " (top dictionary)";
        if (!CffIndex.Read(t, ref at, out _) || !CffIndex.Read(t, ref at, out _)) return damaged + " (string or subroutine index)";
        var top = tops.Element(t, 0);
        if (DictInt(top, 0x100 | 6, 2) != 2) return "its CFF charstring type is not 2";
        var cs = DictInt(top, 17, 0);
        if (cs == 0 || cs >= (uint)t.Length) return damaged + " (no glyph programs)";
        var csAt = (int)cs;
        if (!CffIndex.Read(t, ref csAt, out var programs) || programs.Count < glyphs) return damaged + " (glyph programs)";
        if (!CheckPrivate(t, top)) return damaged + " (private dictionary)";
        var fdArray = DictInt(top, 0x100 | 36, 0);
        if (fdArray == 0) return null;
        // A CID-keyed font: each glyph's font dictionary comes through the FDSelect table.
        var select = DictInt(top, 0x100 | 37, 0);
        if (fdArray >= (uint)t.Length || select == 0 || select >= (uint)t.Length) return damaged + " (font dictionaries)";
        var fdAt = (int)fdArray;
        if (!CffIndex.Read(t, ref fdAt, out var dicts) || dicts.Count == 0) return damaged + " (font dictionaries)";
        for (var i = 0; i < dicts.Count; i++)
            if (!CheckPrivate(t, dicts.Element(t, i))) return damaged + " (private dictionary)";
        return CheckFontSelect(t, (int)select, glyphs, dicts.Count) ? null : damaged + " (font dictionary selector)";
    }

    /// <summary>Every glyph's entry of the FDSelect table names a font dictionary that exists.</summary>
    private static bool CheckFontSelect(ReadOnlySpan<byte> t, int at, int glyphs, int dicts)
    {
        if (t[at] == 0)
        {
            if (at + 1L + glyphs > t.Length) return false;
            for (var g = 0; g < glyphs; g++)
                if (t[at + 1 + g] >= dicts) return false;
            return true;
        }
        if (t[at] != 3 || at + 5 > t.Length) return false;
        var ranges = (t[at + 1] << 8) | t[at + 2];
        if (at + 5L + 3L * ranges > t.Length) return false;
        for (var r = 0; r < ranges; r++)
            if (t[at + 5 + 3 * r] >= dicts) return false;
        return true;
    }

    /// <summary>The private dictionary (size, offset) and its local subroutines, where a font dictionary names them.</summary>
    private static bool CheckPrivate(ReadOnlySpan<byte> t, ReadOnlySpan<byte> dict)
    {
        // As the rasterizer reads it: the first two operands, and no private dictionary if either is 0.
        if (!DictOperands(dict, 18, out var operands)) return true;
        var size = CffInt(operands, out var rest);
        var offset = rest.IsEmpty ? 0 : CffInt(rest, out _);
        if (size == 0 || offset == 0) return true;
        if ((long)offset + size > t.Length) return false;
        var subrs = DictInt(t.Slice((int)offset, (int)size), 19, 0);
        if (subrs == 0) return true;
        var at = (long)offset + subrs;
        if (at >= t.Length) return false;
        var i = (int)at;
        return CffIndex.Read(t, ref i, out _);
    }

    /// <summary>A CFF INDEX whose offsets have all been checked to lie inside its table.</summary>
    private readonly record struct CffIndex(int Count, int OffSize, int Offsets, int DataStart)
    {
        public static bool Read(ReadOnlySpan<byte> t, ref int at, out CffIndex index)
        {
            index = default;
            if (at < 0 || at + 2 > t.Length) return false;
            var count = (t[at] << 8) | t[at + 1];
            if (count == 0) { at += 2; return true; }
            if (at + 3 > t.Length) return false;
            var offSize = t[at + 2];
            if (offSize is < 1 or > 4) return false;
            var offsets = at + 3;
            if (offsets + (long)(count + 1) * offSize > t.Length) return false;
            var dataStart = offsets + (count + 1) * offSize - 1;
            index = new CffIndex(count, offSize, offsets, dataStart);
            long previous = 1;
            for (var i = 0; i <= count; i++)
            {
                var o = index.Offset(t, i);
                if (o < previous || dataStart + o > t.Length) return false;
                previous = o;
            }
            at = (int)(dataStart + previous);
            return true;
        }

        public ReadOnlySpan<byte> Element(ReadOnlySpan<byte> t, int i)
        {
            long start = DataStart + Offset(t, i), end = DataStart + Offset(t, i + 1);
            return t[(int)start..(int)end];
        }

        private long Offset(ReadOnlySpan<byte> t, int i)
        {
            long o = 0;
            for (var k = 0; k < OffSize; k++) o = (o << 8) | t[Offsets + i * OffSize + k];
            return o;
        }
    }

    /// <summary>The first integer operand of <paramref name="op"/> in a CFF DICT, read as the rasterizer reads it.</summary>
    private static uint DictInt(ReadOnlySpan<byte> dict, int op, uint fallback) =>
        DictOperands(dict, op, out var operands) ? CffInt(operands, out _) : fallback;

    /// <summary>
    /// The operands of the first <paramref name="op"/> in a CFF DICT, scanned the way the rasterizer scans it
    /// (a byte below 28 is an operator), so both find the same numbers.
    /// </summary>
    private static bool DictOperands(ReadOnlySpan<byte> dict, int op, out ReadOnlySpan<byte> operands)
    {
        operands = default;
        var i = 0;
        while (i < dict.Length)
        {
            var start = i;
            while (i < dict.Length && dict[i] >= 28)
            {
                if (dict[i] == 30)
                {
                    i++;
                    while (i < dict.Length && (dict[i] & 0x0F) != 0x0F && (dict[i] & 0xF0) != 0xF0) i++;
                    i++;
                }
                else i += dict[i] switch { 28 => 3, 29 => 5, >= 247 and <= 254 => 2, _ => 1 };
            }
            var end = Math.Min(i, dict.Length);
            if (i >= dict.Length) return false;
            int code = dict[i++];
            if (code == 12) code = 0x100 | (i < dict.Length ? dict[i++] : 0);
            if (code == op && end > start)
            {
                operands = dict[start..end];
                return true;
            }
        }
        return false;
    }

    /// <summary>One integer operand as the rasterizer decodes it (anything else counts as 0, one byte long).</summary>
    private static uint CffInt(ReadOnlySpan<byte> b, out ReadOnlySpan<byte> rest)
    {
        static int Byte(ReadOnlySpan<byte> b, int k) => k < b.Length ? b[k] : 0;
        var b0 = Byte(b, 0);
        (uint v, int n) = b0 switch
        {
            28 => ((uint)((Byte(b, 1) << 8) | Byte(b, 2)), 3),
            29 => ((uint)((Byte(b, 1) << 24) | (Byte(b, 2) << 16) | (Byte(b, 3) << 8) | Byte(b, 4)), 5),
            >= 32 and <= 246 => ((uint)(b0 - 139), 1),
            >= 247 and <= 250 => ((uint)((b0 - 247) * 256 + Byte(b, 1) + 108), 2),
            >= 251 and <= 254 => ((uint)(-(b0 - 251) * 256 - Byte(b, 1) - 108), 2),
            _ => (0u, 1),
        };
        rest = n < b.Length ? b[n..] : default;
        return v;
    }

    private static string NotSfnt(ReadOnlySpan<byte> data)
    {
        var tag = Tag(data, 0);
        if (tag == "wOFF") return "it is a WOFF web font (compressed), not a TrueType or OpenType file";
        if (tag == "wOF2") return "it is a WOFF2 web font (compressed), not a TrueType or OpenType file";
        if (StartsWith(data, "%!PS-AdobeFont") || StartsWith(data, "%!FontType1") || (data[0] == 0x80 && data[1] == 0x01))
            return "it is a PostScript Type 1 font, not a TrueType or OpenType file";
        if (StartsWith(data, "STARTFONT")) return "it is a BDF bitmap font, not a TrueType or OpenType file";
        var text = true;
        foreach (var b in data[..Math.Min(data.Length, 64)])
            if (b < 9 || (b > 13 && b < 32)) { text = false; break; }
        return text ? "it is a text file, not a TrueType or OpenType font"
                    : "it is not a TrueType or OpenType font (it starts with " + Convert.ToHexString(data[..4]) + ")";
    }

    private static string Short(string table) => "its '" + table.TrimEnd() + "' table is too short (the file is damaged)";

    private static bool StartsWith(ReadOnlySpan<byte> data, string ascii)
    {
        if (data.Length < ascii.Length) return false;
        for (var i = 0; i < ascii.Length; i++)
            if (data[i] != ascii[i]) return false;
        return true;
    }

    private static string Tag(ReadOnlySpan<byte> data, long at)
    {
        if (at + 4 > data.Length) return "";
        Span<char> c = stackalloc char[4];
        for (var i = 0; i < 4; i++)
        {
            var b = data[(int)at + i];
            c[i] = b is >= 32 and < 127 ? (char)b : '?';
        }
        return new string(c);
    }

    private static ushort U16(ReadOnlySpan<byte> d, long at) => BinaryPrimitives.ReadUInt16BigEndian(d[(int)at..]);
    private static uint U32(ReadOnlySpan<byte> d, long at) => BinaryPrimitives.ReadUInt32BigEndian(d[(int)at..]);
}
