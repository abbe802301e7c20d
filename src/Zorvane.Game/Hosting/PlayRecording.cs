namespace Zorvane.Hosting;

/// <summary>
/// Every play the game runs is recorded: a recorder watches the stage from its first load, and the result takes
/// the replay's file with it (the games service keeps it beside the score).
/// </summary>
public static class PlayRecording
{
    /// <summary>Installs a recorder on a stage that is not yet loading; the recorder, for a caller that wants it.</summary>
    public static ReplayRecorder Install(GameSystem game)
    {
        var recorder = new ReplayRecorder();
        var online = new OnlinePlay();
        game._observers.Add(recorder);
        game._observers.Add(online);
        game._ReplayOfPlay = (g, cleared) =>
        {
            // The stage tells its observers after the result is published: the end is taken here, the same end.
            recorder.OnResult(g, cleared);
            // Packed only when someone keeps it: a headless run that stores nothing pays no compression.
            var replay = HeaderOf(recorder, g);
            online.Stamp(replay);
            var bytes = new Lazy<byte[]>(replay.ToBytes);
            online.Submit(g, g._Score, bytes);
            return bytes;
        };
        return recorder;
    }

    private static Replay HeaderOf(ReplayRecorder recorder, GameSystem game)
    {
        var test = game._TestInfo;
        var flags = (test is { _IsInvincible: true } ? ReplayFlags.Invincible : ReplayFlags.None) | (game.IsPractice() ? ReplayFlags.Practice : ReplayFlags.None);
        var games = game.IsInScene ? game.Runtime.Games.Active : null;
        var player = games is { IsAuthenticated: true, PlayerName: { } name } ? name : "";
        var replay = recorder.ToReplay(game._BeatInfo!._namespace, test?._StartFrame ?? 0, flags, player, DateTimeOffset.UtcNow);
        replay.Speed = game._SpeedPercent / 100f;
        return replay;
    }
}
