namespace Zorvane.Server.Tests.Support;

/// <summary>Real plays to submit: the game's golden replays, with the header a run of the board gives them.</summary>
public static class Plays
{
    private static readonly Dictionary<string, byte[]> Files = new(StringComparer.Ordinal);

    public static Replay Golden(string song)
    {
        byte[] bytes;
        lock (Files)
            if (!Files.TryGetValue(song, out bytes!))
                Files[song] = bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Golden", song + ".zrpl"));
        return Replay.FromBytes(bytes);
    }

    /// <summary>The golden play of the song as the named player's run under the ticket, after <paramref name="change"/>.</summary>
    public static byte[] ForRun(string song, string player, RunTicket run, Action<Replay>? change = null)
    {
        var r = Golden(song);
        r.PlayerName = player;
        r.Run = run;
        change?.Invoke(r);
        return r.ToBytes();
    }

    /// <summary>A wanderer's play of the song as the named player's run under the ticket.</summary>
    public static byte[] Wandered(string song, int seed, string player, RunTicket run)
    {
        var r = Wanderer.Play(song, seed);
        r.PlayerName = player;
        r.Run = run;
        return r.ToBytes();
    }

    /// <summary>How long the golden play of the song lasts: the wait before its run may be sent.</summary>
    public static TimeSpan Length(string song)
    {
        var r = Golden(song);
        return TimeSpan.FromSeconds((r.FirstFrame + r.Input.FrameCount) / 60.0);
    }
}
