using System.Globalization;
// The command line names what the game boots with: the song and its practice settings.
using Zorvane.Hosting;
using Zorvane.Stage; // TestInfo: the options of a start, as the game's boot takes them

namespace Zorvane.Desktop.Hosting;

/// <summary>A bad command line; the program prints the message and the usage and exits with code 2.</summary>
public sealed class OptionException(string message) : Exception(message);

/// <summary>The desktop program's command line.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// Used when --song is absent. The usage text spells the same name out by hand, so change both
    /// together.
    /// </summary>
    public const string DefaultSong = "TurkishMarch";

    public const string Usage = """
        Usage: Zorvane [options]

        Play (without any of these the game starts at its title screen):
          --song NAME              open this song's stage directly (default TurkishMarch; any case)
          --start-frame N          start the song at frame N (60 frames a second)
          --invincible             the ship cannot die
          --for-screenshot         freeze the stage after its first frame of play, without a pause window
          --data-dir DIR           keep preferences, logs and screenshots under DIR (like ZORVANE_DATA_DIR)
          --font FILE              font file for the texts (default: ZORVANE_FONT, then the fonts the release
                                   ships, then fontconfig's "sans")

        Developer:
          --window WxH             window size in pixels, e.g. 540x960 (not remembered)
          --screenshot-after N     after N frames drawn in play (at the title: N frames drawn), save the window to
                                   --screenshot-file and exit
          --screenshot-file PATH   where --screenshot-after writes its PNG
          --exit-after N           exit after N drawn frames
          --open-window NAME       open the window template UI/NAME over the first scene (UI toolkit check);
                                   UILeaderboard (the --song's board) and UIAchievements sign in and show the data
          --song-assembly FILE     also find song scripts (and the assets they install) in this .NET assembly
          --bench-render N         draw N frames of play as fast as possible (invincible) on a virtual song clock
                                   (each frame plays exactly 1/60 s), print frame times, exit
          --bench-bullets N        with --bench-render: a density stage of N live bullets (0: the empty stage)
          --bench-clear-only       with --bench-render: frames that only clear the window and present it
          --debug-log              also log debug lines, such as every focus change (or ZORVANE_DEBUG_LOG=1)
          --verify FILE            re-simulate a replay file without a window and print the verdict; exit 0: it
                                   verifies, 1: the play ran differently, 2: the file cannot be judged (the reason)
          --version                print the game's version and the commit it was built from
          --help                   print this text

        Keys (the defaults; the options page changes them):
          in play        arrows or WASD steer, Shift slow; R, Escape or P pause
          pause window   Escape or P resumes, R retries
          result window  R or Escape plays again
          windows        arrows and Tab move the focus, Enter or Space press the focused button
          anywhere       F12 screenshot, F11 or Alt+Enter full screen
          game pad       left stick or d-pad steer, A slow (in windows: press), Y is R, B is Escape,
                         Start is P, Back screenshot
          mouse          drag anywhere below the top strip to steer; click the top strip to pause
        """;

    public string Song { get; private set; } = DefaultSong;
    public int StartFrame { get; private set; }
    public bool Invincible { get; private set; }
    public bool ForScreenshot { get; private set; }
    public string? DataDir { get; private set; }
    /// <summary>An assembly of extra song scripts (the tests' own songs), or null.</summary>
    public string? SongAssembly { get; private set; }
    public string? FontFile { get; private set; }
    public (int Width, int Height)? Window { get; private set; }
    public int? ScreenshotAfter { get; private set; }
    public string? ScreenshotFile { get; private set; }
    public int? ExitAfter { get; private set; }
    public int? BenchRender { get; private set; }
    public int? BenchBullets { get; private set; }
    public bool BenchClearOnly { get; private set; }
    public bool DebugLog { get; private set; }
    /// <summary>A replay file to verify instead of running the game (the Windows build has no runner of its own).</summary>
    public string? VerifyFile { get; private set; }
    public string? OpenWindow { get; private set; }
    public bool Help { get; private set; }
    public bool PrintVersion { get; private set; }

    /// <summary>
    /// A stage option was given (a song, a start frame, an invincible ship, a frozen screenshot, a render benchmark):
    /// start-up opens that stage instead of the title.
    /// </summary>
    public bool StartsAtStage { get; private set; }

    // The catalog, loaded at most once per start: a load reads every entry and measures every song's music.
    private HostSongs? _songs;

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var songs = new HostSongs(new ResourceStore(ResourceStore.DefaultContentRoot));
        var o = Parse(args, songs.Seconds, songAssembly =>
        {
            // The songs of a --song-assembly count too, so it is loaded before the name is looked up.
            if (songAssembly != null && LoadSongAssembly(songAssembly) is { } problem) throw new OptionException("--song-assembly " + songAssembly + ": " + problem);
            return HostSongs.SongNames();
        });
        o._songs = songs;
        return o;
    }

    /// <param name="songSeconds">A song's length in whole seconds (null: unknown); a start frame at or past it is refused.</param>
    /// <param name="songs">The songs that have a stage, given the --song-assembly (null: none); asked only when --song is given.</param>
    public static DesktopOptions Parse(IReadOnlyList<string> args, Func<string, int?> songSeconds, Func<string?, IReadOnlyList<string>> songs)
    {
        ArgumentNullException.ThrowIfNull(songSeconds);
        ArgumentNullException.ThrowIfNull(songs);
        var o = new DesktopOptions();
        var songGiven = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new OptionException(arg + " needs a value");
                return args[++i];
            }
            void Flag()
            {
                if (inline != null) throw new OptionException(arg + " takes no value");
            }
            switch (arg)
            {
                case "--help": case "-h": Flag(); o.Help = true; break;
                case "--version": Flag(); o.PrintVersion = true; break;
                case "--song": o.Song = SongName(Value()); songGiven = true; break;
                case "--start-frame": o.StartFrame = Int(arg, Value(), 0); break;
                case "--invincible": Flag(); o.Invincible = true; break;
                case "--for-screenshot": Flag(); o.ForScreenshot = true; break;
                case "--data-dir": o.DataDir = Utf8(arg, NonEmpty(arg, Value())); break;
                case "--font": o.FontFile = NonEmpty(arg, Value()); break;
                case "--window": o.Window = Size(arg, Value()); break;
                case "--screenshot-after": o.ScreenshotAfter = Int(arg, Value(), 1); break;
                case "--screenshot-file": o.ScreenshotFile = NonEmpty(arg, Value()); break;
                case "--exit-after": o.ExitAfter = Int(arg, Value(), 1); break;
                case "--bench-render": o.BenchRender = Int(arg, Value(), 1); break;
                case "--bench-bullets": o.BenchBullets = Int(arg, Value(), 0, MaxBenchBullets); break;
                case "--bench-clear-only": Flag(); o.BenchClearOnly = true; break;
                case "--open-window": o.OpenWindow = WindowName(Value()); break;
                case "--song-assembly": o.SongAssembly = NonEmpty(arg, Value()); break;
                case "--debug-log": Flag(); o.DebugLog = true; break;
                case "--verify": o.VerifyFile = NonEmpty(arg, Value()); break;
                default:
                    throw new OptionException(arg.StartsWith('-') ? "unknown option: " + arg : "unexpected argument: " + arg);
            }
        }
        if (o.ScreenshotAfter != null && o.ScreenshotFile == null) throw new OptionException("--screenshot-after needs --screenshot-file PATH");
        if (o.ScreenshotFile != null && o.ScreenshotAfter == null) throw new OptionException("--screenshot-file needs --screenshot-after N");
        if (o.BenchRender != null && o.ScreenshotAfter != null) throw new OptionException("--bench-render and --screenshot-after cannot be combined");
        if (o.BenchBullets != null || o.BenchClearOnly)
        {
            var name = o.BenchClearOnly ? "--bench-clear-only" : "--bench-bullets";
            if (o.BenchRender == null) throw new OptionException(name + " needs --bench-render N");
            if (o.BenchBullets != null && o.BenchClearOnly) throw new OptionException("--bench-bullets and --bench-clear-only cannot be combined");
            if (songGiven || o.StartFrame > 0) throw new OptionException(name + " plays its own stage: it takes no --song or --start-frame");
            o.Song = DensityStage.Namespace;
        }
        if (o.VerifyFile != null && (songGiven || o.StartFrame > 0 || o.Invincible || o.ForScreenshot || o.BenchRender != null || o.ScreenshotAfter != null
                                     || o.ExitAfter != null || o.OpenWindow != null || o.Window != null))
            throw new OptionException("--verify opens no window and plays the replay's own song: it takes only --song-assembly and --debug-log");
        if (songGiven) o.Song = FindSong(o.Song, songs(o.SongAssembly));
        if (o.StartFrame > 0 && HostSongs.CheckStartFrame(o.Song, o.StartFrame, songSeconds(o.Song)) is { } tooLate) throw new OptionException(tooLate);
        o.StartsAtStage = songGiven || o.StartFrame > 0 || o.Invincible || o.ForScreenshot || o.BenchRender != null;
        return o;
    }

    /// <summary>
    /// What the stage scene gets from the command line each time it is built: its options for the stage the command
    /// line opens (its retries stay in that scene), nothing for every later stage, which plays as chosen in the song
    /// list. Null when the run starts at the title. Made when that stage is built, so a start at the title reads no
    /// catalog for it.
    /// </summary>
    public Func<TestInfo?>? StageOptions()
    {
        if (!StartsAtStage) return null;
        var built = false;
        return () =>
        {
            if (built) return null;
            built = true;
            return CreateTestInfo();
        };
    }

    public TestInfo CreateTestInfo() =>
        (_songs ??= new HostSongs(new ResourceStore(ResourceStore.DefaultContentRoot))).StageStart(Song,
            Invincible || BenchRender != null, StartFrame, ForScreenshot);

    /// <summary>
    /// The length test comes first because value[0] would throw on an empty string. "_2nd" passes,
    /// "2nd" does not.
    /// </summary>
    private static string SongName(string value)
    {
        // The name becomes a class name and a resource path: refuse anything that is not an identifier.
        if (value.Length == 0 || !(char.IsAsciiLetter(value[0]) || value[0] == '_') || !value.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            throw new OptionException("--song takes a song name such as " + DefaultSong + ", not '" + value + "'");
        return value;
    }

    /// <summary>
    /// The song a name means: the song of that name, else the one song whose name differs from it only in case.
    /// A name that means no song (or several) is refused with the songs there are.
    /// </summary>
    internal static string FindSong(string name, IReadOnlyList<string> songs)
    {
        var like = HostSongs.SongsNamed(name, songs);
        if (like.Count == 1) return like[0];
        if (like.Count > 1) throw new OptionException("--song " + name + " could be " + string.Join(" or ", like) + ": give the name as it is written");
        throw new OptionException("--song " + name + ": there is no such song; the songs are " + string.Join(", ", songs));
    }

    /// <summary>
    /// The runtime reads the command line as UTF-8 and turns bytes that are not into U+FFFD: such a path names
    /// another file than the one given, so it is refused rather than used.
    /// </summary>
    private static string Utf8(string name, string value) =>
        value.Contains('\uFFFD', StringComparison.Ordinal)
            ? throw new OptionException(name + " takes a path in UTF-8; this one has bytes that are not UTF-8 (each shown as \uFFFD): " + value)
            : value;

    /// <summary>
    /// Lets the driver find the song scripts of an assembly and runs its module initializer, where such an assembly
    /// installs what its songs need (their music) into every runtime the game configures. Null, or why not. Loading
    /// it again gives the same assembly and runs nothing twice.
    /// </summary>
    public static string? LoadSongAssembly(string path)
    {
        try
        {
            var assembly = System.Runtime.Loader.AssemblyLoadContext.Default.LoadFromAssemblyPath(Path.GetFullPath(path));
            HostSongs.AddSongAssembly(assembly);
            System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
            return null;
        }
        catch (Exception e) when (e is IOException or BadImageFormatException or UnauthorizedAccessException or ArgumentException or TypeInitializationException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Unlike a song name, this may begin with a digit. The length test is needed because All is
    /// true for an empty string.
    /// </summary>
    private static string WindowName(string value)
    {
        // A name under "UI/", not a path: letters, digits and underscores only.
        if (value.Length == 0 || !value.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            throw new OptionException("--open-window takes a window name such as UIToolkitSample, not '" + value + "'");
        return value;
    }

    /// <summary>
    /// Catches what Value lets through, such as "--font=" or a blank argument. The accepted value
    /// is returned untrimmed.
    /// </summary>
    private static string NonEmpty(string name, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new OptionException(name + " needs a value") : value;

    /// <summary>The most live bullets --bench-bullets makes (each is a pooled mover and its visual).</summary>
    public const int MaxBenchBullets = 1_000_000;

    /// <summary>
    /// Both bounds are inclusive. Only a leading sign is allowed besides digits, so "+5" passes
    /// while " 5", "1,000" and numbers too large for an int fail to parse and get the same message
    /// as one out of range.
    /// </summary>
    private static int Int(string name, string value, int min, int max = int.MaxValue)
    {
        var inv = CultureInfo.InvariantCulture;
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, inv, out var n) || n < min || n > max)
            throw new OptionException(name + " takes a whole number of at least " + min.ToString(inv)
                + (max < int.MaxValue ? " and at most " + max.ToString(inv) : "") + ", not '" + value + "'");
        return n;
    }

    /// <summary>
    /// "540x960" splits into two parts; "540x" fails on its empty half and "1x2x3" on having three.
    /// NumberStyles.None rejects signs and spaces.
    /// </summary>
    private static (int, int) Size(string name, string value)
    {
        var parts = value.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 64 and <= 16384 && h is >= 64 and <= 16384)
            return (w, h);
        throw new OptionException(name + " takes WIDTHxHEIGHT in pixels (64 to 16384 each), such as 540x960, not '" + value + "'");
    }
}
