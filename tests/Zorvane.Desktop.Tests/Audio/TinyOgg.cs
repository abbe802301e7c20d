namespace Zorvane.Desktop.Tests.Audio;

/// <summary>
/// Writes small Ogg Vorbis files of silence, bit by bit, so the tests need no encoder and no audio file of anyone's:
/// one codebook, one floor 1, one residue, one mapping and one long-block mode; every audio packet marks each channel
/// unused, so each decodes to 1,024 samples of silence. The last page may declare a length other than what
/// decodes, and pages can be damaged afterwards (<see cref="Pages"/> gives where each starts).
/// </summary>
internal static class TinyOgg
{
    public const int SamplesPerPacket = 1024;

    /// <summary>An Ogg file of about <paramref name="seconds"/> of silence. <paramref name="declaredExtraSeconds"/>
    /// is added to the last page's granule position (the length a decoder's length query reports).</summary>
    public static byte[] Silence(double seconds, int rate = 48000, int channels = 2, double declaredExtraSeconds = 0)
    {
        // The first audio packet only primes the overlap: (packets - 1) × 1,024 samples come out.
        var packets = (int)Math.Ceiling(seconds * rate / SamplesPerPacket) + 1;
        var realSamples = (long)(packets - 1) * SamplesPerPacket;
        var declared = realSamples + (long)Math.Round(declaredExtraSeconds * rate);
        var ogg = new PageWriter();
        ogg.Page([IdHeader(rate, channels)], 0, bos: true);
        ogg.Page([CommentHeader(), SetupHeader()], 0);
        // prev- and next-window flags set (a long block among long blocks), then a zero "nonzero" bit per channel.
        var packet = new byte[] { 0x06 };
        var written = 0;
        while (written < packets)
        {
            var n = Math.Min(200, packets - written);
            written += n;
            var last = written == packets;
            var granule = last ? declared : (long)(written - 1) * SamplesPerPacket;
            ogg.Page(Enumerable.Repeat(packet, n).ToArray(), granule, eos: last);
        }
        return ogg.ToArray();
    }

    /// <summary>Seconds of audio that <see cref="Silence"/> really holds.</summary>
    public static double RealSeconds(double seconds, int rate = 48000) =>
        (double)(long)Math.Ceiling(seconds * rate / SamplesPerPacket) * SamplesPerPacket / rate;

    /// <summary>The offsets of the "OggS" page starts.</summary>
    public static List<int> Pages(byte[] file)
    {
        var list = new List<int>();
        for (var i = 0; i + 4 <= file.Length; i++)
            if (file[i] == 'O' && file[i + 1] == 'g' && file[i + 2] == 'g' && file[i + 3] == 'S') list.Add(i);
        return list;
    }

    private static byte[] IdHeader(int rate, int channels)
    {
        var b = new BitWriter();
        b.Bytes(1, (byte)'v', (byte)'o', (byte)'r', (byte)'b', (byte)'i', (byte)'s');
        b.Bits(0, 32);
        b.Bits((uint)channels, 8);
        b.Bits((uint)rate, 32);
        b.Bits(0, 32); b.Bits(0, 32); b.Bits(0, 32);
        b.Bits(8, 4);  // short blocks of 256
        b.Bits(11, 4); // long blocks of 2,048
        b.Bits(1, 1);
        return b.ToArray();
    }

    private static byte[] CommentHeader()
    {
        var b = new BitWriter();
        b.Bytes(3, (byte)'v', (byte)'o', (byte)'r', (byte)'b', (byte)'i', (byte)'s');
        var vendor = "zorvane test"u8.ToArray();
        b.Bits((uint)vendor.Length, 32);
        b.Bytes(vendor);
        b.Bits(0, 32);
        b.Bits(1, 1);
        return b.ToArray();
    }

