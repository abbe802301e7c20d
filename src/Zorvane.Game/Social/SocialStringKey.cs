namespace Zorvane.Social;

/// <summary>Keys of the "UI" table that the games service's two windows set from code.</summary>
public static class SocialStringKey
{
    public const string _leaderboardLoading = "Leaderboard_Loading";
    public const string _leaderboardEmpty = "Leaderboard_Empty";
    public const string _leaderboardError = "Leaderboard_Error";
    public const string _leaderboardYourBest = "Leaderboard_YourBest";
    public const string _leaderboardRecent = "Leaderboard_Recent";
    public const string _leaderboardGlobal = "Leaderboard_Global";
    public const string _leaderboardLocalOffline = "Leaderboard_LocalOffline";
    public const string _leaderboardAround = "Leaderboard_Around";
    public const string _leaderboardDownloading = "Leaderboard_Downloading";
    public const string _leaderboardReplayError = "Leaderboard_ReplayError";
    public const string _achievementsLoading = "Achievements_Loading";
    public const string _achievementsError = "Achievements_Error";
    public const string _achievementsLocked = "Achievements_Locked";
    /// <summary>"{0}" is the unlock date.</summary>
    public const string _achievementsUnlocked = "Achievements_Unlocked";

    // Not a key itself, so not public: the content check lists the public constants as keys.
    private const string AchievementPrefix = "Achievement_";

    /// <summary>An achievement's name, by its game key ("GearShift", "ClearCalc").</summary>
    public static string AchievementNameKey(string achievementKey) => AchievementPrefix + achievementKey;

    /// <summary>What unlocks it, by its game key.</summary>
    public static string AchievementDescriptionKey(string achievementKey) => AchievementPrefix + achievementKey + "_Desc";
}
