using System.Buffers.Binary;
using System.IO.Compression;

namespace Zorvane.Engine.Rendering;

/// <summary>
/// An 8-bit RGBA image, rows top to bottom, not premultiplied. The game paints its art into these, the atlas packs
/// them, and the host uploads the packed page (premultiplying on the way) and saves screenshots with it.
/// </summary>
public sealed class RgbaImage
{
    public RgbaImage(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Pixels = new byte[checked(width * height * 4)];
    }

    public RgbaImage(int width, int height, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>R, G, B, A bytes, row after row.</summary>
    public byte[] Pixels { get; }

    public bool Contains(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height;

    public Color32 Get(int x, int y)
    {
        var i = Index(x, y);
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Set(int x, int y, Color32 c)
    {
        var i = Index(x, y);
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
    }

    /// <summary>Sets a pixel from channels in 0..1 (clamped).</summary>
    public void Set(int x, int y, float r, float g, float b, float a)
    {
        var i = Index(x, y);
        Pixels[i] = ToByte(r); Pixels[i + 1] = ToByte(g); Pixels[i + 2] = ToByte(b); Pixels[i + 3] = ToByte(a);
    }

    public void Fill(Color32 c)
    {
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
        }
    }

    /// <summary>Source-over blend of a non-premultiplied colour (channels 0..1) onto the pixel; outside pixels are ignored.</summary>
    public void BlendOver(int x, int y, float r, float g, float b, float a)
    {
        if (!Contains(x, y) || a <= 0) return;
        var i = Index(x, y);
        a = MathF.Min(a, 1f);
        var da = Pixels[i + 3] / 255f;
        var oa = a + da * (1 - a);
        if (oa <= 0) return;
        var k = da * (1 - a);
        Pixels[i] = ToByte((r * a + Pixels[i] / 255f * k) / oa);
        Pixels[i + 1] = ToByte((g * a + Pixels[i + 1] / 255f * k) / oa);
        Pixels[i + 2] = ToByte((b * a + Pixels[i + 2] / 255f * k) / oa);
        Pixels[i + 3] = ToByte(oa);
    }

    public void BlendOver(int x, int y, Color32 c) => BlendOver(x, y, c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>
    /// Light added on top, as an additive sprite would add it over the pixel (the colour weighted by a, clamped);
    /// the pixel's coverage grows so the light still shows over transparency.
    /// </summary>
    public void BlendAdd(int x, int y, float r, float g, float b, float a)
    {
        if (!Contains(x, y) || a <= 0) return;
        var i = Index(x, y);
        var da = Pixels[i + 3] / 255f;
        // Work in premultiplied terms, then convert back.
        var pr = Pixels[i] / 255f * da + r * a;
        var pg = Pixels[i + 1] / 255f * da + g * a;
        var pb = Pixels[i + 2] / 255f * da + b * a;
        var oa = MathF.Min(1f, MathF.Max(da, MathF.Max(pr, MathF.Max(pg, pb))));
        if (oa <= 0) return;
        Pixels[i] = ToByte(pr / oa);
        Pixels[i + 1] = ToByte(pg / oa);
        Pixels[i + 2] = ToByte(pb / oa);
        Pixels[i + 3] = ToByte(oa);
    }

    /// <summary>Copies <paramref name="source"/> with its top-left at (x, y), replacing pixels (no blending); clipped.</summary>
    public void CopyFrom(RgbaImage source, int x, int y)
    {
        var x0 = Math.Max(0, x);
        var x1 = Math.Min(Width, x + source.Width);
        if (x1 <= x0) return;
        for (var sy = 0; sy < source.Height; sy++)
        {
            var dy = y + sy;
            if ((uint)dy >= (uint)Height) continue;
            Buffer.BlockCopy(source.Pixels, (sy * source.Width + (x0 - x)) * 4, Pixels, (dy * Width + x0) * 4, (x1 - x0) * 4);
        }
    }

    /// <summary>Source-over composition of <paramref name="source"/> with its top-left at (x, y); clipped.</summary>
    public void DrawOver(RgbaImage source, int x, int y)
    {
        for (var sy = 0; sy < source.Height; sy++)
            for (var sx = 0; sx < source.Width; sx++)
            {
                var i = (sy * source.Width + sx) * 4;
                var a = source.Pixels[i + 3];
                if (a == 0) continue;
                BlendOver(x + sx, y + sy, source.Pixels[i] / 255f, source.Pixels[i + 1] / 255f, source.Pixels[i + 2] / 255f, a / 255f);
            }
    }

    public RgbaImage Clone() => new(Width, Height, (byte[])Pixels.Clone());

    public void SavePng(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        EncodePng(file);
    }

    /// <summary>Writes a truecolour-with-alpha PNG (8 bits a channel, no filtering, zlib-compressed).</summary>
    public void EncodePng(Stream output)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        output.Write(signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], Height);
        header[8] = 8;  // bit depth
        header[9] = 6;  // colour type: RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering (every row uses filter 0)
        header[12] = 0; // no interlace
        WriteChunk(output, "IHDR"u8, header);

        using (var data = new MemoryStream())
        {
            using (var z = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true))
            {
                var row = Width * 4;
                for (var y = 0; y < Height; y++)
                {
                    z.WriteByte(0);
                    z.Write(Pixels, y * row, row);
                }
            }
            WriteChunk(output, "IDAT"u8, data.GetBuffer().AsSpan(0, (int)data.Length));
        }
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        var crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private int Index(int x, int y)
    {
        if (!Contains(x, y)) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}x{Height}");
        return (y * Width + x) * 4;
    }

    private static byte ToByte(float v) => v <= 0 ? (byte)0 : v >= 1 ? (byte)255 : (byte)(v * 255f + 0.5f);
}

/// <summary>The CRC-32 of PNG chunks (polynomial 0xEDB88320, reflected).</summary>
internal static class Crc32
{
    private static readonly uint[] Table = MakeTable();

    /// <summary>Feeds bytes into a running CRC; start with 0xFFFFFFFF and invert the end value.</summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    public static uint Compute(ReadOnlySpan<byte> data) => Update(0xFFFFFFFFu, data) ^ 0xFFFFFFFFu;

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
