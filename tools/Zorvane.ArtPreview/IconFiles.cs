using System.Buffers.Binary;
using System.Text;
using Zorvane.Art;
using Zorvane.Engine;

namespace Zorvane.ArtPreview;

/// <summary>
/// Writes the game's icon in the forms the three systems read: a PNG per size (the Linux desktop entry's icon
/// folders), Zorvane.ico (the Windows executable's icon), Zorvane.icns (the macOS bundle's) and Icon.bmp (the
/// window's own icon, which the framework reads from the program's resources).
/// </summary>
internal static class IconFiles
{
    private static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    // The .icns types that hold PNG data, by the pixel size they hold (the @2x types repeat a size for the next).
    private static readonly (string Type, int Size)[] IcnsTypes =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    public const int WindowIconSize = 64;

    public static void WriteAll(string dir)
    {
        Directory.CreateDirectory(dir);
        var png = new Dictionary<int, byte[]>();
        foreach (var size in IconPainter._sizes)
        {
            var image = IconPainter.Paint(size);
            using var m = new MemoryStream();
            image.EncodePng(m);
            png[size] = m.ToArray();
            if (size == WindowIconSize) WriteAtomically(Path.Combine(dir, "Icon.bmp"), Bmp(image));
        }
        foreach (var (size, data) in png) WriteAtomically(Path.Combine(dir, "zorvane-" + size + ".png"), data);
        WriteAtomically(Path.Combine(dir, "Zorvane.icns"), Icns(png));
        // Last: the build takes this file's presence as "the icons are made".
        WriteAtomically(Path.Combine(dir, "Zorvane.ico"), Ico(png));
    }

    /// <summary>An .ico whose entries are PNG images (read by every Windows since Vista, and by Wine).</summary>
    public static byte[] Ico(IReadOnlyDictionary<int, byte[]> png)
    {
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        w.Write((ushort)0);
        w.Write((ushort)1); // icon
        w.Write((ushort)IcoSizes.Length);
        var offset = 6 + 16 * IcoSizes.Length;
        foreach (var size in IcoSizes)
        {
            w.Write((byte)(size >= 256 ? 0 : size)); // 0 means 256
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits per pixel
            w.Write(png[size].Length);
            w.Write(offset);
            offset += png[size].Length;
        }
        foreach (var size in IcoSizes) w.Write(png[size]);
        w.Flush();
        return m.ToArray();
    }

    /// <summary>An Apple icon file: "icns", its length, then (type, length, PNG) entries, all big-endian.</summary>
    public static byte[] Icns(IReadOnlyDictionary<int, byte[]> png)
    {
        var length = 8 + IcnsTypes.Sum(t => 8 + png[t.Size].Length);
        var data = new byte[length];
        Encoding.ASCII.GetBytes("icns", data);
        BinaryPrimitives.WriteInt32BigEndian(data.AsSpan(4), length);
        var at = 8;
        foreach (var (type, size) in IcnsTypes)
        {
            Encoding.ASCII.GetBytes(type, data.AsSpan(at));
            BinaryPrimitives.WriteInt32BigEndian(data.AsSpan(at + 4), 8 + png[size].Length);
            png[size].CopyTo(data.AsSpan(at + 8));
            at += 8 + png[size].Length;
        }
        return data;
    }

    /// <summary>A 32-bit top-down BMP with an alpha mask (a BITMAPV4 header, as SDL reads alpha from it).</summary>
    public static byte[] Bmp(RgbaImage image)
    {
        const int fileHeader = 14, infoHeader = 108;
        var pixels = image.Width * image.Height * 4;
        var data = new byte[fileHeader + infoHeader + pixels];
        var s = data.AsSpan();
        s[0] = (byte)'B'; s[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(s[2..], data.Length);
        BinaryPrimitives.WriteInt32LittleEndian(s[10..], fileHeader + infoHeader);
        var h = s[fileHeader..];
        BinaryPrimitives.WriteInt32LittleEndian(h, infoHeader);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], image.Width);
        BinaryPrimitives.WriteInt32LittleEndian(h[8..], -image.Height); // top-down
        BinaryPrimitives.WriteInt16LittleEndian(h[12..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[14..], 32);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 3); // BI_BITFIELDS
        BinaryPrimitives.WriteInt32LittleEndian(h[20..], pixels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], 2835); // 72 dpi
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], 2835);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], 0x00FF0000u); // red
        BinaryPrimitives.WriteUInt32LittleEndian(h[44..], 0x0000FF00u); // green
        BinaryPrimitives.WriteUInt32LittleEndian(h[48..], 0x000000FFu); // blue
        BinaryPrimitives.WriteUInt32LittleEndian(h[52..], 0xFF000000u); // alpha
        BinaryPrimitives.WriteUInt32LittleEndian(h[56..], 0x73524742u); // "sRGB"
        var src = image.Pixels;
        var dst = s[(fileHeader + infoHeader)..];
        for (var i = 0; i < src.Length; i += 4)
        {
            dst[i] = src[i + 2];
            dst[i + 1] = src[i + 1];
            dst[i + 2] = src[i];
            dst[i + 3] = src[i + 3];
        }
        return data;
    }

    private static void WriteAtomically(string path, byte[] data)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, data);
        File.Move(temp, path, overwrite: true);
    }
}
