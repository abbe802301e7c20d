/*
 * Measures how large a replay becomes when a play is steered by drag movements. For each song,
 * Execute starts a harness with a ReplayRecorder observing, lets DragPlay steer it by a DodgeBot's
 * choices, turns the recording into bytes while the harness is still open, and verifies a replay
 * parsed back from them. Only the size decides the exit code; the verdict is just printed.
 */
using System.Globalization;
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Sim;

internal static class DragSizeCommand
{
    public static readonly SimCommand Command = new("drag-size", """
          drag-size [--song <namespace>] [--display-rate HZ]
              Plays each song whole (or --song's) steered by a drag, the dodging bot's choice once per display frame
              (default 60 Hz) becoming the finger's movement, the ship invincible so that every play is whole, and prints the size of the play's replay (the goal is
              at most 64 KB), its frames and input runs, and whether it verifies. Exit 1 when one is over the goal.
        """, [], ["song", "display-rate"], Execute);

    /// <summary>
    /// The comparison is strict, so a replay of exactly 65,536 bytes still meets the goal.
    /// </summary>
    public const int GoalBytes = 64 * 1024;

    public static int Execute(Options o)
    {
        var displayRate = o.GetDouble("display-rate", 1, 1000) ?? 60;
        var songs = o.Get("song") is { } one ? [one] : ScriptRegistry.SongNamespaces(typeof(GameSystem).Assembly).ToArray();
        Log.MinimumConsoleLevel = LogLevel.Warning;
        var inv = CultureInfo.InvariantCulture;
        var over = false;
        foreach (var song in songs)
        {
            var recorder = new ReplayRecorder();
            byte[] bytes;
            Replay replay;
            using (var h = StageHarness.Start(song, new StageHarnessOptions { Invincible = true, Observers = [recorder], DisplayRate = displayRate }))
            {
                if (!h.StepUntilPlaying(10_000)) throw new OptionException("the stage did not start: " + h.CurrentGame?._LoadError);
                DragPlay.Run(h, new DodgeBot(), displayRate);
                replay = recorder.ToReplay(song, 0, ReplayFlags.Invincible, "bot", DateTimeOffset.UtcNow);
                bytes = replay.ToBytes();
            }
            // Verifies what the bytes parse to, not the replay in memory, so a mistake in writing
            // or reading can show in the verdict as well.
            var verdict = ReplayVerifier.Verify(Replay.FromBytes(bytes));
            // Accumulates, so the remaining songs are still played and printed after one is too
            // big.
            over |= bytes.Length > GoalBytes;
            Console.WriteLine(string.Format(inv, "{0,-18} {1,7} bytes ({2:F1} KB of {3} KB), {4} frames, {5} input runs, {6}: {7}", song, bytes.Length, bytes.Length / 1024.0,
                GoalBytes / 1024, replay.Input.FrameCount, replay.Input.RunCount, replay.End is { Cleared: true } ? "cleared" : "lost", verdict.Message));
        }
        return over ? 1 : 0;
    }
}
