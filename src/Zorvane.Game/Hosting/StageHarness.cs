using System.Numerics;
using System.Reflection;
using Zorvane.Engine;

namespace Zorvane.Hosting;

public sealed class StageHarnessOptions
{
    public bool Invincible { get; init; }
    public int StartFrame { get; init; }
    public bool ForScreenshot { get; init; }
    public Vector2? PlayerSpawnPos { get; init; }
    /// <summary>A section's practice from <see cref="StartFrame"/> to End (0: the song's end), looped or not, as the song's practice page starts it.</summary>
    public (int End, bool Loop)? Section { get; init; }
    /// <summary>The section's speed in percent of the song's (with <see cref="Section"/>).</summary>
    public int SpeedPercent { get; init; } = StageSpeed._full;
    /// <summary>End the song after this many frames of song time (null: the clip's own length).</summary>
    public int? SongFrames { get; init; }
    public string? ContentRoot { get; init; }
    public Preferences? Preferences { get; init; }
    /// <summary>Assemblies the driver may take song scripts from besides the game's own (test songs).</summary>
    public IReadOnlyList<Assembly> ScriptAssemblies { get; init; } = Array.Empty<Assembly>();
    /// <summary>Assets registered by path before the stage loads (for example a silent clip at "Sounds/X").</summary>
    public IReadOnlyDictionary<string, object> Assets { get; init; } = new Dictionary<string, object>();
    public IReadOnlyList<IStageObserver> Observers { get; init; } = Array.Empty<IStageObserver>();
    /// <summary>A replay file's bytes to watch instead of a play (see <see cref="StageHarness.Watch"/>).</summary>
    public byte[]? Watch { get; init; }
    public BeatInfo? BeatInfo { get; init; }
    /// <summary>The replay a play races as its ghost, in place of the song's best kept one (with the option on).</summary>
    public Replay? Ghost { get; init; }
    /// <summary>Display frames per second of the virtual clock (30, 59.94, 144, ...).</summary>
    public double DisplayRate { get; init; } = 60;
    /// <summary>The games service the game uses, made on the harness's engine before the stage loads (null: the engine's in-memory one).</summary>
    public Func<GamesServices, IGamesService>? GamesService { get; init; }
    /// <summary>Seed of the stall generator: on average one display frame in 10 s of song time lasts up to 1.5 s. Null: no stalls.</summary>
    public int? StallSeed { get; init; }
}

/// <summary>
/// Boots the engine headless (virtual song clock, scripted input, nothing drawn), starts the stage for a song
/// namespace and steps display frames of exactly 1/60 s of song time. Tests and the headless runner use it.
/// Each harness is a simulation of its own (its own runtime and the game's state in it): harnesses run on several
/// threads at once, or in turn on one thread (each step makes its own current; <see cref="Enter"/> does so for
/// a caller's own reads of the game's singletons).
/// </summary>
public sealed class StageHarness : IDisposable
{
    private const double StallsPerSecond = 1 / 10.0;
    private const double LongestStallSeconds = 1.5;

    private readonly double _displayRate;
    private readonly Random? _stalls;
    private long _stallSamples;
    private long _lastEndSamples;
    private GameSystem? _game;

    private StageHarness(Runtime runtime, HeadlessAudioSystem audio, double displayRate, int? stallSeed)
    {
        Runtime = runtime;
        Audio = audio;
        _displayRate = displayRate;
        // The stalls have a generator of their own, so they never touch the stage's random sequence.
        if (stallSeed is { } seed) _stalls = new Random(seed);
    }

    public Runtime Runtime { get; }
    public HeadlessAudioSystem Audio { get; }
    public GameSystem Game => CurrentGame ?? throw new InvalidOperationException("The stage is not running.");
    /// <summary>The stage this harness started while its scene lives; null before it awoke and after it ended.</summary>
    public GameSystem? CurrentGame => _game is { _IsLive: true } g ? g : null;
    public InputState Input => Runtime.Input;
    /// <summary>The stage was left: for the song list (asked for or already loaded), or the program asked to end.</summary>
    public bool LeftStage => Runtime.QuitWasRequested || Runtime.Scenes.Pending == SceneName._BeatList || Runtime.Scenes.Current?.Name == SceneName._BeatList;
    public long DisplayFrames { get; private set; }

    public VirtualSongSource Song => (VirtualSongSource)(Game._SrcSong is RateSongSource rate ? rate.Inner : Game._SrcSong);

    /// <summary>The viewer of the replay this harness watches; null for a play.</summary>
    public ReplayWatch? Watch => _game is { IsInScene: true } g ? g.Scene.Find<UIWatch>()?._Watch : null;

    public static StageHarness Start(string songNamespace, StageHarnessOptions? options = null) => Start(songNamespace, options, makeCurrent: true);

