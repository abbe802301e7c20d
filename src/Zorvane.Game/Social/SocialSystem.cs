using Zorvane.Engine;

namespace Zorvane.Social;

/// <summary>The games-service ID table (keys to service IDs), loaded once per process.</summary>
public class SocialSystem
{
    private static SocialSystem? _instance;
    private readonly Dictionary<string, string> _ids = new(StringComparer.Ordinal);

    public static SocialSystem? _Instance => _instance;

    public static SocialSystem? CreateInstance()
    {
        if (_instance != null)
        {
            Log.Error("[SocialSystem] Instance was already created");
            return null;
        }
        _instance = new SocialSystem();
        ZtSocial.Activate();
        return _instance;
    }

    internal static void ResetInstance() => _instance = null;

    /// <summary>Reports every play that is not practice: a clear unlocks the song's achievement (on every clear), every score goes to its leaderboard.</summary>
    public void SubscribeTo(PlayResults results) => results.Published += OnPlayResult;

    private static void OnPlayResult(PlayResult result)
    {
        if (result._IsPractice || !ZtSocial._IsAuthenticated) return;
        var beat = result._BeatInfo;
        if (result._Cleared) Define.ReportAchievementProgress(beat._clearAchievementKey, 100.0);
        Define.ReportScoreToSongLeaderboard(beat, result._Score);
    }

    /// <summary>The ID of a key, or null. The table itself comes with the games service; until then it is empty.</summary>
    public string? GetGameID(string key) => _ids.TryGetValue(key, out var id) ? id : null;
}
