using System.Diagnostics;
using System.Globalization;
using Zorvane.Desktop.Audio;
using Zorvane.Engine;
// The game's replay verifier, for --verify (a Windows copy ships no runner of its own).
using Zorvane.Hosting;

namespace Zorvane.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The child process that decodes a player's song (see OggDecoder): no window, no audio, no log file.
        if (args.Length > 0 && args[0] == OggDecoder.Verb) return OggDecoder.RunVerb(args);
        var sinceStart = Stopwatch.StartNew();
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (OptionException e)
        {
            Console.Error.WriteLine("zorvane: " + e.Message);
            Console.Error.WriteLine("Run with --help for the options.");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        if (options.PrintVersion)
        {
            Console.WriteLine("Zorvane " + BuildInfo.Version + Environment.NewLine + "commit " + (BuildInfo.Commit ?? "unknown"));
            return 0;
        }

        if (options.SongAssembly is { } songAssembly && DesktopOptions.LoadSongAssembly(songAssembly) is { } problem)
        {
            Console.Error.WriteLine("zorvane: --song-assembly " + songAssembly + ": " + problem);
            return 2;
        }
        Log.DebugEnabled = options.DebugLog || Environment.GetEnvironmentVariable(DebugLogVariable) is "1" or "true";
        if (options.VerifyFile is { } replayFile)
        {
            // A tool's run: no window, no data folder, only the verdict and the stage's errors on the console.
            if (!Log.DebugEnabled) Log.MinimumConsoleLevel = LogLevel.Error;
            return ReplayVerifier.VerifyFile(replayFile, Console.Out, Console.Error, "zorvane");
        }
        // From here on a signal to end the game is a request to quit, carried out by the game loop once it runs.
        using var signals = new QuitSignals();
        if (options.DataDir != null) DataPaths.SetOverride(options.DataDir);
        using var folder = DataFolder.Open(DataPaths.DataDirectory);
        // With no data folder there is no log folder inside it either: the one warning below says so.
        var logInside = DataPaths.LogDirectory.StartsWith(folder.Directory + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        using var logFile = folder.Status == DataFolderStatus.Unusable && logInside ? null : OpenLogFile(rotate: folder.IsLocked);
        if (folder.Status == DataFolderStatus.InUse)
        {
            Log.Error("[DataFolder] " + folder.Message);
            return DataFolderInUseExitCode;
        }
        if (folder.Message != null) Log.Warning("[DataFolder] " + folder.Message);

        var prefs = folder.OpenPreferences();
        if (folder.IsLocked) OggDecoder.RemoveLeftovers();
        // Whatever ends the process (a closed window, SIGTERM, a crash below), what was set is written.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => prefs.Flush(retryFailed: true);
        try
        {
            // Disposed after the window (declared first): the scenes give their sources back before the device goes.
            // A render bench plays on a virtual song clock that the window advances one 1/60 s per drawn frame.
            NativeWindow.NameWindowClass("Zorvane");
            using var audio = options.BenchRender != null ? new HeadlessAudioSystem() : DesktopAudio.Create(prefs);
            using var game = new ZorvaneGame(options, prefs, audio, sinceStart, signals);
            game.Run();
            return game.ExitCode;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // No window could be made (no display, no OpenGL): say so plainly instead of a bare stack trace.
            Log.Error("[Program] " + e.GetType().Name + ": " + e.Message);
            Log.Error("[Program] " + e);
            return 1;
        }
        finally
        {
            prefs.Flush(retryFailed: true);
        }
    }

    /// <summary>Set to 1 to write the debug lines (focus changes), as --debug-log does.</summary>
    public const string DebugLogVariable = "ZORVANE_DEBUG_LOG";

    /// <summary>Exit code of a second copy started on a data folder that a running copy holds.</summary>
    public const int DataFolderInUseExitCode = 3;

    private static FileLogSink? OpenLogFile(bool rotate)
    {
        try
        {
            var dir = DataPaths.LogDirectory;
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, "zorvane.log");
            // Each run starts its own log and the last few are kept. Only the copy that owns the folder rotates: a
            // refused second copy, or one that runs read-only, adds its lines to the current log.
            if (rotate) FileLogSink.Rotate(path);
            var sink = new FileLogSink(path);
            Log.AddSink(sink);
            Log.Info("[Program] Zorvane " + BuildInfo.Describe() + " started " + DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + ", log " + path);
            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Program] No log file: " + e.Message);
            return null;
        }
    }
}
