namespace Zorvane.App;

/// <summary>
/// A section practice the song's practice page asks for: the song, the section's first and last frame (0: the song's
/// end), whether it loops and the speed in percent of the song's (50 to 100). The stage scene that loads next plays
/// it (and only that one).
/// </summary>
public sealed record PracticeRequest(BeatInfo BeatInfo, int StartFrame, int EndFrame, bool Loop, int SpeedPercent = 100);

/// <summary>
/// A replay to watch (a replay file's bytes) of a song, from the song's page, the result or a dropped file. The
/// stage scene that loads next plays it back instead of a play.
/// </summary>
public sealed record WatchRequest(BeatInfo BeatInfo, byte[] ReplayFile)
{
    /// <summary>Asks the next stage scene to play back <paramref name="replayFile"/> and loads it.</summary>
    public static void Start(Runtime runtime, BeatInfo beatInfo, byte[] replayFile)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Define.InitCommonSystems();
        GlobalSystem._Instance!._LoadingWatch = new WatchRequest(beatInfo, replayFile);
        runtime.Scenes.LoadScene(SceneName._Stage);
    }
}
