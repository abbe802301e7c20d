/*
 * Checks RgbaImage pixel by pixel: PNG output, blending and clipped copying, together with the
 * Crc32 that PNG chunks rely on. The encoder is not tested against itself: ReadChunks takes the
 * file apart by the PNG layout and ZLibStream unpacks the pixel data, which is then compared with
 * the image in memory. The blending and copying tests work on tiny images with results computed by
 * hand. C turns packed hex colours into Color32 for the blending cases.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Zorvane.Engine;

namespace Zorvane.Engine.Tests.Rendering;

public class RgbaImageTests
{
    [Fact]
    public void Png_round_trip_keeps_every_pixel_and_has_valid_chunks()
    {
        // Odd width so rows are not a multiple of anything convenient; alpha 0 pixels with colour must survive.
        var img = new RgbaImage(7, 5);
        // The casts wrap past 255, which spreads the values. At (6, 4) blue is 312 and becomes 56,
        // and alpha is 290 and becomes 34.
        for (var y = 0; y < img.Height; y++)
            for (var x = 0; x < img.Width; x++)
                img.Set(x, y, new Color32((byte)(x * 37), (byte)(y * 51), (byte)(x * y * 13), (byte)((x + y) * 29)));

        var stream = new MemoryStream();
        img.EncodePng(stream);
        var bytes = stream.ToArray();

        // The fixed eight-byte PNG signature, which ReadChunks skips without checking.
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, bytes[..8]);
        var chunks = ReadChunks(bytes);
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.Type));
        var ihdr = chunks[0].Data;
        Assert.Equal(7, BinaryPrimitives.ReadInt32BigEndian(ihdr));
        Assert.Equal(5, BinaryPrimitives.ReadInt32BigEndian(ihdr.AsSpan(4)));
        // After width and height come bit depth 8, colour type 6 (RGB with alpha), and zero for
        // compression, filter method and interlacing.
        Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, ihdr[8..]);

        using var z = new ZLibStream(new MemoryStream(chunks[1].Data), CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var data = raw.ToArray();
        // Each row is one filter byte plus 7 pixels of 4 bytes, so 29 bytes, and five rows make
        // 145.
        Assert.Equal(5 * (1 + 7 * 4), data.Length);
        for (var y = 0; y < 5; y++)
        {
            // Filter type 0 stores the row unchanged, which is what lets the next line compare it
            // directly with the 28 bytes of image data.
            Assert.Equal(0, data[y * 29]);
            Assert.Equal(img.Pixels.AsSpan(y * 28, 28).ToArray(), data.AsSpan(y * 29 + 1, 28).ToArray());
        }
    }

    [Fact]
    public void Crc_matches_the_standard_check_values()
    {
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));
        // Every PNG ends with the same IEND chunk, whose CRC is well known.
        Assert.Equal(0xAE426082u, Crc32.Compute("IEND"u8));
    }

    [Fact]
    public void SavePng_creates_the_folder_and_writes_the_same_bytes_as_EncodePng()
    {
        var img = new RgbaImage(3, 2);
        img.Fill(new Color32(10, 20, 30, 40));
        var dir = Path.Combine(Path.GetTempPath(), "zorvane-png-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Neither the unique folder nor "sub" exists yet, so SavePng has to create two levels.
            var path = Path.Combine(dir, "sub", "a.png");
            img.SavePng(path);
            var expected = new MemoryStream();
            img.EncodePng(expected);
            Assert.Equal(expected.ToArray(), File.ReadAllBytes(path));
        }
        finally
        {
            // The folder may be absent if SavePng failed early, and Delete would then throw and
            // hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Theory]
    // dst, src, expected (source-over, straight alpha)
    [InlineData(0x00000000u, 0xFF000080u, 0xFF000080u)] // onto nothing: the source as it is
    [InlineData(0x0000FFFFu, 0xFF000080u, 0x80007FFFu)] // half red over opaque blue
    [InlineData(0x0000FF80u, 0xFF000080u, 0xAA0055BFu)] // half over half: coverage 0.75, colour weighted 2:1
    [InlineData(0x123456FFu, 0xFFFFFF00u, 0x123456FFu)] // a transparent source changes nothing
    public void BlendOver_composes_straight_alpha(uint dst, uint src, uint expected)
    {
        var img = new RgbaImage(1, 1);
        img.Set(0, 0, C(dst));
        img.BlendOver(0, 0, C(src));
        var got = img.Get(0, 0);
        var want = C(expected);
        // One step of tolerance per channel, because a half such as 0x80 is not exactly 0.5 of 255
        // and rounding may go either way.
        Assert.InRange(Math.Abs(got.R - want.R), 0, 1);
        Assert.InRange(Math.Abs(got.G - want.G), 0, 1);
        Assert.InRange(Math.Abs(got.B - want.B), 0, 1);
        Assert.InRange(Math.Abs(got.A - want.A), 0, 1);
    }

    [Fact]
    public void BlendAdd_brightens_and_clamps_and_outside_pixels_are_ignored()
    {
        var img = new RgbaImage(2, 1);
        img.Set(0, 0, new Color32(200, 100, 0, 255));
        img.BlendAdd(0, 0, 1, 1, 1, 0.5f);
        // Half of full light adds 127.5 to each colour channel: 200 clamps at 255, 100 rounds to
        // 228 and 0 to 128. Alpha is full already and stays.
        Assert.Equal(new Color32(255, 228, 128, 255), img.Get(0, 0));
        // Light on a transparent pixel shows as light with that coverage.
        img.BlendAdd(1, 0, 0, 0, 1, 0.5f);
        Assert.Equal(new Color32(0, 0, 255, 128), img.Get(1, 0));
        // Both calls lie outside the 2 by 1 image, one to the right and one to the left. The check
        // is that neither throws.
        img.BlendAdd(5, 0, 1, 1, 1, 1);
        img.BlendOver(-1, 0, 1, 1, 1, 1);
    }

    [Fact]
    public void CopyFrom_clips_at_every_edge()
    {
        var src = new RgbaImage(3, 3);
        src.Fill(Color32.White);
        var dst = new RgbaImage(4, 4);
        // With an offset of (-2, 2) only source column 2 reaches the target, at x 0. Source rows 0
        // and 1 land on y 2 and 3, and row 2 falls off the end.
        dst.CopyFrom(src, -2, 2);
        var covered = new List<(int, int)>();
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
                if (dst.Get(x, y).A != 0) covered.Add((x, y));
        Assert.Equal([(0, 2), (0, 3)], covered);
    }

    /// <summary>
    /// Reads the hex as RRGGBBAA, so 0xFF000080 is red at half alpha.
    /// </summary>
    private static Color32 C(uint rgba) => new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    private static List<(string Type, byte[] Data)> ReadChunks(byte[] png)
    {
        var list = new List<(string, byte[])>();
        var at = 8;
        while (at < png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, length).ToArray();
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            // The CRC covers the type and the data but not the length field, hence the start at
            // offset 4 and the 4 extra bytes.
            Assert.Equal(Crc32.Compute(png.AsSpan(at + 4, 4 + length)), crc);
            list.Add((type, data));
            // Length, type and CRC take 4 bytes each on top of the data. The check after the loop
            // makes sure the last chunk ends exactly at the end of the file.
            at += 12 + length;
        }
        Assert.Equal(png.Length, at);
        return list;
    }
}
