using System.Globalization;
using System.Text;

namespace Zorvane.Engine.Core;

public enum LogLevel { Information, Warning, Error }

/// <summary>A log sink; the console and file sinks ship, tests add their own to capture lines.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The one log of the process. Messages follow the "[Class] message" form by convention of the callers.
/// Writing never throws: a failing sink is dropped with a note on stderr so a broken log file cannot stop the game.
/// </summary>
public static class Log
{
    private static readonly List<ILogSink> Sinks = new() { new ConsoleLogSink() };
    private static readonly object Gate = new();

    public static LogLevel MinimumConsoleLevel { get; set; } = LogLevel.Information;

    public static void AddSink(ILogSink sink) { lock (Gate) Sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (Gate) Sinks.Remove(sink); }

    public static void Info(string message) => Write(LogLevel.Information, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        ILogSink[] sinks;
        lock (Gate) sinks = Sinks.ToArray();
        foreach (var sink in sinks)
        {
            try { sink.Write(level, message); }
            catch (Exception e)
            {
                lock (Gate) Sinks.Remove(sink);
                try { Console.Error.WriteLine("[Log] sink failed and was removed: " + e.Message); } catch (IOException) { }
            }
        }
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "info",
    };
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level < Log.MinimumConsoleLevel) return;
        var w = level == LogLevel.Information ? Console.Out : Console.Error;
        w.WriteLine(Log.Prefix(level) + ": " + message);
    }
}

/// <summary>Appends timestamped lines to a file under the per-user log folder.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
    }


    public void Write(LogLevel level, string message)
    {
        lock (_writer)
            _writer.WriteLine(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + Log.Prefix(level) + ": " + message);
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
