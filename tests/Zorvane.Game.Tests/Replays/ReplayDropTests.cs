/*
 * Checks what happens to replay files dropped on the window in the song list. One test gives seven
 * files in turn to ReplayDrop.Import and compares the messages it reports; the other goes through
 * the runtime's DropFiles and reads the message from the toast. Both then ask the in-memory games
 * service what it kept. The service answers in later frames, so steps are needed between a drop or
 * a load and the check that relies on it.
 */
using Zorvane.Engine;
using Zorvane.Game.Tests.Menus;

namespace Zorvane.Game.Tests.Replays;

/// <summary>A replay file dropped on the window is kept among the player's replays of its song, or refused with the reason.</summary>
public sealed class ReplayDropTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zorvane-drop-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static byte[] Golden(string song) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Replays", "Golden", song + ".zrpl"));

    /// <summary>
    /// A name used twice would overwrite the earlier file, so a test needs a different name for
    /// each file it drops.
    /// </summary>
    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name + ReplayFiles.Extension);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void A_dropped_replay_is_kept_once_and_a_damaged_or_foreign_one_is_refused_with_its_reason()
    {
        var golden = Golden("Calc");
        var foreign = Replay.FromBytes(golden);
        // Flipping the lowest bit always gives a different hash, while the rest of the replay
        // stays valid.
        foreign.SongContentHash ^= 1;
        var later = Replay.FromBytes(golden);
        later.Simulation = Replay.SimulationVersion + 1;
        // Changed in a copy, because the untouched bytes are still needed for the good files and
        // for the final comparison. XOR with a value other than zero is certain to change the
        // byte.
        var damaged = (byte[])golden.Clone();
        damaged[^3] ^= 0x5A;
        // The order counts: "again" has the same bytes as "calc" and is a duplicate only because
        // it comes after it. The last path is never written, so it stands for a file that cannot
        // be read.
        var files = new[]
        {
            Write("calc", golden), Write("again", golden), Write("damaged", damaged), Write("text", "not a replay"u8.ToArray()),
            Write("foreign", foreign.ToBytes()), Write("later", later.ToBytes()), Path.Combine(_dir, "missing.zrpl"),
        };

        using var h = MenuHarness.Start(SceneName._BeatList, beforeLoad: rt => ((InMemoryGamesService)rt.Games.Platform).IsAuthenticated = true);
        var told = new List<string>();
        // The steps are taken inside the loop so that the first copy is already kept when the
        // second is checked, and so that the messages arrive in the order of the files.
        foreach (var f in files)
        {
            ReplayDrop.Import(h.Runtime, f, told.Add);
            h.Step(2); // the service answers on a later frame
        }

        // A damaged file, plain text and a missing file share one message; other content and a
        // later version are told apart.
        Assert.Equal(
        [
            "Replay imported: Calc, score " + Replay.FromBytes(golden).End!.Value.Score,
            "Replay not imported: it is kept already",
            "Replay not imported: the file is damaged or not a replay",
            "Replay not imported: the file is damaged or not a replay",
            "Replay not imported: it was made for other content of Calc",
            "Replay not imported: it was made by version " + (Replay.SimulationVersion + 1) + ", which this build cannot play",
            "Replay not imported: the file is damaged or not a replay",
        ], told);
        IReadOnlyList<KeptReplay>? kept = null;
        h.Games.LoadReplays(Define.GetSongLeaderboardID(GlobalSystem._Instance!._BeatCatalog.Find("Calc")!), r => kept = r);
        h.Step(2);
        // Of seven files one is kept, byte for byte as it was dropped.
        Assert.Equal(golden, Assert.Single(kept!).Data);
        // Kept as a replay, not as a score of the player's.
        Assert.Empty(h.Games.Scores);
    }

    [Fact]
    public void Files_dropped_on_the_window_are_imported_through_the_runtime()
    {
        var path = Write("calc", Golden("Calc"));
        using var h = MenuHarness.Start(SceneName._BeatList, beforeLoad: rt => ((InMemoryGamesService)rt.Games.Platform).IsAuthenticated = true);
        // Starts one level higher than the test above: no callback is passed in, and the message
        // has to reach the player through the toast.
        h.Runtime.DropFiles([path]);
        h.Step(2);
        IReadOnlyList<KeptReplay>? kept = null;
        h.Games.LoadReplays(Define.GetSongLeaderboardID(GlobalSystem._Instance!._BeatCatalog.Find("Calc")!), r => kept = r);
        h.Step(2);
        Assert.Single(kept!);
        Assert.Equal("Replay imported: Calc, score " + Replay.FromBytes(File.ReadAllBytes(path)).End!.Value.Score, h.Find<UIToast>()._ShownText);
    }
}
