using Zorvane.Engine;

namespace Zorvane.Social;

/// <summary>
/// The run's games-service state (one per engine runtime): the ID table (read once from "GameIDs_Android"), the reports of finished
/// plays, the run's automatic sign-in and what a sign-in or a reset of the progress does to the records.
/// </summary>
public class SocialSystem
{
    private GameIdTable? _gameIDs;

    public const string _leaderboardKeyPrefix = GameIdTable._leaderboardKeyPrefix;
    public const string _achievementKeyPrefix = GameIdTable._achievementKeyPrefix;

    private SocialSystem()
    {
        ZtSocial.Activate();
        // The services' screens are our windows, over whichever scene is current when one is asked for.
        if (Runtime.HasCurrent) Runtime.Current.Games.Screens ??= new SocialScreens(Runtime.Current);
        LoadGameIDs();
        if (Runtime.HasCurrent)
        {
            _Reports = new GamesReports(Runtime.Current.Games);
            _Reports.AchievementUnlocked += OnAchievementUnlocked;
        }
    }

    /// <summary>Where the reports go (none without an engine): the play results and the facade's calls both use it.</summary>
    public GamesReports? _Reports { get; }

    /// <summary>The ID table (empty when the resource is missing).</summary>
    public GameIdTable _GameIds => _gameIDs!;

    /// <summary>A notice with the achievement's name in the current language (its ID when the table has no key for it).</summary>
    private void OnAchievementUnlocked(string achievementId)
    {
        if (!Runtime.HasCurrent) return;
        var runtime = Runtime.Current;
        var key = _gameIDs?.AchievementKeyOf(achievementId);
        var name = key != null ? runtime.Localization.Text(SocialStringKey.AchievementNameKey(key)) : achievementId;
        UIToast.Show(runtime, runtime.Localization.Format(UIStringKey._toastAchievementUnlocked, name));
    }

    public static SocialSystem? _Instance => Runtime.CurrentOrNull?.GetState<SocialSystem>();

    public const string _gameIDsFileName = GameIdTable._fileName;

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
        var runtime = Runtime.Current;
        if (runtime.GetState<SocialSystem>() != null)
        {
            Log.Error("[SocialSystem] Instance was already created");
            return null;
        }
        var created = new SocialSystem();
        runtime.SetState(created);
        return created;
    }

    internal static void ResetInstance()
    {
        Runtime.CurrentOrNull?.SetState<SocialSystem>(null);
        ZtSocial.ResetState();
    }


    public void LoadGameIDs()
    {
        if (_gameIDs != null) return;
        _gameIDs = GameIdTable.Load(_GameIDsFileName);
        // A local service lists the achievements not yet earned too, so it is told which there are.
        if (_gameIDs._Items.Count > 0 && Runtime.HasCurrent) Runtime.Current.Games.Platform.Declare(_gameIDs._Items);
    }

    /// <summary>The ID of a key (exact, case-sensitive), or null.</summary>
    public string? GetGameID(string key) => _gameIDs?.GetGameID(key);

    /// <summary>Reports every play that is not practice: a clear unlocks the song's achievement (on every clear), every score goes to its leaderboard.</summary>
    public void SubscribeTo(PlayResults results) => _Reports?.Follow(results, _GameIds);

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
}
