using System.Globalization;

namespace Zorvane.Hosting;

public enum VerifyOutcome
{
    /// <summary>Every checkpoint and the end match.</summary>
    Verified,
    /// <summary>The play ran differently: see the first differing checkpoint.</summary>
    Diverged,
    /// <summary>The replay cannot be judged here (another simulation version, other song content).</summary>
    Unverifiable,
}

/// <summary>The verdict on a replay: where it first diverged and in which parts, or why it cannot be judged.</summary>
public sealed record VerifyResult(VerifyOutcome Outcome, string Message, int Frame = -1, int Parts = 0, long SimulatedFrames = 0);

public static class ReplayVerifier
{
    /// <summary>
    /// Display frames per second of the verifying run. The simulation is the same at every display rate (the
    /// input is per simulated frame), so verification steps in large display frames: fewer engine ticks.
    /// </summary>
    public const double VerifyDisplayRate = 6;

    /// <summary>Whether this build can judge the replay at all; null if it can, else the reason.</summary>
    public static string? CannotVerify(Replay replay, string? contentRoot = null)
    {
        var inv = CultureInfo.InvariantCulture;
        if (replay.OtherRules is { } rules) return rules;
        if (ScriptRegistry.FindScriptType(replay.Song) == null) return "made for the song " + replay.Song + ", which this build does not have";
        var content = SongContentHash.Of(replay.Song, contentRoot);
        if (content != replay.SongContentHash)
            return "made for other content of the song " + replay.Song + " (content hash " + replay.SongContentHash.ToString("x16", inv) + ", this build's " + content.ToString("x16", inv) + ")";
        // A slower practice plays the same simulated frames: only a speed no practice offers is foreign.
        if (!(replay.Speed >= StageSpeed._slowest / 100f && replay.Speed <= 1f)) return "played at speed " + replay.Speed.ToString(inv) + ", which this build cannot play";
        return null;
    }

    /// <summary>Exit codes of a command line's verify: it verifies; the play ran differently; the file cannot be judged.</summary>
    public const int VerifiedExitCode = 0, DivergedExitCode = 1, UnverifiableExitCode = 2;

    /// <summary>Reads a replay file to verify; null with the reason when it is missing, damaged or not a replay.</summary>
    public static Replay? ReadFile(string path, out string reason)
    {
        reason = "";
        try
        {
            return ReplayFiles.Import(path);
        }
        catch (ReplayFormatException e)
        {
            reason = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Prints a verdict as the command lines do (the verdict on standard output; why a file cannot be judged on
    /// standard error, after "<paramref name="program"/>: FILE: ") and gives their exit code.
    /// </summary>
    public static int Report(string path, Replay replay, VerifyResult result, TextWriter output, TextWriter error, string program)
    {
        switch (result.Outcome)
        {
            case VerifyOutcome.Verified:
                output.WriteLine(replay.Song + ": " + result.Message);
                return VerifiedExitCode;
            case VerifyOutcome.Diverged:
                output.WriteLine(replay.Song + ": " + result.Message);
                return DivergedExitCode;
            default:
                error.WriteLine(program + ": " + path + ": " + result.Message);
                return UnverifiableExitCode;
        }
    }

    /// <summary>A command line's verify of one file: read it, re-simulate it, print the verdict; the exit code.</summary>
    public static int VerifyFile(string path, TextWriter output, TextWriter error, string program)
    {
        if (ReadFile(path, out var reason) is not { } replay)
        {
            error.WriteLine(program + ": " + path + ": " + reason);
            return UnverifiableExitCode;
        }
        return Report(path, replay, Verify(replay), output, error, program);
    }

    /// <summary>
    /// Plays the replay again headless and judges it. Safe to call from several threads at once (a server's
    /// workers): each call runs a simulation of its own (its own runtime, stage and game state), and the
    /// verdict does not depend on what else runs in the process. The caller's own current runtime, if any, is
    /// not touched.
    /// </summary>
    public static VerifyResult Verify(Replay replay, StageHarnessOptions? baseOptions = null, double displayRate = VerifyDisplayRate)
    {
        if (CannotVerify(replay, baseOptions?.ContentRoot) is { } reason) return new VerifyResult(VerifyOutcome.Unverifiable, reason);
        var feeder = new ReplayFeeder(replay);
        var b = baseOptions ?? new StageHarnessOptions();
        using var harness = StageHarness.Start(replay.Song, new StageHarnessOptions
        {
            Invincible = (replay.Flags & ReplayFlags.Invincible) != 0,
            StartFrame = replay.StartFrame,
            // A section's practice ends at the section's end, as its play did.
            Section = replay.SectionEnd > 0 ? (replay.SectionEnd, false) : null,
            ContentRoot = b.ContentRoot,
            Preferences = b.Preferences,
            ScriptAssemblies = b.ScriptAssemblies,
            Assets = b.Assets,
            SongFrames = replay.SongFrames > 0 ? replay.SongFrames : b.SongFrames,
            BeatInfo = b.BeatInfo,
            Observers = [feeder, .. b.Observers],
            DisplayRate = displayRate,
        }, makeCurrent: false);
        if (!harness.StepUntilPlaying(10_000))
            return new VerifyResult(VerifyOutcome.Unverifiable, "the stage did not start: " + (harness.CurrentGame?._LoadError ?? "still loading"));
        while (harness.CurrentGame is { _StateType: GameSystem.StateType.Play }) harness.StepDisplayFrame();
        return Judge(replay, feeder);
    }

    /// <summary>The verdict on a play of <paramref name="replay"/> that <paramref name="feeder"/> steered to its end.</summary>
    internal static VerifyResult Judge(Replay replay, ReplayFeeder feeder)
    {
        var inv = CultureInfo.InvariantCulture;
        if (feeder.FirstDifference >= 0)
        {
            var at = replay.Checkpoints[feeder.FirstDifference];
            var names = StateHashes.PartNames(feeder.DifferingParts);
            return new VerifyResult(VerifyOutcome.Diverged,
                string.Format(inv, "checkpoint {0} (frame {1}) differs in: {2}", feeder.FirstDifference, at.Frame, names), at.Frame, feeder.DifferingParts, feeder.Frames);
        }
        if (feeder.MisAligned) return new VerifyResult(VerifyOutcome.Diverged, "the play did not start at the replay's first frame " + replay.FirstFrame.ToString(inv), SimulatedFrames: feeder.Frames);
        if (feeder.Unreached > 0 || feeder.RanOut || feeder.Frames != replay.Input.FrameCount)
            return new VerifyResult(VerifyOutcome.Diverged, string.Format(inv, "the play ran {0} frames, the replay has {1}", feeder.Frames, replay.Input.FrameCount), SimulatedFrames: feeder.Frames);
        if (replay.End is { } end && feeder.End != end)
            return new VerifyResult(VerifyOutcome.Diverged, "the play ended as " + Describe(feeder.End) + ", the replay as " + Describe(end), SimulatedFrames: feeder.Frames);
        return new VerifyResult(VerifyOutcome.Verified, string.Format(inv, "verified: {0} frames, {1} checkpoints, {2}", feeder.Frames, replay.Checkpoints.Count, Describe(feeder.End)), SimulatedFrames: feeder.Frames);
    }

    private static string Describe(ReplayEnd? end) => end is { } e
        ? string.Format(CultureInfo.InvariantCulture, "{0} at frame {1} with score {2}", e.Cleared ? "cleared" : "lost", e.LastFrame, e.Score)
        : "no result";
}
