using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Zorvane.Server.Data;

namespace Zorvane.Server.Api;

/// <summary>The checks a replay passes before it is queued: what its header says must be what the run was issued for.</summary>
public static class Submission
{
    public sealed record Refusal(string Code, string Message);

    public static Refusal? Check(Replay replay, RunRecord run, string playerName, string token, DateTimeOffset now)
    {
        if (replay.End is null) return new("replay_damaged", "The replay has no result: the play did not end.");
        if (replay.StartFrame != 0 || replay.FirstFrame != 0 || replay.Flags != ReplayFlags.None || replay.Speed != 1f || replay.SongFrames != 0)
            return new("practice", "A practice play (not from the start, with practice settings or at another speed) is not ranked.");
        string? differs = replay.Song != run.Song ? "song"
            : replay.SongContentHash != run.ContentHash ? "content hash"
            : replay.Simulation != run.Simulation ? "simulation version"
            : replay.PlayerName != playerName ? "player name"
            : replay.Run is not { } ticket ? "run (it has none)"
            : ticket.Token != token ? "token"
            : Sql.ToMilliseconds(ticket.IssuedAt) != run.IssuedAt ? "issue time"
            : null;
        if (differs != null) return new("header_mismatch", "The replay's " + differs + " is not the run's.");
        // A play takes as long as its frames at 60 a second; sooner than that after the token it was not played live.
        var frames = (long)replay.FirstFrame + replay.Input.FrameCount;
        var needed = TimeSpan.FromSeconds(frames / (double)Define._fps);
        if (now - run.IssuedAt < needed)
            return new("too_soon", string.Format(CultureInfo.InvariantCulture,
                "The play has {0} frames ({1:F1} s), and only {2:F1} s have passed since its token was issued.", frames, needed.TotalSeconds, Math.Max(0, (now - run.IssuedAt).TotalSeconds)));
        return null;
    }

    /// <summary>What makes two runs the same play: the song and every frame's input.</summary>
    public static byte[] InputHash(Replay replay)
    {
        using var bytes = new MemoryStream();
        using (var w = new BinaryWriter(bytes, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(replay.Song);
            w.Write(replay.FirstFrame);
            replay.Input.Write(w);
        }
        return SHA256.HashData(bytes.ToArray());
    }
}
