namespace Zorvane.Stage.Routines;

/// <summary>A wait yielded by a frame routine.</summary>
public abstract class YieldCommand { }

/// <summary>Resume when the frame number reaches the frame of the yield plus <see cref="_frames"/>.</summary>
public sealed class WaitForFrames : YieldCommand
{
    public readonly int _frames;
    public WaitForFrames(int frames) { _frames = frames; }

    private static readonly WaitForFrames[] Cache = CreateCache();

    /// <summary>A shared wait of <paramref name="frames"/> (waits are immutable): routines yield it without allocating.</summary>
    public static WaitForFrames Get(int frames) => (uint)frames < (uint)Cache.Length ? Cache[frames] : new WaitForFrames(frames);

    private static WaitForFrames[] CreateCache()
    {
        var cache = new WaitForFrames[2048];
        for (var i = 0; i < cache.Length; i++) cache[i] = new WaitForFrames(i);
        return cache;
    }
}

/// <summary>Resume when the frame number reaches <see cref="_frames"/>, counted from frame 0 of the song.</summary>
public sealed class WaitForAbsFrames : YieldCommand
{
    public readonly int _frames;
    public WaitForAbsFrames(int frames) { _frames = frames; }

    // Made on first use and kept: a song's timeline waits for the same frames in every play.
    private static readonly WaitForAbsFrames?[] Cache = new WaitForAbsFrames?[1 << 15];

    /// <summary>A shared wait until <paramref name="frames"/> (waits are immutable): a replayed timeline allocates none.</summary>
    public static WaitForAbsFrames Get(int frames) =>
        (uint)frames < (uint)Cache.Length ? Cache[frames] ??= new WaitForAbsFrames(frames) : new WaitForAbsFrames(frames);
}
