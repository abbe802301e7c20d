
namespace Zorvane.Replays;

/// <summary>
/// The ship's input of every simulated frame from the first one, run-length coded: a run is a count of frames
/// and the input they share. Keys on the three positions of each axis take one byte; a stick's axes and a drag's
/// displacement keep their exact float bits.
/// </summary>
public sealed class InputStream
{
    private readonly List<(int Count, PlayerInput Input)> _runs;

    public InputStream(int capacity = 1024) => _runs = new(capacity);

    public int FrameCount { get; private set; }
    public int RunCount => _runs.Count;

    public void Add(in PlayerInput input)
    {
        var n = _runs.Count;
        if (n > 0 && Same(_runs[n - 1].Input, input)) _runs[n - 1] = (_runs[n - 1].Count + 1, input);
        else _runs.Add((1, input));
        FrameCount++;
    }

    public void Clear()
    {
        _runs.Clear();
        FrameCount = 0;
    }

    /// <summary>This stream becomes a copy of <paramref name="other"/> (a recording goes back to a snapshot's).</summary>
    public void CopyFrom(InputStream other)
    {
        _runs.Clear();
        _runs.AddRange(other._runs);
        FrameCount = other.FrameCount;
    }

    /// <summary>Walks the stream frame by frame.</summary>
    public Reader Read() => new(this);

    /// <summary>Bitwise equality: two drags of −0 and +0 differ, as their sums may.</summary>
    private static bool Same(in PlayerInput a, in PlayerInput b) =>
        a.Kind == b.Kind && a.Slow == b.Slow && BitConverter.SingleToUInt32Bits(a.X) == BitConverter.SingleToUInt32Bits(b.X) && BitConverter.SingleToUInt32Bits(a.Y) == BitConverter.SingleToUInt32Bits(b.Y);

    public struct Reader(InputStream stream)
    {
        private int _run;
        private int _used;

        /// <summary>The next frame's input; false once the stream is used up.</summary>
        public bool Next(out PlayerInput input)
        {
            var runs = stream._runs;
            while (_run < runs.Count && _used >= runs[_run].Count) { _run++; _used = 0; }
            if (_run >= runs.Count) { input = default; return false; }
            _used++;
            input = runs[_run].Input;
            return true;
        }
    }

    // Codes of a run's input: the low three bits say how it is stored.
    private const byte CodeNone = 0, CodeKeys = 1, CodeAxes = 2, CodeDrag = 3;

    public void Write(BinaryWriter w)
    {
        w.Write7BitEncodedInt(_runs.Count);
        foreach (var (count, input) in _runs)
        {
            w.Write7BitEncodedInt(count);
            if (input.Kind == PlayerInputKind.None) { w.Write(CodeNone); continue; }
            if (input.Kind == PlayerInputKind.Drag)
            {
                w.Write(CodeDrag);
                w.Write(input.X);
                w.Write(input.Y);
                continue;
            }
            var slow = input.Slow ? (byte)0x80 : (byte)0;
            if (Step(input.X) is { } h && Step(input.Y) is { } v)
            {
                w.Write((byte)(CodeKeys | slow | h << 3 | v << 5));
                continue;
            }
            w.Write((byte)(CodeAxes | slow));
            w.Write(input.X);
            w.Write(input.Y);
        }
    }

    public static InputStream ReadFrom(BinaryReader r)
    {
        var s = new InputStream();
        var runs = r.Read7BitEncodedInt();
        if (runs < 0) throw new InvalidDataException("negative run count");
        for (var i = 0; i < runs; i++)
        {
            var count = r.Read7BitEncodedInt();
            if (count <= 0 || s.FrameCount > int.MaxValue - count) throw new InvalidDataException("bad run length");
            var code = r.ReadByte();
            var slow = (code & 0x80) != 0;
            var input = (code & 7) switch
            {
                CodeNone when code == CodeNone => PlayerInput.None,
                CodeKeys => new PlayerInput(PlayerInputKind.Keys, FromStep(code >> 3 & 3), FromStep(code >> 5 & 3), slow),
                CodeAxes when (code & 0x78) == 0 => new PlayerInput(PlayerInputKind.Keys, r.ReadSingle(), r.ReadSingle(), slow),
                CodeDrag when code == CodeDrag => new PlayerInput(PlayerInputKind.Drag, r.ReadSingle(), r.ReadSingle(), false),
                _ => throw new InvalidDataException("unknown input code " + code),
            };
            s._runs.Add((count, input));
            s.FrameCount += count;
        }
        return s;
    }

    private static int? Step(float axis) => BitConverter.SingleToUInt32Bits(axis) switch
    {
        0x00000000 => 1, // +0
        0x3F800000 => 2, // 1
        0xBF800000 => 0, // −1
        _ => null,
    };

    private static float FromStep(int step) => step switch
    {
        0 => -1f,
        1 => 0f,
        2 => 1f,
        _ => throw new InvalidDataException("bad key step"),
    };
}
