using System.Globalization;
using System.Text;

namespace Zorvane.Engine;

/// <summary>
/// Persistent integer preferences. The file is plain text, one "key=value" per line, sorted; every change is
/// written at once, atomically. A file that cannot be read is set aside with a warning and the defaults are used.
/// </summary>
public sealed class Preferences
{
    public const string DefaultFileName = "preferences.txt";
    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string? _path;

    /// <summary>Preferences kept in memory only (tests, headless runs that must not touch the user's data).</summary>
    public Preferences() { }

    public Preferences(string path)
    {
        _path = Path.GetFullPath(path);
        Load();
    }

    public static Preferences OpenDefault() => new(Path.Combine(DataPaths.DataDirectory, DefaultFileName));

    public string? FilePath => _path;

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (!IsValidKey(key)) { Log.Error("[Preferences] Refused key: " + key); return; }
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        _values.Clear();
        Save();
    }

    private static bool IsValidKey(string key) =>
        !string.IsNullOrEmpty(key) && key.AsSpan().IndexOfAny("=\r\n") < 0 && key.Trim() == key;

    private void Load()
    {
        if (_path == null || !File.Exists(_path)) return;
        try
        {
            var parsed = new SortedDictionary<string, int>(StringComparer.Ordinal);
            var lineNo = 0;
            foreach (var raw in File.ReadAllLines(_path, Encoding.UTF8))
            {
                lineNo++;
                var line = raw.Trim();
                if (line.Length == 0 || line[0] == '#') continue;
                var eq = line.IndexOf('=', StringComparison.Ordinal);
                if (eq <= 0 || !int.TryParse(line.AsSpan(eq + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
                    throw new FormatException("line " + lineNo.ToString(CultureInfo.InvariantCulture) + " is not key=integer");
                parsed[line[..eq].Trim()] = value;
            }
            foreach (var kv in parsed) _values[kv.Key] = kv.Value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or DecoderFallbackException)
        {
            var aside = AtomicFile.SetAside(_path);
            Log.Warning("[Preferences] Could not read " + _path + " (" + e.Message + "); using defaults" +
                        (aside != null ? ", the old file was kept as " + aside : ""));
            _values.Clear();
        }
    }

    private void Save()
    {
        if (_path == null) return;
        var sb = new StringBuilder();
        foreach (var kv in _values)
            sb.Append(kv.Key).Append('=').Append(kv.Value.ToString(CultureInfo.InvariantCulture)).Append('\n');
        try { AtomicFile.WriteAllText(_path, sb.ToString()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Preferences] Could not write " + _path + ": " + e.Message);
        }
    }
}
