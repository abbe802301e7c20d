/*
 * Decodes a PNG file into a flat RGBA array, so tests can read single pixels or count those in a
 * box. Load walks the chunks, joins the IDAT bodies into one compressed stream, inflates it and
 * undoes each row's filter, using Paeth for filter 4. Unsupported formats throw
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zorvane.Desktop.Tests.Support;

/// <summary>A decoded 8-bit RGB or RGBA PNG (enough for the window's screenshots), as RGBA pixels.</summary>
public sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    private PngImage(int w, int h, byte[] rgba) { Width = w; Height = h; Rgba = rgba; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // Rows run top to bottom, four bytes a pixel: in an image 10 wide, (3, 2) starts at
            // byte 92.
            var i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    /// <summary>The pixels of the box (right and bottom edges excluded, clipped to the image) that match.</summary>
    public int Count((int X0, int Y0, int X1, int Y1) box, Func<(byte R, byte G, byte B), bool> match)
    {
        var n = 0;
        // Clipping keeps the indexer inside the image; an empty or inverted box counts 0.
        for (var y = Math.Max(0, box.Y0); y < Math.Min(Height, box.Y1); y++)
            for (var x = Math.Max(0, box.X0); x < Math.Min(Width, box.X1); x++)
                if (match(this[x, y])) n++;
        return n;
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!data.AsSpan(0, 8).SequenceEqual(sig)) throw new InvalidDataException("not a PNG");
        int w = 0, h = 0, colorType = -1;
        using var idat = new MemoryStream();
        for (var p = 8; p + 8 <= data.Length;)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(p));
            var type = System.Text.Encoding.ASCII.GetString(data, p + 4, 4);
            var body = data.AsSpan(p + 8, len);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(body);
                h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs");
                colorType = body[9];
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Steps over length, type, body and the unread checksum: a 13-byte IHDR at 8 puts the
            // next chunk at 33.
            p += 12 + len;
        }
        var bpp = colorType switch { 6 => 4, 2 => 3, _ => throw new InvalidDataException("colour type " + colorType) };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = w * bpp;
        // Each row has one filter byte before its pixels: two RGB pixels make a stride of 6 and 7
        // raw bytes.
        var raw = new byte[(stride + 1) * h];
        z.ReadExactly(raw);
        var rgba = new byte[w * h * 4];
        // The row above the first counts as zeros, as a new array is.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (var y = 0; y < h; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // Left, above and above-left bytes, already unfiltered, so bytes must be handled
                // in order; left of the first pixel counts as 0.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                // The sum wraps at 256: 200 plus a prediction of 100 gives 44.
                cur[i] = (byte)(cur[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("filter " + filter),
                });
            }
            for (var x = 0; x < w; x++)
            {
                var o = (y * w + x) * 4;
                rgba[o] = cur[x * bpp];
                rgba[o + 1] = cur[x * bpp + 1];
                rgba[o + 2] = cur[x * bpp + 2];
                rgba[o + 3] = bpp == 4 ? cur[x * bpp + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage(w, h, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b: 10, 20 and 15 give p
        // = 15, so c wins.
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
