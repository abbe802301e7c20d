using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Text;

namespace Zorvane.Replays;

/// <summary>A file that is not a replay, is damaged, or cannot be read by this build: the message says which.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>The state hashes at the end of one simulated frame.</summary>
public readonly record struct Checkpoint(int Frame, StateHashes Hashes);

/// <summary>An online board's run: the token the server issued when the play started, and when it issued it.</summary>
public readonly record struct RunTicket(string Token, DateTimeOffset IssuedAt);

/// <summary>How the play ended: its last simulated frame, its score, whether it was cleared.</summary>
public readonly record struct ReplayEnd(int LastFrame, int Score, bool Cleared);

[Flags]
public enum ReplayFlags : byte
{
    None = 0,
    Invincible = 1,
    Practice = 2,
}

/// <summary>
/// A play as its inputs: the header says what was played and with which rules, the input stream holds every
/// simulated frame's input, and the checkpoints the state hashes every <see cref="CheckpointInterval"/> frames.
/// On disk: magic, format version, the body's length and hash, then the body compressed; the body is tagged,
/// length-prefixed sections, and a reader skips the sections it does not know (a later build's additions).
/// </summary>
public sealed class Replay
{
    public const int FormatVersion = 1;
    /// <summary>The version of the simulation's rules; a change that alters any play's outcome raises it.</summary>
    public const int SimulationVersion = 1;
    public const int CheckpointInterval = 60;
    private const int MaxBodyBytes = 64 << 20;
    private static ReadOnlySpan<byte> Magic => "ZRPL"u8;

    // Section tags, four ASCII letters each.
    private const uint TagHeader = 'H' | 'E' << 8 | 'A' << 16 | 'D' << 24;
    private const uint TagInput = 'I' | 'N' << 8 | 'P' << 16 | 'T' << 24;
    private const uint TagCheckpoints = 'C' | 'H' << 8 | 'K' << 16 | 'P' << 24;
    private const uint TagEnd = 'E' | 'N' << 8 | 'D' << 16 | ' ' << 24;
    private const uint TagRun = 'R' | 'U' << 8 | 'N' << 16 | ' ' << 24;
    private const uint TagSection = 'S' | 'E' << 8 | 'C' << 16 | 'T' << 24;

    public int Simulation { get; set; } = SimulationVersion;

    /// <summary>
    /// Why this build may not play the replay's input at all, or null: a replay of other rules (an older or a later
    /// simulation version) played by this build's rules would be judged by rules it was not played under.
    /// </summary>
    public string? OtherRules => Simulation == SimulationVersion ? null
        : "made by version " + Simulation.ToString(CultureInfo.InvariantCulture) + ", which this build cannot verify";
    public string Build { get; set; } = "";
    public string Song { get; set; } = "";
    public ulong SongContentHash { get; set; }
    public int Seed { get; set; } = 1;
    public float Speed { get; set; } = 1f;
    public int StartFrame { get; set; }
    public ReplayFlags Flags { get; set; }
    public string PlayerName { get; set; } = "";
    public DateTimeOffset Date { get; set; }
    /// <summary>The online board's run this play was started under (its token and issue time); null for a local play.</summary>
    public RunTicket? Run { get; set; }
    /// <summary>The song was cut to this many frames of song time (a tool's short run); 0: the whole song.</summary>
    public int SongFrames { get; set; }
    /// <summary>
    /// A section's practice: the last frame of the section, where the play ended (it runs no further, so neither does
    /// its verification); 0: the play ran to the song's end. Its own section, which an older reader passes over.
    /// </summary>
    public int SectionEnd { get; set; }
    /// <summary>The simulated frame the input stream's first entry belongs to.</summary>
    public int FirstFrame { get; set; }
    public InputStream Input { get; set; } = new();
    public List<Checkpoint> Checkpoints { get; } = new();
    public ReplayEnd? End { get; set; }

    /// <summary>Extra sections to write after the known ones (tag, payload): for tests of a later build's file.</summary>
    internal List<(uint Tag, byte[] Payload)> ExtraSections { get; } = new();

    public static uint Tag(string fourLetters)
    {
        if (fourLetters.Length != 4) throw new ArgumentException("A tag has four letters.", nameof(fourLetters));
        return fourLetters[0] | (uint)fourLetters[1] << 8 | (uint)fourLetters[2] << 16 | (uint)fourLetters[3] << 24;
    }

