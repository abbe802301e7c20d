using Zorvane.Engine;

namespace Zorvane.Hosting;

/// <summary>Makes a stage scene play a replay back for watching instead of a play.</summary>
public static class ReplayWatching
{
    /// <summary>Asks the next stage scene to play back <paramref name="replay"/> (a replay file's bytes) and loads it.</summary>
    public static void Watch(Runtime runtime, BeatInfo beatInfo, byte[] replay) => WatchRequest.Start(runtime, beatInfo, replay);

    /// <summary>The stage's settings for a replay: the start frame, invincibility and section's end it was played with.</summary>
    public static TestInfo TestInfoOf(BeatInfo beatInfo, Replay replay)
    {
        var invincible = (replay.Flags & ReplayFlags.Invincible) != 0;
        return replay.SectionEnd > 0
            ? TestInfo.Section(beatInfo, replay.StartFrame, replay.SectionEnd, loop: false, isInvincible: invincible)
            : new TestInfo(beatInfo, invincible, replay.StartFrame);
    }

    /// <summary>
    /// Builds the stage scene for watching: the stage takes its input from the replay, plays its song through a
    /// source that changes speed, and the viewer's strip lies over it. Null (the stage plays as usual) when the
    /// replay cannot be read.
    /// </summary>
    public static ReplayWatch? Build(Scene scene, WatchRequest request, Action<GameSystem>? configure = null)
    {
        Replay replay;
        try { replay = Replay.FromBytes(request.ReplayFile); }
        catch (ReplayFormatException e)
        {
            Log.Error("[ReplayWatching] The replay cannot be watched: " + e.Message);
            return null;
        }
        var runtime = scene.Runtime;
        ReplayWatch? watch = null;
        StageScene.Build(scene, TestInfoOf(request.BeatInfo, replay), game =>
        {
            var feeder = new ReplayFeeder(replay);
            game._observers.Add(feeder);
            var song = new RateSongSource(runtime.Audio.CreateSongSource());
            game.UseSongSource(song);
            game._BeatInfo = request.BeatInfo;
            watch = new ReplayWatch(game, replay, feeder, song, SnapshotSeeker.Attach(game));
            configure?.Invoke(game);
        });
        var strip = scene.Add(new UIWatch { _Watch = watch });
        scene.Add(new WatchOpener(watch!, strip));
        return watch;
    }

    // The strip opens with the play, over the loading window's place.
    private sealed class WatchOpener(ReplayWatch watch, UIWatch strip) : Behaviour
    {
        protected override void OnFrame()
        {
            if (strip.IsOpen || !watch._IsReady) return;
            strip.Open();
        }
    }
}
