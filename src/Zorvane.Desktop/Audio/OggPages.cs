using System.Buffers.Binary;
using System.Globalization;

namespace Zorvane.Desktop.Audio;

/// <summary>
/// Checks the page structure of an Ogg file before it is decoded. The decoder skips a page it cannot use without a
/// word, and music with a page missing plays every later note early; so a file with a gap in a stream's page
/// sequence, a page whose checksum does not match, bytes between pages, a granule position that runs backwards or a
/// page cut short is refused, and the built-in music plays, exactly in time.
/// </summary>
internal static class OggPages
{
    private const int HeaderBytes = 27;
    private const string CutShort = "the file ends inside a page";
    private const string CutShortWhy = ": it was cut short, or the page's length is damaged";
    private static readonly uint[] CrcTable = MakeTable();

    /// <summary>Throws <see cref="InvalidDataException"/> naming the first damaged page (counted from 1) and its byte offset.</summary>
    public static void Verify(Stream s)
    {
        var header = new byte[HeaderBytes];
        var lacing = new byte[255];
        var body = new byte[255 * 255];
        var streams = new Dictionary<uint, (uint Sequence, long Granule)>();
        long offset = 0;
        var page = 0;
        while (true)
        {
            var got = s.ReadAtLeast(header, HeaderBytes, throwOnEndOfStream: false);
            if (got == 0) break;
            page++;
            var at = " (page " + page.ToString(CultureInfo.InvariantCulture) + ", byte " + offset.ToString(CultureInfo.InvariantCulture) + ")";
            var capture = Math.Min(got, 4);
            if (!header.AsSpan(0, capture).SequenceEqual("OggS"u8[..capture]))
                throw new InvalidDataException(page == 1 ? "not an Ogg file" : "bytes that are not an Ogg page where a page should start" + at + ": the file is damaged");
            if (got < HeaderBytes) throw new InvalidDataException(CutShort + at + CutShortWhy);
            if (header[4] != 0) throw new InvalidDataException("unknown Ogg version " + header[4].ToString(CultureInfo.InvariantCulture) + at);
            var segments = header[26];
            if (s.ReadAtLeast(lacing.AsSpan(0, segments), segments, throwOnEndOfStream: false) < segments) throw new InvalidDataException(CutShort + at + CutShortWhy);
            var length = 0;
            for (var i = 0; i < segments; i++) length += lacing[i];
            if (s.ReadAtLeast(body.AsSpan(0, length), length, throwOnEndOfStream: false) < length) throw new InvalidDataException(CutShort + at + CutShortWhy);

            var stored = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(22));
            header.AsSpan(22, 4).Clear();
            var crc = Crc(Crc(Crc(0, header), lacing.AsSpan(0, segments)), body.AsSpan(0, length));
            if (crc != stored) throw new InvalidDataException("a page's checksum does not match" + at + ": the file is damaged");

            var granule = BinaryPrimitives.ReadInt64LittleEndian(header.AsSpan(6));
            var serial = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(14));
            var sequence = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(18));
            var begins = (header[5] & 2) != 0;
            var known = streams.TryGetValue(serial, out var last) && !begins;
            if (known)
            {
                if (sequence != last.Sequence + 1)
                    throw new InvalidDataException((sequence > last.Sequence + 1 ? (sequence - last.Sequence - 1).ToString(CultureInfo.InvariantCulture) + " page(s) missing before this one"
                                                       : "a page out of order") + at + ": the file is damaged");
                // −1: no packet ends on this page.
                if (granule != -1 && granule < last.Granule) throw new InvalidDataException("a granule position runs backwards" + at + ": the file is damaged");
            }
            streams[serial] = (sequence, granule != -1 ? granule : known ? last.Granule : 0);
            offset += HeaderBytes + segments + length;
        }
        if (page == 0) throw new InvalidDataException("the file is empty");
    }

    /// <summary>The Ogg page checksum: polynomial 0x04C11DB7, not reflected, no final inversion.</summary>
    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var x in data) crc = (crc << 8) ^ CrcTable[(byte)(crc >> 24) ^ x];
        return crc;
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (var i = 0u; i < 256; i++)
        {
            var r = i << 24;
            for (var k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            table[i] = r;
        }
        return table;
    }
}
