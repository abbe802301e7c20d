using Zorvane.Engine;

namespace Zorvane.App;

/// <summary>
/// The run's state: the user settings, the song chosen to play, the outlet of play results and the song records
/// that follow it. Scenes use it; none owns it. Each engine runtime (each simulation) has its own.
/// </summary>
public class GlobalSystem
{

    private GlobalSystem()
    {
        _Config = new Config();
        _PlayResults = new PlayResults();
        _SongRecords = new SongRecords(_PlayResults);
    }

    public static GlobalSystem? _Instance => Runtime.CurrentOrNull?.GetState<GlobalSystem>();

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
        var runtime = Runtime.Current;
        if (runtime.GetState<GlobalSystem>() != null)
        {
            Log.Error("[GlobalSystem] Instance was already created");
            return null;
        }
        var created = new GlobalSystem();
        runtime.SetState(created);
        return created;
    }

    /// <summary>Drops the current runtime's instance, so its next scene starts from the preferences again.</summary>
    internal static void ResetInstance() => Runtime.CurrentOrNull?.SetState<GlobalSystem>(null);
}
