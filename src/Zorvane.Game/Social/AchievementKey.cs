namespace Zorvane.Social;

/// <summary>Achievements named by the menus (each song's clear achievement is named by its catalog entry).</summary>
public static class AchievementKey
{
    public const string _openAbout = "AboutGame";
    public const string _changeMoveSensitivity = "GearShift";
}
