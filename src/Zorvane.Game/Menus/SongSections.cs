namespace Zorvane.Menus;

/// <summary>One practice section of a song: the frame a phrase of its timeline starts on, and its name in the contents table.</summary>
public readonly record struct SongSection(int Frame, string NameKey);

/// <summary>
/// The practice sections of each song: the table a song's folder declares (a static <c>Sections._table</c> in its
/// script's namespace). A song without one is one section, the whole song.
/// </summary>
public static class SongSections
{
    public const string _wholeSongKey = "Section_WholeSong";

    public static IReadOnlyList<SongSection> For(string songNamespace)
    {
        var type = typeof(SongSections).Assembly.GetType("Game." + songNamespace + ".Sections");
        if (type?.GetField("_table")?.GetValue(null) is SongSection[] { Length: > 0 } table) return table;
        return [new SongSection(0, _wholeSongKey)];
    }

    /// <summary>The last frame of section <paramref name="index"/>: the frame before the next one starts, or the song's last.</summary>
    public static int EndFrame(IReadOnlyList<SongSection> sections, int index, int totalFrames) =>
        index + 1 < sections.Count ? sections[index + 1].Frame - 1 : Math.Max(0, totalFrames - 1);
}
