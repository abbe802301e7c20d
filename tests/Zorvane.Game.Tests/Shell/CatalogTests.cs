/*
 * Checks how the song catalog is read, ordered and reported when entries are bad, and that songs
 * have covers. Some tests read the shipped content, others write small JSON entries into a
 * temporary directory and load a ResourceStore on it. BeatCatalog.Load puts usable entries in
 * _BeatInfos and the rest in _Broken under their file names. EntryFor then gives a stage an entry
 * in either case, with the load error if there was one.
 */
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Shell;

public sealed class CatalogTests : IDisposable
{
    /// <summary>
    /// In the expected list order, which the tests compare directly; the cover test also relies on
    /// TurkishMarch being at index 1.
    /// </summary>
    private static readonly string[] Songs = ["IevanPolkka", "TurkishMarch", "RainbowSocialism", "Calc"];
    /// <summary>
    /// Created anew for each test case, as xUnit makes an instance per case, and deleted with its
    /// contents by Dispose.
    /// </summary>
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("zorvane-catalog-");

    public void Dispose() => _root.Delete(recursive: true);

    private static ResourceStore Shipped => new(ResourceStore.DefaultContentRoot);

    [Fact]
    public void Four_songs_in_list_order_with_their_texts_and_achievements()
    {
        var catalog = BeatCatalog.Load(Shipped);
        Assert.Empty(catalog._Broken);
        Assert.Equal(Songs, catalog._BeatInfos.Select(b => b._namespace));
        var sorted = catalog._BeatInfos.ToList();
        sorted.Sort(BeatInfo.CompareByListPriority);
        // Sorting a copy by the comparer must change nothing, so the catalog is already in the
        // order the comparer gives.
        Assert.Equal(sorted, catalog._BeatInfos);
        Assert.Equal(Songs.Select(s => "Clear" + s), catalog._BeatInfos.Select(b => b._clearAchievementKey));
        Assert.Equal([Difficulty.Normal, Difficulty.Hard, Difficulty.Hard, Difficulty.Extreme], catalog._BeatInfos.Select(b => b._difficulty));
        foreach (var code in new[] { "en", "ja" })
        {
            // Both languages are checked, as a key present in one table may be missing from the
            // other.
            var ui = StringTable.Read(Shipped, StringTableName._ui, code)!;
            foreach (var b in catalog._BeatInfos)
                foreach (var r in new[] { b._titleString, b._authorString })
                    Assert.True(r.Table == StringTableName._ui && ui.TryGet(r.Key, out _), r + " missing in " + code);
        }
    }

    [Fact]
    public void Lengths_are_the_audio_rounded_down_or_the_silent_stand_in_and_the_command_lines_read_them()
    {
        var catalog = BeatCatalog.Load(Shipped);
        Assert.Equal(153, catalog.Find("TurkishMarch")!._length); // its score: 153.6 s
        foreach (var b in catalog._BeatInfos)
        {
            var score = Path.Combine(ResourceStore.DefaultContentRoot, "Sounds", b._namespace + ".score");
            var expected = File.Exists(score) ? (int)Math.Floor(ScoreClip.FromFile(score, b._namespace)!.LengthSeconds) : (int)Math.Floor(SilentStandIn.Seconds(b._namespace));
            Assert.Equal(expected, b._length);
            Assert.Equal(b._length, SongLengths.GetCatalogSeconds(b._namespace));
        }
        Assert.Null(SongLengths.GetCatalogSeconds("NoSuchSong"));
    }

    /// <summary>
    /// The file name and the namespace inside the JSON are given separately, so a test can make
    /// them disagree.
    /// </summary>
    private void WriteEntry(string file, string json)
    {
        Directory.CreateDirectory(Path.Combine(_root.FullName, "BeatInfos"));
        File.WriteAllText(Path.Combine(_root.FullName, "BeatInfos", file + ".json"), json);
    }

    private static string Entry(string ns, int priority, string difficulty = "Hard") =>
        "{ \"_namespace\": \"" + ns + "\", \"_listPriority\": " + priority + ", \"_titleString\": { \"table\": \"UI\", \"key\": \"T\" }, " +
        "\"_authorString\": { \"table\": \"UI\", \"key\": \"A\" }, \"_difficulty\": \"" + difficulty + "\", \"_clearAchievementKey\": \"Clear" + ns + "\" }";

