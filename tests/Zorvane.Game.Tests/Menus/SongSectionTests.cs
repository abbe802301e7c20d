/*
 * Checks the hand-set section tables against the songs they describe. For each song with a source
 * folder, the sections from SongSections are compared with its length, with the frames its scripts
 * wait for, and with the keys in the localization files. Scripts and tables are read as text from
 * the source tree, so the tests need that tree and not just the built game. The last test covers
 * the fallback section and the end-frame rule on small made-up input.
 */
using System.Text.RegularExpressions;
using Zorvane.Engine;
using Zorvane.Game.Tests.House;

namespace Zorvane.Game.Tests.Menus;

/// <summary>Every song's practice sections start where a phrase of its timeline starts, in order, inside the song, named in both tables.</summary>
public sealed partial class SongSectionTests
{
    public static TheoryData<string> Songs => new(HostSongs.SongNames().Where(s => Directory.Exists(SongFolder(s))));

    private static string SongFolder(string song) => Path.Combine(SourceTree.Root, "src", "Zorvane.Game", "Songs", song);

    [Theory]
    [MemberData(nameof(Songs))]
    public void The_sections_are_at_least_six_ordered_inside_the_song_on_phrase_starts_and_named(string song)
    {
        var sections = SongSections.For(song);
        Assert.True(sections.Count >= 6, song + " has " + sections.Count + " sections");
        Assert.Equal(0, sections[0].Frame);
        for (var i = 1; i < sections.Count; i++) Assert.True(sections[i - 1].Frame < sections[i].Frame, song + ": section " + i + " is out of order");
        var seconds = new HostSongs(new ResourceStore(ResourceStore.DefaultContentRoot)).Seconds(song);
        Assert.NotNull(seconds);
        Assert.All(sections, s => Assert.True(s.Frame < seconds * Define._fps, s.NameKey + " starts past the song's end"));

        // A phrase starts at the song's start and at every frame the script's timeline or the boss's waits for.
        var phrases = new HashSet<int> { 0 };
        // A plain text search: Until(1200) in a script adds 1200 to the phrases. A wait written
        // with a variable or a sum is not found, so a section starting there would fail.
        foreach (var file in Directory.EnumerateFiles(SongFolder(song), "*.cs"))
            foreach (Match m in UntilFrame().Matches(File.ReadAllText(file))) phrases.Add(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        Assert.All(sections, s => Assert.True(phrases.Contains(s.Frame), s.NameKey + " at frame " + s.Frame + " starts no phrase"));

        foreach (var table in new[] { "en", "ja" })
        {
            var texts = File.ReadAllText(Path.Combine(SourceTree.Root, "content", "Localization", "Contents." + table + ".json"));
            // The quotes are part of the search, so a key that is merely the beginning of a longer
            // one does not pass.
            Assert.All(sections, s => Assert.Contains("\"" + s.NameKey + "\"", texts, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_song_without_a_table_is_one_section_and_a_section_ends_before_the_next()
    {
        Assert.Equal([new SongSection(0, SongSections._wholeSongKey)], SongSections.For("TestSong"));
        var sections = new[] { new SongSection(0, "a"), new SongSection(100, "b") };
        // Ends are inclusive: 100 - 1 = 99 before a following section, and 600 - 1 = 599 for the
        // last one, which runs to the song's end.
        Assert.Equal(99, SongSections.EndFrame(sections, 0, 600));
        Assert.Equal(599, SongSections.EndFrame(sections, 1, 600));
    }

    /// <summary>
    /// The leading \b keeps out longer names that end in Until, and the group captures the frame
    /// number.
    /// </summary>
    [GeneratedRegex(@"\bUntil\((\d+)\)")]
    private static partial Regex UntilFrame();
}
