using System.Globalization;
using System.Text;

namespace Zorvane.Engine.Core;

/// <summary>Debug lines (focus changes and the like) are written only while <see cref="Log.DebugEnabled"/> is on.</summary>
public enum LogLevel { Debug, Information, Warning, Error }

/// <summary>A log sink; the console and file sinks ship, tests add their own to capture lines.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The one log of the process. Messages follow the "[Class] message" form by convention of the callers.
/// Writing never throws: a failing sink is dropped with a note on stderr so a broken log file cannot stop the game.
/// Besides the process's sinks (console, file), a flow of execution may capture what it writes (<see cref="Capture"/>):
/// a test among others running at once sees its own lines only.
/// </summary>
public static class Log
{
    private static readonly List<ILogSink> Sinks = new() { new ConsoleLogSink() };
    private static readonly object Gate = new();
    private static readonly AsyncLocal<ILogSink[]?> FlowSinks = new();
    private static readonly AsyncLocal<bool> FlowQuiet = new();

    public static LogLevel MinimumConsoleLevel { get; set; } = LogLevel.Information;

    /// <summary>
    /// Whether debug lines reach any sink; off by default, so the log of a run holds what a player or a developer
    /// reading it needs. The desktop program turns it on with --debug-log or ZORVANE_DEBUG_LOG=1.
    /// </summary>
    public static bool DebugEnabled { get; set; }

    public static void AddSink(ILogSink sink) { lock (Gate) Sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (Gate) Sinks.Remove(sink); }

    /// <summary>
    /// Gives <paramref name="sink"/> every line this flow of execution writes (the caller, and the tasks it starts
    /// from now on) until the scope is disposed; lines of other threads' work go to the process's sinks only.
    /// </summary>
    public static IDisposable Capture(ILogSink sink)
    {
        FlowSinks.Value = [.. FlowSinks.Value ?? [], sink];
        return new CaptureScope(sink);
    }

    private sealed class CaptureScope(ILogSink sink) : IDisposable
    {
        public void Dispose()
        {
            if (FlowSinks.Value is { } sinks && Array.IndexOf(sinks, sink) >= 0)
                FlowSinks.Value = sinks.Length == 1 ? null : Array.FindAll(sinks, s => !ReferenceEquals(s, sink));
        }
    }

    /// <summary>
    /// Until the scope is disposed, the lines below a warning that this flow writes reach none of the process's sinks
    /// (a flow's own captures still get them): a headless simulation the game runs beside the player's (the ghost, the
    /// practice page's plot) keeps its stage's lines out of the player's log, and its warnings and errors in it.
    /// </summary>
    public static QuietScope Quiet()
    {
        var was = FlowQuiet.Value;
        FlowQuiet.Value = true;
        return new QuietScope(was);
    }

    public readonly struct QuietScope(bool was) : IDisposable
    {
        public void Dispose() => FlowQuiet.Value = was;
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Information, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Debug && !DebugEnabled) return;
        ILogSink[] sinks;
        if (FlowQuiet.Value && level < LogLevel.Warning) sinks = [];
        else lock (Gate) sinks = Sinks.ToArray();
        foreach (var sink in sinks)
            if (WriteTo(sink, level, message) is { } failure)
            {
                lock (Gate) Sinks.Remove(sink);
                Note("[Log] sink failed and was removed: " + failure);
            }
        // A capturing sink is the caller's own: its failure is the caller's to see, so it stays.
        if (FlowSinks.Value is { } captured)
            foreach (var sink in captured)
                if (WriteTo(sink, level, message) is { } failure) Note("[Log] a capturing sink failed: " + failure);
    }

    /// <summary>Null when the sink took the line, else why not.</summary>
    private static string? WriteTo(ILogSink sink, LogLevel level, string message)
    {
        try { sink.Write(level, message); return null; }
        catch (Exception e) { return e.Message; }
    }

    private static void Note(string line)
    {
        try { Console.Error.WriteLine(line); } catch (IOException) { }
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "info",
    };
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        // Debug lines come only when switched on, and then they are wanted here too.
        if (level != LogLevel.Debug && level < Log.MinimumConsoleLevel) return;
        var w = level <= LogLevel.Information ? Console.Out : Console.Error;
        w.WriteLine(Log.Prefix(level) + ": " + message);
    }
}

/// <summary>
/// Appends timestamped lines to a file under the per-user log folder. A run writes at most <see cref="CapBytes"/>
/// to it, then one line that says so: a loop that logs cannot fill the disk.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultCapBytes = 5L << 20;

    /// <summary>The runs whose logs are kept: this one and four before it (zorvane.log, zorvane.log.1 ... .4).</summary>
    public const int KeptRuns = 5;

    private readonly StreamWriter _writer;
    private readonly Encoding _encoding = new UTF8Encoding(false);
    private long _written;
    private bool _capped;

    public FileLogSink(string path, long capBytes = DefaultCapBytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        CapBytes = capBytes;
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), _encoding) { AutoFlush = true };
    }

    public long CapBytes { get; }

    /// <summary>
    /// Shifts the logs of earlier runs one place (the oldest of <see cref="KeptRuns"/> goes) so this run starts
    /// <paramref name="path"/> empty. Only a copy that owns the data folder may do this: another copy's open log
    /// would move under it.
    /// </summary>
    public static void Rotate(string path, int keptRuns = KeptRuns)
    {
        File.Delete(path + "." + (keptRuns - 1).ToString(CultureInfo.InvariantCulture));
        for (var n = keptRuns - 2; n >= 1; n--)
        {
            var from = path + "." + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(from)) File.Move(from, path + "." + (n + 1).ToString(CultureInfo.InvariantCulture), overwrite: true);
        }
        if (File.Exists(path)) File.Move(path, path + ".1", overwrite: true);
    }

    public void Write(LogLevel level, string message)
    {
        var line = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + Log.Prefix(level) + ": " + message;
        lock (_writer)
        {
            if (_capped) return;
            var bytes = _encoding.GetByteCount(line) + 1;
            if (_written + bytes > CapBytes)
            {
                _capped = true;
                _writer.WriteLine(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " warning: [Log] This run's log reached " +
                                  (CapBytes >> 10).ToString(CultureInfo.InvariantCulture) + " KB; later lines go to the console only");
                return;
            }
            _written += bytes;
            _writer.WriteLine(line);
        }
    }

    public void Dispose() { lock (_writer) _writer.Dispose(); }
}

/// <summary>Keeps every line in memory; used by tests and by the headless runner's summary.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();
    public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public void Write(LogLevel level, string message) { lock (_lines) _lines.Add((level, message)); }
    public bool Contains(LogLevel level, string fragment)
    {
        lock (_lines) return _lines.Exists(l => l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal));
    }
    public void Clear() { lock (_lines) _lines.Clear(); }
}