    private static byte[] SetupHeader()
    {
        var b = new BitWriter();
        b.Bytes(5, (byte)'v', (byte)'o', (byte)'r', (byte)'b', (byte)'i', (byte)'s');
        b.Bits(0, 8);            // one codebook
        b.Bits(0x564342, 24);
        b.Bits(1, 16);           // dimensions
        b.Bits(2, 24);           // entries
        b.Bits(0, 1);            // not ordered
        b.Bits(0, 1);            // not sparse
        b.Bits(0, 5); b.Bits(0, 5); // two codewords of one bit
        b.Bits(0, 4);            // no lookup
        b.Bits(0, 6); b.Bits(0, 16); // one time-domain transform, 0
        b.Bits(0, 6);            // one floor
        b.Bits(1, 16);           // floor 1
        b.Bits(1, 5);            // one partition
        b.Bits(0, 4);            // of class 0
        b.Bits(0, 3);            // class 0: one dimension
        b.Bits(0, 2);            // no subclasses
        b.Bits(0, 8);            // subclass book: none (value − 1)
        b.Bits(1, 2);            // multiplier 2
        b.Bits(8, 4);            // range bits
        b.Bits(128, 8);          // one X value
        b.Bits(0, 6);            // one residue
        b.Bits(0, 16);           // type 0
        b.Bits(0, 24); b.Bits(0, 24); b.Bits(31, 24); // begin, end, partition size − 1
        b.Bits(0, 6);            // one classification
        b.Bits(0, 8);            // class book 0
        b.Bits(0, 3); b.Bits(0, 1); // cascade 0
        b.Bits(0, 6);            // one mapping
        b.Bits(0, 16);           // type 0
        b.Bits(0, 1);            // one submap
        b.Bits(0, 1);            // no coupling
        b.Bits(0, 2);            // reserved
        b.Bits(0, 8); b.Bits(0, 8); b.Bits(0, 8); // submap: time, floor 0, residue 0
        b.Bits(0, 6);            // one mode
        b.Bits(1, 1);            // long blocks
        b.Bits(0, 16); b.Bits(0, 16); b.Bits(0, 8);
        b.Bits(1, 1);            // framing
        return b.ToArray();
    }

    private sealed class BitWriter
    {
        private readonly List<byte> _bytes = new();
        private int _bit;

        public void Bits(uint value, int count)
        {
            for (var i = 0; i < count; i++)
            {
                if (_bit == 0) _bytes.Add(0);
                if (((value >> i) & 1) != 0) _bytes[^1] |= (byte)(1 << _bit);
                _bit = (_bit + 1) & 7;
            }
        }

        public void Bytes(params byte[] bytes)
        {
            foreach (var x in bytes) Bits(x, 8);
        }

        public byte[] ToArray() => _bytes.ToArray();
    }

    private sealed class PageWriter
    {
        private readonly MemoryStream _out = new();
        private uint _sequence;

        public void Page(byte[][] packets, long granule, bool bos = false, bool eos = false)
        {
            var lacing = new List<byte>();
            foreach (var p in packets)
            {
                var left = p.Length;
                while (left >= 255) { lacing.Add(255); left -= 255; }
                lacing.Add((byte)left);
            }
            if (lacing.Count > 255) throw new ArgumentException("too many segments for one page");
            var page = new List<byte>();
            page.AddRange("OggS"u8.ToArray());
            page.Add(0);
            page.Add((byte)((bos ? 2 : 0) | (eos ? 4 : 0)));
            page.AddRange(BitConverter.GetBytes(granule));
            page.AddRange(BitConverter.GetBytes(0x5a6f7276u));
            page.AddRange(BitConverter.GetBytes(_sequence++));
            page.AddRange(new byte[4]);
            page.Add((byte)lacing.Count);
            page.AddRange(lacing);
            foreach (var p in packets) page.AddRange(p);
            var bytes = page.ToArray();
            BitConverter.GetBytes(Crc(bytes)).CopyTo(bytes, 22);
            _out.Write(bytes);
        }

        public byte[] ToArray() => _out.ToArray();
    }

    /// <summary>The file without its page number <paramref name="page"/> (0 is the first header page).</summary>
    public static byte[] WithoutPage(byte[] file, int page)
    {
        var starts = Pages(file);
        var end = page + 1 < starts.Count ? starts[page + 1] : file.Length;
        return [.. file.AsSpan(0, starts[page]), .. file.AsSpan(end)];
    }

    /// <summary>The Ogg page checksum (polynomial 0x04C11DB7, not reflected).</summary>
    public static uint Crc(ReadOnlySpan<byte> data)
    {
        uint crc = 0;
        foreach (var x in data)
        {
            crc ^= (uint)x << 24;
            for (var k = 0; k < 8; k++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        return crc;
    }

    /// <summary>Recomputes the checksum of the page at <paramref name="offset"/> after its bytes were changed.</summary>
    public static void FixCrc(byte[] file, int offset)
    {
        var segments = file[offset + 26];
        var length = 27 + segments;
        for (var i = 0; i < segments; i++) length += file[offset + 27 + i];
        file.AsSpan(offset + 22, 4).Clear();
        BitConverter.GetBytes(Crc(file.AsSpan(offset, length))).CopyTo(file, offset + 22);
    }
}
