namespace Zorvane.App;

public enum Difficulty { Normal = 0, Hard = 1, Extreme = 2 }

/// <summary>The catalog entry of one song (a data file "BeatInfos/" + namespace + ".json", read by <see cref="BeatCatalog"/>).</summary>
public class BeatInfo
{
    public const string _resourcePath = "BeatInfos";

    public string _namespace = "";
    public int _listPriority;
    public LocalizedString _titleString;
    public LocalizedString _authorString;
    public Difficulty _difficulty;
    /// <summary>Whole seconds of the song's audio, rounded down (measured when the catalog is read).</summary>
    public int _length;
    public string _clearAchievementKey = "";

    /// <summary>Why the song's catalog file could not be read, or null; the stage reports it instead of playing.</summary>
    public string? _LoadError { get; init; }

    public static int CompareByListPriority(BeatInfo info1, BeatInfo info2) =>
        info1._listPriority < info2._listPriority ? -1 : info1._listPriority > info2._listPriority ? 1 : 0;
}
