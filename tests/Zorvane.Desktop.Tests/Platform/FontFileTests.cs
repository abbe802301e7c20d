/*
 * Checks that FontFile refuses damaged or foreign bytes with a fitting reason and lets whole fonts
 * through, and that TextRenderer goes on to the next font after a refusal. Make builds each bad
 * input by name, mostly by editing a fresh copy of DejaVu Sans through helpers that find tables in
 * the font's directory. What the check accepts is then opened in a FontSystem, since acceptance
 * alone does not show that the rasterizer can take it. Some tests touch temporary files, the log
 * and an environment variable, and the files and the variable are put back in finally blocks.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using Zorvane.Desktop.Tests.Audio;

namespace Zorvane.Desktop.Tests.Platform;

/// <summary>
/// Font files are checked before the rasterizer opens them: it trusts every offset in the file, and a wrong one
/// kills the process with an access violation.
/// </summary>
[Collection(ProcessCollection.Name)]
public sealed class FontFileTests
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>
    /// Reads the file anew on each call, so a caller may edit the array in place without spoiling
    /// another test's font.
    /// </summary>
    private static byte[] Sans()
    {
        Assert.True(File.Exists(DejaVu), DejaVu + " is missing: install fonts-dejavu-core (tools/ci/packages.txt)");
        return File.ReadAllBytes(DejaVu);
    }

    /// <summary>
    /// Each row holds a name that Make must know, or it throws, and a piece of text the reason must
    /// contain.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "empty", "empty" },
        { "random", "not a TrueType or OpenType font" },
        { "text", "text file" },
        { "woff2", "WOFF2" },
        { "woff", "WOFF web font" },
        { "type1", "Type 1" },
        { "pfb", "Type 1" },
        { "header only", "table directory" },
        { "truncated to 20000 bytes", "past the end of the file" },
        { "truncated to half", "past the end of the file" },
        { "empty collection", "collection with no fonts" },
        { "collection of a truncated font", "past the end of the file" },
        { "cmap pointing past the end", "character map" },
        { "cmap table missing", "'cmap' table is missing" },
        { "loca pointing past glyf", "'loca' table points past" },
        { "glyf without loca", "without its 'loca'" },
        { "outline running past its glyph", "glyph outlines are damaged" },
        { "composite made of itself", "contain themselves" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_not_a_complete_font_is_refused_with_the_reason(string name, string reason)
    {
        var data = Make(name);
        Assert.Null(FontFile.Prepare(data, out var why));
        Assert.Contains(reason, why, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_truncation_of_a_font_is_refused_or_opens()
    {
        var sans = Sans();
        var fonts = new FontStashSharp.FontSystem();
        // The step is just over a 97th of the file, so there are at most 97 cuts, the first of
        // them the empty file; the + 1 keeps the step above zero.
        for (var cut = 0; cut < sans.Length; cut += sans.Length / 97 + 1)
        {
            var data = FontFile.Prepare(sans[..cut], out _);
            // Opening a file the check let through must not fail: this is what crashed before the check.
            if (data != null) fonts.AddFont(data);
        }
        // The whole file must pass with no reason given, or a check that refused everything would
        // pass the loop above.
        Assert.NotNull(FontFile.Prepare(sans, out var none));
        Assert.Null(none);
    }

    [Fact]
    public void Every_TrueType_and_OpenType_font_of_this_system_is_accepted_and_opens()
    {
        // The extension filter leaves out other formats that fc-list may report.
        var files = FcList().Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
                                        || f.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otc", StringComparison.OrdinalIgnoreCase)).ToList();
        // An empty or wrong list would give no refusals and pass, so one font known to be
        // installed must be in it.
        Assert.Contains(DejaVu, files);
        // Refusals are collected rather than asserted one by one, so a failure names every refused
        // file with its reason.
        var refused = new List<string>();
        foreach (var f in files)
        {
            var data = FontFile.Read(f, out var why);
            if (data == null) { refused.Add(f + ": " + why); continue; }
            using var fonts = new FontStashSharp.FontSystem();
            fonts.AddFont(data);
        }
        Assert.Empty(refused);
    }

    [Fact]
    public void A_collection_gives_its_first_font_as_a_font_of_its_own()
    {
        var data = FontFile.Prepare(Collection(Sans()), out var why);
        Assert.True(data != null, why);
        // 0x00010000 is the signature of a plain TrueType font, so the 'ttcf' header is no longer
        // in front.
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(data));
        Assert.Null(FontFile.Check(data));
        using var fonts = new FontStashSharp.FontSystem();
        fonts.AddFont(data);
    }

    [Fact]
    public void Bad_fonts_are_skipped_with_one_warning_each_and_the_next_font_is_used()
    {
        var dir = Directory.CreateTempSubdirectory("zorvane-fonts-").FullName;
        try
        {
            // ToList writes the files now and only once; a lazy sequence would write them again at
            // each enumeration.
            var bad = new[] { "random", "truncated to half", "woff2", "empty" }.Select(n =>
            {
                var f = Path.Combine(dir, n.Replace(' ', '-') + ".ttf");
                File.WriteAllBytes(f, Make(n));
                return f;
            }).ToList();
            using var log = new LogCapture();
            // The usable font comes last, so the renderer has to get past every bad file and the
            // missing one to reach it.
            using var text = TextRenderer.Create([.. bad, Path.Combine(dir, "missing.ttf"), DejaVu]);
            Assert.True(text.HasFont);
            var warnings = log.Warnings.Where(w => w.StartsWith("[TextRenderer]", StringComparison.Ordinal)).ToList();
            // Four bad files and the missing one make five warnings.
            Assert.Equal(bad.Count + 1, warnings.Count);
            foreach (var f in bad) Assert.Single(warnings, w => w.Contains(f, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_bad_font_named_by_the_environment_is_refused_and_the_system_font_used()
    {
        var bad = Path.Combine(Path.GetTempPath(), "zorvane-env-font-" + Environment.ProcessId + ".ttf");
        File.WriteAllBytes(bad, Make("truncated to 20000 bytes"));
        // The variable belongs to the whole process, so its value is kept for the finally block;
        // if it was unset, this is null and restoring it removes the variable again.
        var before = Environment.GetEnvironmentVariable(FontLocator.EnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(FontLocator.EnvironmentVariable, bad);
            var files = FontLocator.Find(null);
            // The named file heads the list although it is damaged: finding does not check the
            // contents, and the refusal comes when the renderer is created.
            Assert.Equal(Path.GetFullPath(bad), files[0]);
            using var log = new LogCapture();
            using var text = TextRenderer.Create(files);
            Assert.True(text.HasFont);
            Assert.Single(log.Warnings, w => w.Contains(bad, StringComparison.Ordinal));
        }
        finally
        {
            Environment.SetEnvironmentVariable(FontLocator.EnvironmentVariable, before);
            File.Delete(bad);
        }
    }

    /// <summary>
    /// Returns the input for one row of BadFiles. The cases that edit the font do so in the array
    /// Sans has just read, and each changes one thing, so that the expected reason is the one
    /// reported.
    /// </summary>
    private static byte[] Make(string name)
    {
        var sans = Sans();
        switch (name)
        {
            case "empty": return [];
            case "random":
            {
                // A fixed seed gives the same bytes on every run.
                var r = new Random(7);
                var b = new byte[5000];
                r.NextBytes(b);
                b[0] = 0x4E; // not by chance a signature
                return b;
            }
            case "text": return Encoding.UTF8.GetBytes("This is not a font.\nfont=DejaVuSans\n");
            case "woff2": return [.. "wOF2"u8, 0, 1, 0, 0, .. new byte[40]];
            case "woff": return [.. "wOFF"u8, 0, 1, 0, 0, .. new byte[40]];
            case "type1": return Encoding.ASCII.GetBytes("%!PS-AdobeFont-1.0: Foo 001.000\n%%CreationDate: today\n");
            case "pfb": return [0x80, 0x01, 0x10, 0, 0, 0, .. "%!PS-AdobeFont"u8];
            // The first 12 bytes still state the number of tables, but none of the 16-byte records
            // that should follow are there.
            case "header only": return sans[..12];
            case "truncated to 20000 bytes": return sans[..20000];
            case "truncated to half": return sans[..(sans.Length / 2)];
            case "empty collection": return [.. "ttcf"u8, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];
            // The collection header stays whole and points at a font whose tables are cut off.
            case "collection of a truncated font": { var c = Collection(sans); return c[..(c.Length / 2)]; }
            case "cmap pointing past the end":
            {
                var cmap = TableOffset(sans, "cmap");
                var count = BinaryPrimitives.ReadUInt16BigEndian(sans.AsSpan(cmap + 2));
                // The encoding records are 8 bytes each and start 4 bytes into the table, with the
                // subtable's offset in their last 4 bytes: for i = 1 that is cmap + 16. All are
                // changed, so no intact subtable is left to fall back on.
                for (var i = 0; i < count; i++) BinaryPrimitives.WriteUInt32BigEndian(sans.AsSpan(cmap + 4 + 8 * i + 4), 0x7FFFFF00);
                return sans;
            }
            // Only the tag changes; the record count and the offsets stay valid, so the table is
            // simply not found.
            case "cmap table missing": RenameTable(sans, "cmap", "cmaq"); return sans;
            case "glyf without loca": RenameTable(sans, "loca", "locb"); return sans;
            case "loca pointing past glyf":
            {
                // Entry 3 is both the end of glyph 2 and the start of glyph 3. Its width, 4 or 2
                // bytes, depends on the format field at byte 50 of 'head'.
                var loca = TableOffset(sans, "loca");
                var longFormat = BinaryPrimitives.ReadUInt16BigEndian(sans.AsSpan(TableOffset(sans, "head") + 50)) == 1;
                if (longFormat) BinaryPrimitives.WriteUInt32BigEndian(sans.AsSpan(loca + 4 * 3), 0x7FFFFFF0);
                else BinaryPrimitives.WriteUInt16BigEndian(sans.AsSpan(loca + 2 * 3), 0xFFF0);
                return sans;
            }
            case "outline running past its glyph":
            {
                // A simple glyph whose last contour claims 65,000 points: the rasterizer would read them all.
                var g = Glyphs(sans).First(g => g.Contours > 0);
                // After the 10-byte glyph header comes one 2-byte end point per contour; with two
                // contours the last is at start + 12. It holds the index of the last point and so
                // sets how many points are read.
                BinaryPrimitives.WriteUInt16BigEndian(sans.AsSpan(g.Start + 10 + 2 * (g.Contours - 1)), 65000);
                return sans;
            }
            case "composite made of itself":
            {
                var (index, start, _) = Glyphs(sans).First(g => g.Contours < 0);
                // A composite's first component follows the 10-byte header as 2 bytes of flags and
                // then a glyph number, hence start + 12. Writing the glyph's own number there
                // makes it refer to itself.
                BinaryPrimitives.WriteUInt16BigEndian(sans.AsSpan(start + 12), (ushort)index);
                return sans;
            }
            default: throw new ArgumentException(name);
        }
    }

    /// <summary>Each glyph with an outline: its number, where it starts in the file, and its contour count (negative: composite).</summary>
    private static IEnumerable<(int Index, int Start, int Contours)> Glyphs(byte[] font)
    {
        int glyf = TableOffset(font, "glyf"), loca = TableOffset(font, "loca");
        var longFormat = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(TableOffset(font, "head") + 50)) == 1;
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(TableOffset(font, "maxp") + 4));
        // The short format stores half the offset, so a stored 100 means byte 200 of 'glyf'; the
        // long format stores it whole.
        int At(int g) => glyf + (longFormat ? (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(loca + 4 * g)) : 2 * BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(loca + 2 * g)));
        // 'loca' has one entry more than there are glyphs, so At(g + 1) is valid for the last one
        // too. Equal offsets mean a glyph without an outline, which is skipped. The cast to short
        // makes a stored 0xFFFF into -1, the mark of a composite.
        for (var g = 0; g < count; g++)
            if (At(g + 1) > At(g)) yield return (g, At(g), (short)BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(At(g))));
    }

    /// <summary>
    /// Gives the position of the tag's directory record, not of the table. Records are 16 bytes
    /// each after a 12-byte header: tag, checksum, offset, length. A missing tag throws, so a bad
    /// fixture fails loudly.
    /// </summary>
    private static int Record(byte[] font, string tag)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < n; i++)
            if (Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
        throw new InvalidDataException("no " + tag);
    }

    private static int TableOffset(byte[] font, string tag) => (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(Record(font, tag) + 8));

    /// <summary>
    /// The new tag must have four ASCII letters, as the span is exactly the record's tag field.
    /// </summary>
    private static void RenameTable(byte[] font, string tag, string to) => Encoding.ASCII.GetBytes(to, font.AsSpan(Record(font, tag), 4));

    /// <summary>A one-font collection: a 'ttcf' header before the font, whose table offsets then count from the collection's start.</summary>
    internal static byte[] Collection(byte[] font)
    {
        // Works on a copy, so the caller's font keeps its own offsets.
        var b = (byte[])font.Clone();
        int n = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(4));
        for (var i = 0; i < n; i++)
        {
            var at = 12 + 16 * i + 8;
            // The header added below is 16 bytes long, so a table at 300 is found at 316 in the
            // collection.
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at), BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at)) + 16);
        }
        // The header holds the signature, version 1.0, a count of one font and that font's offset,
        // 16, each in 4 bytes.
        return [.. "ttcf"u8, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 16, .. b];
    }

    private static List<string> FcList()
    {
        var psi = new ProcessStartInfo("fc-list") { RedirectStandardOutput = true, UseShellExecute = false };
        // Prints just the path, one to a line. A file with several faces is listed once for each,
        // hence the Distinct below.
        psi.ArgumentList.Add("--format=%{file}\n");
        using var p = Process.Start(psi)!;
        // Read before waiting: a child that fills the pipe would block, and WaitForExit would
        // never return.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Distinct().ToList();
    }
}