    [Fact]
    public void A_broken_entry_is_logged_with_its_path_and_the_rest_loads()
    {
        // Later and Same share priority 5 to test ties, and First has -1, so it leads the list.
        WriteEntry("Later", Entry("Later", 5));
        WriteEntry("First", Entry("First", -1, "Normal"));
        WriteEntry("Same", Entry("Same", 5));
        // The first 40 characters end just after the colon of _listPriority, so the JSON stops
        // before a value.
        WriteEntry("Cut", Entry("Cut", 1)[..40]);
        // Valid JSON, but its namespace is not the file's name. It is reported under the file
        // name, Renamed.
        WriteEntry("Renamed", Entry("Other", 1));
        // A difficulty must be given by name: the number 2 written as a string is refused.
        WriteEntry("Level", Entry("Level", 1, "2"));
        WriteEntry("NoTitle", Entry("NoTitle", 1).Replace("\"_titleString\"", "\"_title\"", StringComparison.Ordinal));
        using var log = new LogCapture();
        var catalog = BeatCatalog.Load(new ResourceStore(_root.FullName));
        // Ties keep the file-name order.
        Assert.Equal(["First", "Later", "Same"], catalog._BeatInfos.Select(b => b._namespace));
        // Sorted here so that the check does not depend on the dictionary's own order.
        Assert.Equal(["Cut", "Level", "NoTitle", "Renamed"], catalog._Broken.Keys.Order(StringComparer.Ordinal));
        foreach (var name in catalog._Broken.Keys)
            Assert.True(log.Has(LogLevel.Error, "[BeatCatalog] Invalid BeatInfo BeatInfos/" + name + ".json: "), name);
        // A song without audio gets the stand-in length.
        Assert.Equal((int)SilentStandIn.Seconds("First"), catalog.Find("First")!._length);

        Assert.Contains("BeatInfos/Cut.json", catalog.EntryFor("Cut")._LoadError, StringComparison.Ordinal);
        // A song without a file is no error: it gets an entry with no load error and an
        // achievement key built from its name.
        Assert.Null(catalog.EntryFor("Unlisted")._LoadError);
        Assert.Equal("ClearUnlisted", catalog.EntryFor("Unlisted")._clearAchievementKey);
    }

    [Fact]
    public async Task A_named_pipe_among_the_entries_is_listed_as_broken_and_does_not_hang_the_list()
    {
        // Besides giving the list one good song, this creates the BeatInfos directory that mkfifo
        // needs.
        WriteEntry("First", Entry("First", 1));
        // Nothing ever writes to the pipe, so a plain open for reading would block. Waiting for
        // the exit makes sure it exists before the load. The test needs the mkfifo command.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [Path.Combine(_root.FullName, "BeatInfos", "Pipe.json")])) mkfifo.WaitForExit();
        using var log = new LogCapture();
        // A hang on the pipe times out here.
        var catalog = await Task.Run(() => BeatCatalog.Load(new ResourceStore(_root.FullName))).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(["First"], catalog._BeatInfos.Select(b => b._namespace));
        Assert.Equal(["Pipe"], catalog._Broken.Keys);
        Assert.True(log.Has(LogLevel.Error, "is a named pipe, not a regular file"));
    }

    [Fact]
    public void A_stage_whose_entry_is_broken_says_so_in_its_loading_window()
    {
        WriteEntry("TurkishMarch", "{ broken");
        var entry = BeatCatalog.Load(new ResourceStore(_root.FullName)).EntryFor("TurkishMarch");
        // The broken entry is handed to the stage through the options, and its load error travels
        // with it.
        using var h = StageHarness.Start("TurkishMarch", new StageHarnessOptions { BeatInfo = entry });
        h.StepDisplayFrames(30);
        // After 30 display frames the stage is still in Load: the broken entry keeps it from
        // starting to play.
        Assert.Equal(GameSystem.StateType.Load, h.Game._StateType);
        Assert.True(h.Game._UILoading!.IsOpen);
        Assert.Contains("BeatInfos/TurkishMarch.json", h.Game._UILoading._ErrorText, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_song_has_a_cover_of_its_own()
    {
        // The temporary directory is empty, so the covers can only come from what the painter
        // registers.
        var store = new ResourceStore(_root.FullName);
        AlbumArtPainter.Register(store);
        var covers = Songs.Select(s => store.Load<RgbaImage>(Define._albumArtRoot + "/" + s)!).ToList();
        Assert.All(covers, c => Assert.Equal((256, 256), (c.Width, c.Height)));
        // Hashes of the pixels are compared, so two songs with the same picture would leave fewer
        // than 4 distinct values.
        Assert.Equal(4, covers.Select(c => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(c.Pixels))).Distinct().Count());
        Assert.Equal(covers[1].Pixels, AlbumArtPainter.Paint("TurkishMarch").Pixels);
        Assert.Null(store.Load<RgbaImage>(Define._albumArtRoot + "/NoSuchSong"));
    }
}