    public byte[] ToBytes()
    {
        var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            Section(w, TagHeader, s =>
            {
                s.Write7BitEncodedInt(Simulation);
                s.Write(Build);
                s.Write(Song);
                s.Write(SongContentHash);
                s.Write(Seed);
                s.Write(Speed);
                s.Write(StartFrame);
                s.Write((byte)Flags);
                s.Write(PlayerName);
                s.Write(Date.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
                s.Write(SongFrames);
            });
            Section(w, TagInput, s =>
            {
                s.Write(FirstFrame);
                Input.Write(s);
            });
            Section(w, TagCheckpoints, s =>
            {
                s.Write7BitEncodedInt(Checkpoints.Count);
                foreach (var c in Checkpoints)
                {
                    s.Write(c.Frame);
                    for (var p = 0; p < StateHashes.PartCount; p++) s.Write(c.Hashes[(StatePart)p]);
                }
            });
            if (End is { } end)
                Section(w, TagEnd, s =>
                {
                    s.Write(end.LastFrame);
                    s.Write(end.Score);
                    s.Write(end.Cleared);
                });
            if (Run is { } run)
                Section(w, TagRun, s =>
                {
                    s.Write(run.Token);
                    s.Write(run.IssuedAt.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                });
            if (SectionEnd > 0) Section(w, TagSection, s => s.Write(SectionEnd));
            foreach (var (tag, payload) in ExtraSections) Section(w, tag, s => s.Write(payload));
        }
        var bytes = body.ToArray();
        var file = new MemoryStream();
        file.Write(Magic);
        Span<byte> prelude = stackalloc byte[14];
        BinaryPrimitives.WriteUInt16LittleEndian(prelude, FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(prelude[2..], bytes.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(prelude[6..], BodyHash(bytes));
        file.Write(prelude);
        using (var z = new BrotliStream(file, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(bytes);
        return file.ToArray();
    }

    private static void Section(BinaryWriter w, uint tag, Action<BinaryWriter> write)
    {
        var payload = new MemoryStream();
        using (var s = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true)) write(s);
        w.Write(tag);
        w.Write((int)payload.Length);
        w.Write(payload.GetBuffer(), 0, (int)payload.Length);
    }

    public static Replay FromBytes(ReadOnlySpan<byte> file)
    {
        if (file.Length < Magic.Length + 14 || !file[..Magic.Length].SequenceEqual(Magic)) throw new ReplayFormatException("not a replay file");
        var prelude = file[Magic.Length..];
        var format = BinaryPrimitives.ReadUInt16LittleEndian(prelude);
        if (format != FormatVersion) throw new ReplayFormatException("replay format " + format.ToString(CultureInfo.InvariantCulture) + ", which this build cannot read");
        var length = BinaryPrimitives.ReadInt32LittleEndian(prelude[2..]);
        var hash = BinaryPrimitives.ReadUInt64LittleEndian(prelude[6..]);
        if (length < 0 || length > MaxBodyBytes) throw new ReplayFormatException("damaged replay file (its length is wrong)");
        var body = new byte[length];
        try
        {
            using var z = new BrotliStream(new MemoryStream(file[(Magic.Length + 14)..].ToArray()), CompressionMode.Decompress);
            z.ReadExactly(body);
            if (z.ReadByte() != -1) throw new ReplayFormatException("damaged replay file (it is longer than it says)");
        }
        // The decompressor reports bad data as InvalidOperationException ("Decoder ran into invalid data") as well.
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException or InvalidOperationException)
        {
            throw new ReplayFormatException("damaged replay file (" + (e is EndOfStreamException ? "it is cut short" : "its data cannot be unpacked") + ")");
        }
        if (BodyHash(body) != hash) throw new ReplayFormatException("damaged replay file (its check does not match)");
        try
        {
            return ReadBody(body);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or FormatException or ArgumentException)
        {
            throw new ReplayFormatException("damaged replay file (" + e.Message + ")");
        }
    }

    private static Replay ReadBody(byte[] body)
    {
        var replay = new Replay();
        var seen = new HashSet<uint>();
        var pos = 0;
        while (pos < body.Length)
        {
            if (body.Length - pos < 8) throw new EndOfStreamException("a section header is cut short");
            var tag = BinaryPrimitives.ReadUInt32LittleEndian(body.AsSpan(pos));
            var length = BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(pos + 4));
            pos += 8;
            if (length < 0 || length > body.Length - pos) throw new EndOfStreamException("a section is cut short");
            if (!seen.Add(tag)) throw new InvalidDataException("a section appears twice");
            // Each section reads what it knows; anything after that is a later build's and is passed over.
            using var r = new BinaryReader(new MemoryStream(body, pos, length, writable: false), Encoding.UTF8);
            switch (tag)
            {
                case TagHeader: replay.ReadHeader(r); break;
                case TagInput:
                    replay.FirstFrame = r.ReadInt32();
                    replay.Input = InputStream.ReadFrom(r);
                    break;
                case TagCheckpoints:
                    var count = r.Read7BitEncodedInt();
                    if (count < 0 || count > length / (4 + 8 * StateHashes.PartCount)) throw new InvalidDataException("bad checkpoint count");
                    for (var i = 0; i < count; i++)
                        replay.Checkpoints.Add(new Checkpoint(r.ReadInt32(), new StateHashes(r.ReadUInt64(), r.ReadUInt64(), r.ReadUInt64(), r.ReadUInt64(), r.ReadUInt64())));
                    break;
                case TagEnd: replay.End = new ReplayEnd(r.ReadInt32(), r.ReadInt32(), r.ReadBoolean()); break;
                case TagRun:
                    var token = r.ReadString();
                    var issued = DateTimeOffset.ParseExact(r.ReadString(), "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
                    replay.Run = new RunTicket(token, issued);
                    break;
                case TagSection:
                    replay.SectionEnd = r.ReadInt32();
                    if (replay.SectionEnd < 0) throw new InvalidDataException("negative section end");
                    break;
            }
            pos += length;
        }
        if (!seen.Contains(TagHeader) || !seen.Contains(TagInput)) throw new InvalidDataException("a section it needs is missing");
        return replay;
    }

    private void ReadHeader(BinaryReader r)
    {
        Simulation = r.Read7BitEncodedInt();
        Build = r.ReadString();
        Song = r.ReadString();
        SongContentHash = r.ReadUInt64();
        Seed = r.ReadInt32();
        Speed = r.ReadSingle();
        StartFrame = r.ReadInt32();
        Flags = (ReplayFlags)r.ReadByte();
        PlayerName = r.ReadString();
        Date = DateTimeOffset.ParseExact(r.ReadString(), "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
        SongFrames = r.ReadInt32();
        if (SongFrames < 0) throw new InvalidDataException("negative song length");
    }

    private static ulong BodyHash(ReadOnlySpan<byte> bytes)
    {
        var h = 0xCBF29CE484222325UL;
        foreach (var b in bytes) { h ^= b; h *= 0x100000001B3; }
        return h;
    }
}
