using Zorvane.Engine;

namespace Zorvane.App;

/// <summary>
/// Process-wide state: the user settings, the song chosen to play, the outlet of play results and the song records
/// that follow it. Scenes use it; none owns it.
/// </summary>
public class GlobalSystem
{
    private static GlobalSystem? _instance;

    private GlobalSystem()
    {
        _Config = new Config();
        _PlayResults = new PlayResults();
        _SongRecords = new SongRecords(_PlayResults);
    }

    public static GlobalSystem? _Instance => _instance;

    public Config _Config { get; }

    /// <summary>Where every finished play is published (the stage's <c>DoResult</c>).</summary>
    public PlayResults _PlayResults { get; }

    /// <summary>High scores and cleared flags; subscribed to <see cref="_PlayResults"/>.</summary>
    public SongRecords _SongRecords { get; }

    public BeatInfo? _LoadingBeatInfo { get; set; }

    /// <summary>The practice the song's practice page asked for (null: the song is played as chosen); the stage scene takes it.</summary>
    public PracticeRequest? _LoadingPractice { get; set; }

    /// <summary>The replay asked to be watched (null: a play); the stage scene takes it.</summary>
    public WatchRequest? _LoadingWatch { get; set; }

    /// <summary>The read-only copy's notice was shown (once a run).</summary>
    public bool _IsReadOnlyNoticeShown { get; set; }

    /// <summary>The song catalog, read from the content on first use.</summary>
    public BeatCatalog _BeatCatalog => _beatCatalog ??= BeatCatalog.Load(Runtime.Current.Resources);
    private BeatCatalog? _beatCatalog;

    public static GlobalSystem? CreateInstance()
    {
        if (_instance != null)
        {
            Log.Error("[GlobalSystem] Instance was already created");
            return null;
        }
        _instance = new GlobalSystem();
        return _instance;
    }

    /// <summary>Drops the instance so a fresh engine (a test, a new headless run) starts from its own preferences.</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>Puts back an instance set aside while another runtime ran in this process.</summary>
    internal static void RestoreInstance(GlobalSystem? instance) => _instance = instance;
}
