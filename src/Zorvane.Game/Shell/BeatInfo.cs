/*
 * Holds one song's catalog data in plain mutable fields, with a comparison to order entries by.
 */
namespace Zorvane.Shell;

public enum Difficulty { Normal = 0, Hard = 1, Extreme = 2 }

/// <summary>The catalog entry of one song.</summary>
public class BeatInfo
{
    public const string _resourcePath = "BeatInfos";

    public string _namespace = "";
    public int _listPriority;
    public string _titleString = "";
    public string _authorString = "";
    public Difficulty _difficulty;
    public int _length;
    public string _clearAchievementKey = "";

    /// <summary>
    /// Lower priorities come first: 1 against 2 gives -1, equals give 0; comparing instead of
    /// subtracting cannot overflow.
    /// </summary>
    public static int CompareByListPriority(BeatInfo info1, BeatInfo info2) =>
        info1._listPriority < info2._listPriority ? -1 : info1._listPriority > info2._listPriority ? 1 : 0;
}
