namespace Zorvane.Stage;

/// <summary>What the frame lock drives: the stage's simulated frames.</summary>
public interface IFrameRunner
{
    /// <summary>The last frame run; -1 before the first.</summary>
    int _Frame { get; }

    /// <summary>The play is over (game over long enough ago, or a fault): no further frame may run.</summary>
    bool _IsResultDue { get; }

    /// <summary>Runs the next frame; a catch-up frame moves everything but draws nothing and takes no drag.</summary>
    void UpdatePlayFrame(bool byFrameOver);
}

/// <summary>
/// Keeps the frame clock on the song's play position: each display frame runs as many simulated frames as bring
/// the clock level with the song (catch-up frames first, then one normal frame), never more than
/// <see cref="_gameFrameLeadLimit"/> ahead of it, and after the song's end exactly the frames it still covers.
/// </summary>
public sealed class SongFrameLock
{
    public const int _songFrameOverTolerance = 0;
    public const int _additionalBySongFrameOver = 1;
    public const int _songFrameOverToMuch = 60;

    /// <summary>
    /// Most frames the clock may run ahead of the song. Six frames of lead absorb jitter at 60 display frames a
    /// second, but at higher display rates the clock would sit that far ahead of the music for the whole play;
    /// one frame keeps it in step at every rate and changes nothing at 60.
    /// </summary>
    public const int _gameFrameLeadLimit = 1;

    private int _lastSongFrame;

    /// <summary>The song position as a frame number. The tiny bias keeps an exact position such as 100/60 s from truncating to 99.</summary>
    public static int SongFrame(double songSeconds) => (int)(songSeconds * Define._fps + 1e-6);

    /// <summary>
    /// The last frame of a play, the one a 60 Hz display reaches: every frame that starts inside the song, then
    /// one more (a song of 1.01 s ends at frame 61; one of exactly 1 s, whose last frame starts at its end, at 60).
    /// </summary>
    public static int LastPlayFrame(double songEndSeconds) => (int)Math.Ceiling(songEndSeconds * Define._fps - 1e-6);

    /// <summary>A play starts (or starts again) with the song at <paramref name="songFrame"/>.</summary>
    public void Start(int songFrame) => _lastSongFrame = songFrame;

    /// <summary>The frames of one display frame while the song plays at <paramref name="songFrame"/>.</summary>
    public void RunWhilePlaying(IFrameRunner clock, int songFrame)
    {
        var s = songFrame;
        var songFrameBefore = _lastSongFrame;
        _lastSongFrame = s;
        var f = clock._Frame;
        var n = f + 1;
        if (s > n + _songFrameOverToMuch)
        {
            if (RunCatchUpFramesTo(clock, s - 1)) RunPlayFrame(clock, false);
        }
        else if (s > n + _songFrameOverTolerance)
        {
            // Gain one frame on the song per display frame: one more than the song moved since the last
            // display frame (at 60 Hz the song moves one frame, so this is one catch-up frame; at 30 Hz it
            // moves two, and one catch-up frame alone would never close the gap).
            var moved = Math.Max(0, s - songFrameBefore);
            if (RunCatchUpFramesTo(clock, Math.Min(s - 1, f + Math.Max(_additionalBySongFrameOver, moved)))) RunPlayFrame(clock, false);
        }
        else if (n - s <= _gameFrameLeadLimit)
        {
            RunPlayFrame(clock, false);
        }
    }

    /// <summary>
    /// The song has ended: the frames it still covers and the one normal frame after it run before the result,
    /// however late this display frame came, and none beyond them.
    /// </summary>
    public static void RunAfterEnd(IFrameRunner clock, int lastPlayFrame)
    {
        if (RunCatchUpFramesTo(clock, lastPlayFrame - 1) && clock._Frame < lastPlayFrame) RunPlayFrame(clock, false);
    }

    /// <summary>Runs catch-up frames until the clock reaches <paramref name="frame"/>; false once the result is due.</summary>
    private static bool RunCatchUpFramesTo(IFrameRunner clock, int frame)
    {
        while (clock._Frame < frame)
        {
            if (!RunPlayFrame(clock, true)) return false;
        }
        return !clock._IsResultDue;
    }

    /// <summary>One simulated frame of play; false when the result is due after it, so no further frame runs.</summary>
    private static bool RunPlayFrame(IFrameRunner clock, bool byFrameOver)
    {
        if (clock._IsResultDue) return false;
        clock.UpdatePlayFrame(byFrameOver);
        return !clock._IsResultDue;
    }
}