    /// <param name="makeCurrent">Whether the runtime becomes the caller's current one too; a verifier leaves its caller's alone.</param>
    internal static StageHarness Start(string songNamespace, StageHarnessOptions? options, bool makeCurrent)
    {
        options ??= new StageHarnessOptions();
        var audio = new HeadlessAudioSystem();
        var runtime = new Runtime(new RuntimeOptions
        {
            ContentRoot = options.ContentRoot ?? ResourceStore.DefaultContentRoot,
            Preferences = options.Preferences ?? new Preferences(),
            Audio = audio,
        });
        // Current for the caller's flow as a game's runtime is, and certainly for the set-up below.
        if (makeCurrent) runtime.MakeCurrent();
        using var entered = runtime.Enter();
        if (options.GamesService is { } games) runtime.Games.Platform = games(runtime.Games);
        foreach (var a in options.ScriptAssemblies) ScriptRegistry.Register(a);
        var beat = options.BeatInfo ?? new BeatInfo { _namespace = songNamespace, _clearAchievementKey = "Clear" + songNamespace };
        var testInfo = options.Section is { } section
            ? TestInfo.Section(beat, options.StartFrame, section.End, section.Loop, options.SpeedPercent, options.Invincible)
            : new TestInfo(beat, options.Invincible, options.StartFrame, options.ForScreenshot, options.PlayerSpawnPos);
        if (!(options.DisplayRate > 0) || double.IsInfinity(options.DisplayRate)) throw new ArgumentOutOfRangeException(nameof(options), "The display rate must be a positive number.");
        var harness = new StageHarness(runtime, audio, options.DisplayRate, options.StallSeed);
        GameBoot.Configure(runtime, () => testInfo, game =>
        {
            harness._game = game;
            if (options.Ghost is { } ghost && StageGhost.Of(game) is { } racer) racer._Offered = ghost;
            foreach (var o in options.Observers) game._observers.Add(o);
        });
        foreach (var kv in options.Assets) runtime.Resources.Register(kv.Key, kv.Value);
        if (options.Watch is { } watch)
        {
            Define.InitCommonSystems();
            GlobalSystem._Instance!._LoadingWatch = new WatchRequest(beat, watch);
        }
        // The game's start-up scene has loaded the stage texts before any stage starts; here there is none, so read
        // them now: a song that waits for the table then goes on at once instead of after a thread-pool read.
        runtime.Localization.GetTable(StringTableName._contents);
        runtime.Scenes.LoadSceneNow(SceneName._Stage);
        if (options.SongFrames is { } frames) harness.Song.LimitSamples = frames * (long)(harness.Song.SampleRate / 60);
        return harness;
    }

    /// <summary>
    /// One display frame: the song plays one display period (when it is playing), then the engine ticks. Display
    /// frame k ends at round(k × sample rate / display rate) samples, plus the stalls so far, so no drift builds up.
    /// </summary>
    public void StepDisplayFrame()
    {
        var rate = Song.SampleRate;
        if (_stalls != null && _stalls.NextDouble() < StallsPerSecond / _displayRate)
            _stallSamples += (long)Math.Round(_stalls.NextDouble() * LongestStallSeconds * rate);
        var end = (long)Math.Round((DisplayFrames + 1) * (double)rate / _displayRate) + _stallSamples;
        var samples = end - _lastEndSamples;
        _lastEndSamples = end;
        Audio.AdvanceAll(samples);
        Runtime.Tick(samples / (double)rate);
        DisplayFrames++;
    }

    /// <summary>Makes this harness's simulation current on this thread until the scope is disposed.</summary>
    public Runtime.Scope Enter() => Runtime.Enter();

    public void StepDisplayFrames(int count)
    {
        for (var i = 0; i < count; i++) StepDisplayFrame();
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxDisplayFrames = 100_000)
    {
        for (var i = 0; i < maxDisplayFrames; i++)
        {
            if (condition()) return true;
            if (Runtime.QuitWasRequested) return condition();
            if (CurrentGame is { _StateType: GameSystem.StateType.Fault }) return condition(); // stopped: nothing more comes
            StepDisplayFrame();
        }
        return condition();
    }

    public bool StepUntilPlaying(int maxDisplayFrames = 1000) =>
        StepUntil(() => CurrentGame is { _StateType: GameSystem.StateType.Play }, maxDisplayFrames);

    /// <summary>Steps through the count-in after the pause window, if one runs; false if it did not end within the limit.</summary>
    public bool StepThroughCountIn(int maxDisplayFrames = 10_000) =>
        StepUntil(() => CurrentGame is not { _IsCountingIn: true }, maxDisplayFrames);

    public bool StepUntilResult(int maxDisplayFrames = 1_000_000) =>
        StepUntil(() => CurrentGame is { _StateType: GameSystem.StateType.Result }, maxDisplayFrames);

    public void Dispose() => Runtime.Shutdown();
}
