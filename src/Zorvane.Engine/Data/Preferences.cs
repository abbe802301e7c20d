using System.Globalization;
using System.Text;

namespace Zorvane.Engine.Data;

/// <summary>
/// Persistent integer preferences. The file is plain text, one "key=value" per line (spaces around both allowed),
/// written sorted. A set value is in effect at once; the file is written by <see cref="Flush"/>, which the runtime
/// calls once per display frame and at shutdown, atomically. A line that cannot be read is reported and skipped;
/// a file of which nothing can be read, or one far too large to be ours, is set aside and the defaults are used.
/// </summary>
public sealed class Preferences
{
    public const string DefaultFileName = "preferences.txt";
    /// <summary>A real file holds a few hundred bytes; anything this big is not ours and is not read.</summary>
    public const long MaxFileBytes = 1 << 20;
    private const int MaxReportedLines = 10;

    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly string? _path;
    private bool _dirty;
    private bool _changedSinceAttempt;
    private bool _failureReported;

    /// <summary>Preferences kept in memory only (tests, headless runs that must not touch the user's data).</summary>
    public Preferences() { }

    public Preferences(string path) : this(path, false) { }

    private Preferences(string path, bool readOnly)
    {
        _path = Path.GetFullPath(path);
        IsReadOnly = readOnly;
        Load();
    }

    /// <summary>
    /// Preferences read from the file of another copy that may be running: set values are in effect for this run,
    /// but the file is never written, and a damaged one is not set aside.
    /// </summary>
    public static Preferences ReadOnly(string path) => new(path, true);

    public string? FilePath => _path;

    /// <summary>Nothing set is saved (<see cref="ReadOnly"/>); <see cref="Flush"/> answers false while anything is unsaved.</summary>
    public bool IsReadOnly { get; }

    /// <summary>The settings tied to these preferences (created on first use).</summary>
    public SettingsStore Settings => _settings ??= new SettingsStore(this);
    private SettingsStore? _settings;

    /// <summary>A key was set to a new value or deleted (null: all were deleted). Raised outside the lock, on the caller's thread.</summary>
    public event Action<string?>? KeyChanged;

    /// <summary>Values set since the last successful write.</summary>
    public bool IsDirty { get { lock (_gate) return _dirty; } }

