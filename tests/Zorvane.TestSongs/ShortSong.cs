using System.Collections;
using System.Runtime.CompilerServices;
using Zorvane;
using Zorvane.Engine;
using Zorvane.Hosting;

namespace Game.ShortSong;

/// <summary>
/// A three-second song with no bullets: it scores <see cref="Points"/> in its first second and is cleared by
/// anyone who waits, so a test can play it to its end and read back the record it leaves.
/// </summary>
public class GameLogic : BaseGameLogic
{
    public const int Points = 1230;
    public const double Seconds = 3;

    private readonly CoroutineManager _coroutineManager;

    public GameLogic() { _coroutineManager = new CoroutineManager(() => _Stage._Frame); }

    public override IEnumerator LoadContext()
    {
        _coroutineManager.StopAllCoroutines();
        _coroutineManager.RegisterCoroutine(Main());
        yield return null;
    }

    public override void UpdatePlayContext() => _coroutineManager.UpdateAllCoroutines();

    private static IEnumerator Main()
    {
        yield return new WaitForFrames(30);
        GameSystem._Instance!.SetScoreDelta(Points);
    }
}

/// <summary>
/// Brings the song's music (silence) when the program loads this assembly, and lists the song in the catalog
/// (last, with its own titles, leaderboard and clear achievement), so a test can play it from the song list.
/// </summary>
internal static class Install
{
    public const string Board = "zv.lb.short_song", Clear = "zv.ach.short_song";

    [ModuleInitializer]
    internal static void Init() => GameBoot.Configuring += Into;

    private static void Into(Runtime runtime)
    {
        var r = runtime.Resources;
        r.Register("Sounds/ShortSong", new SilentClip("ShortSong", GameLogic.Seconds));
        r.Register("BeatInfos/ShortSong", new TextAsset("""
            { "_namespace": "ShortSong", "_listPriority": 100, "_difficulty": "Normal", "_clearAchievementKey": "ClearShortSong",
              "_titleString": { "table": "TestSongs", "key": "ShortSong_Title" }, "_authorString": { "table": "TestSongs", "key": "ShortSong_Author" } }
            """));
        r.Register("Localization/TestSongs.en", new TextAsset("""{ "ShortSong_Title": "Short Song", "ShortSong_Author": "The tests" }"""));
        r.Register("Localization/TestSongs.ja", new TextAsset("""{ "ShortSong_Title": "短い曲", "ShortSong_Author": "テスト" }"""));
        // The shipped ID table, and the song's own board and achievement after it.
        var ids = r.ReadText("GameIDs_Android", TextAsset.Extension) ?? "";
        r.Register("GameIDs_Android", new TextAsset(ids.TrimEnd('\n') + "\nleaderboardShortSong," + Board + "\nachievementClearShortSong," + Clear + "\n"));
    }
}
