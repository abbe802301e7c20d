using Zorvane.Engine;

namespace Zorvane.Social;

/// <summary>The process-wide games-service ID table: the game's keys to the service's IDs, read once from "GameIDs_Android".</summary>
public class SocialSystem
{
    private static SocialSystem? _instance;
    private Dictionary<string, string>? _gameIDs;

    public const string _leaderboardKeyPrefix = "leaderboard";
    public const string _achievementKeyPrefix = "achievement";

    private SocialSystem()
    {
        ZtSocial.Activate();
        // The services' screens are our windows, over whichever scene is current when one is asked for.
        if (Runtime.HasCurrent) Runtime.Current.Games.Screens ??= new SocialScreens(Runtime.Current);
        LoadGameIDs();
        ZtSocial._AchievementUnlocked += OnAchievementUnlocked;
    }

    /// <summary>A notice with the achievement's name in the current language (its ID when the table has no key for it).</summary>
    private void OnAchievementUnlocked(string achievementId)
    {
        if (!Runtime.HasCurrent) return;
        var runtime = Runtime.Current;
        var key = _gameIDs?.FirstOrDefault(kv => kv.Value == achievementId && kv.Key.StartsWith(_achievementKeyPrefix, StringComparison.Ordinal)).Key;
        var name = key != null ? runtime.Localization.Text(SocialStringKey.AchievementNameKey(key[_achievementKeyPrefix.Length..])) : achievementId;
        UIToast.Show(runtime, runtime.Localization.Format(UIStringKey._toastAchievementUnlocked, name));
    }

    public static SocialSystem? _Instance => _instance;

    public const string _gameIDsFileName = "GameIDs_Android";

    public string _GameIDsFileName => _gameIDsFileName;

    /// <summary>Set when the run's one automatic sign-in starts (at start-up, or by a title page shown without it).</summary>
    public bool _IsAutoSignInTried { get; set; }

    /// <summary>Starts the run's one automatic sign-in, unless it was tried, the player is signed in or a sign-in is under way.</summary>
    public void StartAutoSignIn()
    {
        if (_IsAutoSignInTried || ZtSocial._IsAuthenticated || ZtSocial._IsAuthenticating) return;
        _IsAutoSignInTried = true;
        ZtSocial.Authenticate(null);
    }

    public static SocialSystem? CreateInstance()
    {
        if (_instance != null)
        {
            Log.Error("[SocialSystem] Instance was already created");
            return null;
        }
        _instance = new SocialSystem();
        return _instance;
    }

    internal static void ResetInstance()
    {
        _instance = null;
        ZtSocial.ResetState();
    }

    public void LoadGameIDs()
    {
        if (_gameIDs != null) return;
        _gameIDs = new Dictionary<string, string>(StringComparer.Ordinal);
        var reader = new CSVReader(_GameIDsFileName);
        var items = new List<GamesServiceItem>();
        for (var row = reader.ReadLine(); row != null; row = reader.ReadLine())
        {
            // A short line or a repeated key is a fault of the table: the line is skipped, the first entry kept.
            if (row.Length < 2 || !_gameIDs.TryAdd(row[0], row[1])) continue;
            if (ItemOf(row[0], row[1]) is { } item) items.Add(item);
        }
        // A local service lists the achievements not yet earned too, so it is told which there are.
        if (items.Count > 0 && Runtime.HasCurrent) Runtime.Current.Games.Platform.Declare(items);
    }

    private static GamesServiceItem? ItemOf(string key, string id)
    {
        if (id.Length == 0) return null;
        if (key.StartsWith(_leaderboardKeyPrefix, StringComparison.Ordinal))
            return new GamesServiceItem(GamesServiceItemKind.Leaderboard, id, key[_leaderboardKeyPrefix.Length..]);
        if (key.StartsWith(_achievementKeyPrefix, StringComparison.Ordinal))
            return new GamesServiceItem(GamesServiceItemKind.Achievement, id, key[_achievementKeyPrefix.Length..]);
        return null;
    }

    /// <summary>The ID of a key (exact, case-sensitive), or null.</summary>
    public string? GetGameID(string key) => _gameIDs != null && _gameIDs.TryGetValue(key, out var id) ? id : null;

    /// <summary>Reports every play that is not practice: a clear unlocks the song's achievement (on every clear), every score goes to its leaderboard.</summary>
    public void SubscribeTo(PlayResults results) => results.Published += OnPlayResult;

    /// <summary>
    /// A reset of the progress also takes the player's scores off the service's boards; a sign-in gives back the
    /// records the preferences lost.
    /// </summary>
    public void SubscribeTo(SongRecords records)
    {
        records.ProgressReset += OnProgressReset;
        _records = records;
    }

    private SongRecords? _records;

    /// <summary>
    /// Set while a reset of the progress has not yet reached the service (it was reset signed out, or the service
    /// failed to forget): the next sign-in forgets the scores first, so it cannot give the reset records back.
    /// </summary>
    public const string _forgetScoresPendingKey = "Social_ForgetScoresPending";

    /// <summary>Called by the facade after every successful sign-in, whoever asked for it.</summary>
    internal void OnSignedIn()
    {
        if (!Runtime.HasCurrent) return;
        if (Runtime.Current.Preferences.GetInt(_forgetScoresPendingKey, 0) != 0) ForgetScores(then: RestoreRecords);
        else RestoreRecords();
    }

    private void RestoreRecords()
    {
        if (_records != null && GlobalSystem._Instance is { } global && Runtime.HasCurrent)
            _records.RestoreFrom(Runtime.Current.Games.Active, global._BeatCatalog._BeatInfos);
    }

    private static void OnProgressReset()
    {
        Runtime.Current.Preferences.SetInt(_forgetScoresPendingKey, 1);
        if (ZtSocial._IsAuthenticated) ForgetScores(then: null);
    }

    private static void ForgetScores(Action? then)
    {
        Runtime.Current.Games.Active.ForgetScores(done =>
        {
            if (done)
            {
                if (Runtime.HasCurrent) Runtime.Current.Preferences.DeleteKey(_forgetScoresPendingKey);
                Log.Info("[SocialSystem] The player's scores left the leaderboards");
                then?.Invoke();
            }
            else Log.Warning("[SocialSystem] The games service kept the player's scores on its leaderboards");
        });
    }

    private static void OnPlayResult(PlayResult result)
    {
        if (result._IsPractice || !ZtSocial._IsAuthenticated) return;
        var beat = result._BeatInfo;
        if (result._Cleared) Define.ReportAchievementProgress(beat._clearAchievementKey, 100.0);
        Define.ReportScoreToSongLeaderboard(beat, result._Score);
    }
}