    /// <summary>The last attempt to write the file failed (the values are still in effect, in memory).</summary>
    public bool LastWriteFailed { get; private set; }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public void SetInt(string key, int value)
    {
        if (!IsValidKey(key)) { Log.Error("[Preferences] Refused key: " + key); return; }
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old == value) return;
            _values[key] = value;
            MarkChanged();
        }
        KeyChanged?.Invoke(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (!_values.Remove(key)) return;
            MarkChanged();
        }
        KeyChanged?.Invoke(key);
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            MarkChanged();
        }
        KeyChanged?.Invoke(null);
    }

    private void MarkChanged()
    {
        if (_path == null) return;
        _dirty = true;
        _changedSinceAttempt = true;
    }

    /// <summary>
    /// Writes the file if something changed since the last attempt; with <paramref name="retryFailed"/> also
    /// when only an earlier failed write is outstanding (at shutdown). A failed write is logged once and the values
    /// stay dirty, so the next change (or shutdown) tries again; nothing is retried on every frame.
    /// Returns true when nothing is left unsaved.
    /// </summary>
    public bool Flush(bool retryFailed = false)
    {
        if (_path == null) return true;
        lock (_gate)
        {
            if (!_dirty) return true;
            if (IsReadOnly) return false;
            if (!_changedSinceAttempt && !retryFailed) return false;
            _changedSinceAttempt = false;
            var sb = new StringBuilder();
            foreach (var kv in _values)
                sb.Append(kv.Key).Append('=').Append(kv.Value.ToString(CultureInfo.InvariantCulture)).Append('\n');
            try
            {
                AtomicFile.WriteAllText(_path, sb.ToString());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LastWriteFailed = true;
                if (!_failureReported)
                {
                    _failureReported = true;
                    Log.Error("[Preferences] Could not write " + _path + ": " + e.Message +
                              "; the settings stay in effect for this run and are saved at the next change if the folder can be written again");
                }
                return false;
            }
            _dirty = false;
            if (LastWriteFailed) Log.Info("[Preferences] Saved again: " + _path);
            LastWriteFailed = false;
            _failureReported = false;
            return true;
        }
    }

    private static bool IsValidKey(string key) =>
        !string.IsNullOrEmpty(key) && key.AsSpan().IndexOfAny("=\r\n") < 0 && key.Trim() == key && InvisibleIn(key) == null;

    /// <summary>
    /// The first invisible character of a key (a second byte-order mark, a zero-width space or joiner, a control
    /// character), or null. Such a key looks like one of ours in an editor but never matches it.
    /// </summary>
    private static char? InvisibleIn(string key)
    {
        foreach (var c in key)
            if (char.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.Control) return c;
        return null;
    }

    private void Load()
    {
        if (_path == null) return;
        string text;
        try
        {
            var info = new FileInfo(_path);
            if (!info.Exists) return;
            // Refused before it is read whole: the size first, then a read that stops at the limit.
            var bounded = info.Length > MaxFileBytes ? null : ReadBounded(_path);
            if (bounded == null)
            {
                SetAside("it is too large to be a preferences file (" + info.Length.ToString(CultureInfo.InvariantCulture) + " bytes)");
                return;
            }
            text = bounded;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(e.Message);
            return;
        }

        var lineNo = 0;
        var contentLines = 0;
        var bad = new List<(int Line, string Text)>();
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            contentLines++;
            if (TryParseLine(line, out var key, out var value)) _values[key] = value;
            else bad.Add((lineNo, line));
        }
        if (contentLines > 0 && _values.Count == 0)
        {
            SetAside("no line of it is key=integer");
            return;
        }
        for (var i = 0; i < bad.Count && i < MaxReportedLines; i++)
            Log.Warning("[Preferences] " + _path + " line " + bad[i].Line.ToString(CultureInfo.InvariantCulture) +
                        " is not key=integer and was skipped" + Why(bad[i].Text) + ": " + Quote(bad[i].Text));
        if (bad.Count > MaxReportedLines)
            Log.Warning("[Preferences] " + _path + ": " + (bad.Count - MaxReportedLines).ToString(CultureInfo.InvariantCulture) + " more lines were skipped");
    }

    private static bool TryParseLine(string line, out string key, out int value)
    {
        key = "";
        value = 0;
        var eq = line.IndexOf('=', StringComparison.Ordinal);
        if (eq <= 0) return false;
        key = line[..eq].Trim();
        return IsValidKey(key) &&
               int.TryParse(line.AsSpan(eq + 1).Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Reads the file, but never more than the limit: null when it holds more (a file that grows, a device).</summary>
    private static string? ReadBounded(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var buffer = new byte[MaxFileBytes + 1];
        var n = 0;
        int got;
        while (n < buffer.Length && (got = fs.Read(buffer, n, buffer.Length - n)) > 0) n += got;
        if (n > MaxFileBytes) return null;
        // Invalid bytes become U+FFFD and fail their line only; a BOM from an editor is not part of the first key.
        var text = new UTF8Encoding(false, false).GetString(buffer, 0, n);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    // The quoted text does not show an invisible character, so it is named.
    private static string Why(string line)
    {
        var eq = line.IndexOf('=', StringComparison.Ordinal);
        return InvisibleIn(eq > 0 ? line[..eq] : line) is { } c
            ? " (its key holds the invisible character U+" + ((int)c).ToString("X4", CultureInfo.InvariantCulture) + ")"
            : "";
    }

    private static string Quote(string line) => "\"" + (line.Length > 120 ? line[..120] + "..." : line) + "\"";

    private void SetAside(string reason)
    {
        _values.Clear();
        if (IsReadOnly)
        {
            Log.Warning("[Preferences] Could not read " + _path + " (" + reason + "); using defaults, and the file is left as it is");
            return;
        }
        var aside = AtomicFile.SetAside(_path!);
        Log.Warning("[Preferences] Could not read " + _path + " (" + reason + "); using defaults" +
                    (aside != null ? ", the old file was kept as " + aside : ""));
    }
}
