/*
 * Turns a font's character map into a sorted list of code point ranges and answers lookups by
 * binary search. Parse finds the map's table, picks one subtable, gathers its ranges, then sorts
 * and merges them for the private constructor, so an instance does not change once built. Read
 * does the same from a path. The byte readers throw when an offset leaves the data, and Parse
 * turns that into a null result with a reason.
 */
using System.Buffers.Binary;

namespace Zorvane.Engine.Rendering;

/// <summary>
/// Which characters a TrueType or OpenType font has glyphs for, read from its character map (the Unicode
/// subtables, formats 4 and 12; a collection gives its first font). Lets the content check tell, without the
/// desktop's rasterizer, which texts a font would draw as boxes.
/// </summary>
public sealed class FontCoverage
{
    /// <summary>
    /// Both ends are inclusive. Contains relies on ascending order without overlaps, which the sort
    /// and Merge in Parse provide.
    /// </summary>
    private readonly (int First, int Last)[] _ranges;

    private FontCoverage((int, int)[] ranges) => _ranges = ranges;

    public bool Contains(int codePoint)
    {
        int lo = 0, hi = _ranges.Length - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            if (codePoint < _ranges[mid].First) hi = mid - 1;
            else if (codePoint > _ranges[mid].Last) lo = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>
    /// An unreadable file gives null and a reason, as an unusable font does; other exceptions, such
    /// as the one for an empty path, reach the caller.
    /// </summary>
    public static FontCoverage? Read(string path, out string? reason)
    {
        try
        {
            return Parse(File.ReadAllBytes(path), out reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = "cannot read it (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>The font's coverage, or null and why not (not a font, no Unicode character map, damaged).</summary>
    public static FontCoverage? Parse(ReadOnlySpan<byte> data, out string? reason)
    {
        reason = null;
        try
        {
            long font = 0;
            // A collection holds the offset of its first font at byte 12; a plain font starts at
            // 0. The length test keeps that read inside the data.
            if (data.Length >= 16 && Tag(data, 0) == "ttcf") font = U32(data, 12);
            var tables = U16(data, font + 4);
            long cmap = -1;
            // Directory records are 16 bytes long, after a 12-byte header. The table offset counts
            // from the start of the file, even in a collection, so font is not added to it.
            for (var i = 0; i < tables; i++)
                if (Tag(data, font + 12 + 16L * i) == "cmap") cmap = U32(data, font + 12 + 16L * i + 8);
            if (cmap < 0) { reason = "it has no character map"; return null; }
            // The fullest Unicode subtable: format 12 (every plane) before format 4 (the first plane).
            long best = -1;
            var bestFormat = 0;
            var count = U16(data, cmap + 2);
            for (var i = 0; i < count; i++)
            {
                var r = cmap + 4 + 8L * i;
                int platform = U16(data, r), encoding = U16(data, r + 2);
                var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
                if (!unicode) continue;
                // Subtable offsets count from the start of the character map, not of the file.
                var at = cmap + U32(data, r + 4);
                var format = U16(data, at);
                // The strict comparison lets 12 replace 4 in either order, and the first of two
                // equal formats stays.
                if (format is 12 or 4 && format > bestFormat) { best = at; bestFormat = format; }
            }
            if (best < 0) { reason = "it has no Unicode character map (format 4 or 12)"; return null; }
            var ranges = new List<(int, int)>();
            if (bestFormat == 12)
            {
                var groups = U32(data, best + 12);
                for (long g = 0; g < groups; g++)
                {
                    var r = best + 16 + 12 * g;
                    // A group is first character, last character and first glyph. A lone character
                    // mapped to glyph 0, the missing-glyph box, is left out.
                    if (U32(data, r + 8) != 0 || U32(data, r) != U32(data, r + 4)) ranges.Add(((int)U32(data, r), (int)U32(data, r + 4)));
                }
            }
            else
            {
                var segments = U16(data, best + 6) / 2;
                var ends = best + 14;
                // The extra 2 skips a padding word after the end codes: with 3 segments, ends lie
                // at 14, starts at 22, deltas at 28 and offsets at 34 from the subtable.
                var starts = ends + 2L * segments + 2;
                var deltas = starts + 2L * segments;
                var offsets = deltas + 2L * segments;
                for (var s = 0; s < segments; s++)
                {
                    int start = U16(data, starts + 2L * s), end = U16(data, ends + 2L * s);
                    // 0xFFFF starts the closing segment, which maps no real character.
                    if (start == 0xFFFF || end < start) continue;
                    var offset = U16(data, offsets + 2L * s);
                    if (offset == 0) { ranges.Add((start, end)); continue; }
                    // Glyphs through the index array: a character whose entry is 0 has none.
                    var delta = U16(data, deltas + 2L * s);
                    for (var c = start; c <= end; c++)
                    {
                        // The offset counts in bytes from its own entry's position, hence the
                        // repeated 2 * s.
                        var glyph = U16(data, offsets + 2L * s + offset + 2L * (c - start));
                        // The delta wraps at 16 bits, so the sum can also be glyph 0: 5 + 0xFFFB
                        // gives 0.
                        if (glyph != 0 && ((glyph + delta) & 0xFFFF) != 0) ranges.Add((c, c));
                    }
                }
            }
            ranges.Sort();
            return new FontCoverage(Merge(ranges));
        }
        catch (ArgumentOutOfRangeException)
        {
            reason = "it is damaged (its character map points past the end of the file)";
            return null;
        }
    }

    /// <summary>
    /// Needs input sorted by First. Touching ranges join too, and the maximum keeps a contained
    /// range from shortening the result: (65,70), (71,80), (75,78) become (65,80).
    /// </summary>
    private static (int, int)[] Merge(List<(int First, int Last)> sorted)
    {
        var merged = new List<(int First, int Last)>();
        foreach (var r in sorted)
        {
            if (merged.Count > 0 && r.First <= merged[^1].Last + 1) merged[^1] = (merged[^1].First, Math.Max(merged[^1].Last, r.Last));
            else merged.Add(r);
        }
        return merged.ToArray();
    }

    /// <summary>
    /// Past the end it gives an empty string instead of throwing, so the comparison simply fails.
    /// </summary>
    private static string Tag(ReadOnlySpan<byte> d, long at) =>
        at + 4 <= d.Length ? System.Text.Encoding.ASCII.GetString(d.Slice((int)at, 4)) : "";

    /// <summary>
    /// Offsets are long so that sums with 32-bit values from the file cannot wrap; the bounds check
    /// comes before the cast to int.
    /// </summary>
    private static ushort U16(ReadOnlySpan<byte> d, long at) =>
        at < 0 || at + 2 > d.Length ? throw new ArgumentOutOfRangeException(nameof(at)) : BinaryPrimitives.ReadUInt16BigEndian(d[(int)at..]);

    private static uint U32(ReadOnlySpan<byte> d, long at) =>
        at < 0 || at + 4 > d.Length ? throw new ArgumentOutOfRangeException(nameof(at)) : BinaryPrimitives.ReadUInt32BigEndian(d[(int)at..]);
}
