using System.Globalization;
using System.Text.Json;

namespace Zorvane.Engine.Localization;

/// <summary>
/// The game's texts by table, key and locale. The shipped locales are listed in "Localization/Locales.json"; the
/// current one is the integer preference <see cref="LocalePreferenceKey"/> (a stable id per locale). A locale whose
/// texts the text system cannot draw is not offered. Tables load off the main thread (<see cref="LoadTableAsync"/>);
/// a table asked for before it was loaded is read at once. Everything but the file reading runs on the main thread.
/// </summary>
public sealed class LocalizationService
{
    public const string LocalePreferenceKey = "Config_Locale";
    public const int DefaultLocaleId = 0;
    public const string LocalesPath = StringTable.Folder + "/Locales";

    /// <summary>The tables the game ships in every locale; a locale is offered only if all of their texts can be drawn.</summary>
    public static readonly IReadOnlyList<string> ShippedTables = ["UI", "Contents"];

    private static readonly LocaleInfo BuiltInEnglish = new(DefaultLocaleId, "en", "English");

    private readonly ResourceStore _store;
    private readonly IGlyphCoverage _glyphs;
    private readonly Lazy<IReadOnlyList<LocaleInfo>> _locales;
    private readonly Dictionary<(string Table, string Code), TableLoad> _tables = new();
    private readonly HashSet<(string, string, string)> _reportedMissing = new();
    private readonly Lazy<IReadOnlyList<LocaleInfo>> _available;
    private LocaleInfo? _current;
    private bool _reportedFallback;

    public LocalizationService(ResourceStore store, SettingsStore settings, IGlyphCoverage? glyphs = null)
    {
        _store = store;
        _glyphs = glyphs ?? AllGlyphs.Instance;
        _locales = new Lazy<IReadOnlyList<LocaleInfo>>(ReadLocales, LazyThreadSafetyMode.ExecutionAndPublication);
        _available = new Lazy<IReadOnlyList<LocaleInfo>>(FindAvailable, LazyThreadSafetyMode.ExecutionAndPublication);
        CurrentLocaleId = settings.Int(LocalePreferenceKey, DefaultLocaleId);
        CurrentLocaleId.Changed += _ => OnLocaleIdChanged();
        // The list and the glyph check read every shipped table once; off the main thread.
        Initialization = Task.Run(() => _available.Value);
    }

    /// <summary>Reading the list of locales and checking their glyphs; yield it to wait until the service is ready (asked before, it waits).</summary>
    public Task Initialization { get; }

    /// <summary>The persisted choice (the options page follows and sets it); an id that is not offered shows the default locale.</summary>
    public Setting<int> CurrentLocaleId { get; }

    /// <summary>Every locale the game ships, in the order of the list.</summary>
    public IReadOnlyList<LocaleInfo> Locales => _locales.Value;

    /// <summary>The locales offered to the player: those whose display name and shipped texts the text system can draw.</summary>
    public IReadOnlyList<LocaleInfo> AvailableLocales => _available.Value;

    /// <summary>The locale texts are shown in now.</summary>
    public LocaleInfo CurrentLocale => _current ??= ResolveCurrent();

    /// <summary>Raised after the current locale changed: every binding has been told before this returns.</summary>
    public event Action<LocaleInfo>? LocaleChanged;

    /// <summary>Makes an offered locale current (and stores it); a locale not offered is refused with a warning.</summary>
    public bool SelectLocale(LocaleInfo locale)
    {
        ArgumentNullException.ThrowIfNull(locale);
        if (!AvailableLocales.Any(l => l.Id == locale.Id))
        {
            Log.Warning("[Localization] The locale " + locale.Code + " is not offered here (no font draws its texts)");
            return false;
        }
        CurrentLocaleId.Value = locale.Id;
        return true;
    }

    /// <summary>Starts loading a table of the current locale (once; a second ask gets the same load).</summary>
    public TableLoad LoadTableAsync(string table) => Load(table, CurrentLocale.Code, async: true);

    /// <summary>A table of the current locale, read at once if it was not loaded yet; null when it cannot be loaded.</summary>
    public StringTable? GetTable(string table) => GetTable(table, CurrentLocale.Code);

    /// <summary>
    /// The text of an entry in the current locale; missing there, the default locale's text; missing everywhere,
    /// the key itself, so the gap shows on screen (each is logged once).
    /// </summary>
    public string GetString(string table, string key)
    {
        var current = CurrentLocale;
        if (CurrentTable(table) is { } t && t.TryGet(key, out var text)) return text;
        var fallback = Locales.FirstOrDefault(l => l.Id == DefaultLocaleId) ?? BuiltInEnglish;
        string? shown = null;
        if (fallback.Code != current.Code && GetTable(table, fallback.Code) is { } f && f.TryGet(key, out var other)) shown = other;
        if (_reportedMissing.Add((table, key, current.Code)))
            Log.Warning("[Localization] No entry " + key + " in the table " + table + " (" + current.Code + ")" + (shown != null ? "; showing " + fallback.Code : ""));
        return shown ?? key;
    }

    public LocalizedString Reference(string table, string key) => new(table, key);

    // The current locale's tables by name, so a lookup (every display frame, for a label that follows its key) costs
    // one string-keyed look-up and allocates nothing; emptied when the locale changes.
    private readonly Dictionary<string, StringTable?> _currentTables = new(StringComparer.Ordinal);

    private StringTable? CurrentTable(string table)
    {
        if (_currentTables.TryGetValue(table, out var t)) return t;
        t = GetTable(table, CurrentLocale.Code);
        if (t != null) _currentTables[table] = t;
        return t;
    }

    private StringTable? GetTable(string table, string code)
    {
        var load = Load(table, code, async: false);
        return load.IsDone ? load.Table : load.Wait();
    }

    private TableLoad Load(string table, string code, bool async)
    {
        if (_tables.TryGetValue((table, code), out var load)) return load;
        load = async ? new TableLoad(table, code, Task.Run(() => ReadTable(table, code))) : new TableLoad(table, code, ReadTable(table, code));
        _tables.Add((table, code), load);
        return load;
    }

    private TableLoad.Result ReadTable(string table, string code)
    {
        try
        {
            var t = StringTable.Read(_store, table, code);
            return t != null ? new TableLoad.Result(t, null) : new TableLoad.Result(null, "there is no such file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
        {
            return new TableLoad.Result(null, e.Message);
        }
    }

    private void OnLocaleIdChanged()
    {
        var before = _current;
        _current = null;
        _currentTables.Clear();
        var now = CurrentLocale;
        if (before != null && before.Id == now.Id) return;
        LocaleChanged?.Invoke(now);
    }

    private LocaleInfo ResolveCurrent()
    {
        var id = CurrentLocaleId.Value;
        var offered = AvailableLocales;
        if (offered.FirstOrDefault(l => l.Id == id) is { } chosen) return chosen;
        var fallback = offered.FirstOrDefault(l => l.Id == DefaultLocaleId) ?? offered.FirstOrDefault() ?? BuiltInEnglish;
        if (!_reportedFallback)
        {
            // The stored choice is kept: with the font installed later, it comes back.
            _reportedFallback = true;
            Log.Warning("[Localization] The stored locale " + id.ToString(CultureInfo.InvariantCulture) + " is not offered here; showing " + fallback.DisplayName);
        }
        return fallback;
    }

    private List<LocaleInfo> FindAvailable()
    {
        var offered = new List<LocaleInfo>();
        foreach (var locale in Locales)
        {
            var texts = new System.Text.StringBuilder(locale.DisplayName);
            foreach (var table in ShippedTables)
                if (ReadTable(table, locale.Code).Table is { } t)
                    foreach (var text in t.Entries.Values) texts.Append(text);
            if (_glyphs.CanDraw(texts.ToString())) offered.Add(locale);
            else Log.Warning("[Localization] The locale " + locale.Code + " (" + locale.DisplayName + ") is not offered: no available font draws its texts");
        }
        // The default locale is always there to fall back on.
        if (offered.Count == 0) offered.Add(Locales.FirstOrDefault(l => l.Id == DefaultLocaleId) ?? BuiltInEnglish);
        return offered;
    }

    private IReadOnlyList<LocaleInfo> ReadLocales()
    {
        string? text;
        try { text = _store.ReadText(LocalesPath, ".json"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error("[Localization] Could not read " + LocalesPath + ".json: " + e.Message + "; only English is shipped");
            return [BuiltInEnglish];
        }
        if (text == null)
        {
            Log.Error("[Localization] There is no " + LocalesPath + ".json; only English is shipped");
            return [BuiltInEnglish];
        }
        try { return ParseLocales(text); }
        catch (FormatException e)
        {
            Log.Error("[Localization] Could not read " + LocalesPath + ".json: " + e.Message + "; only English is shipped");
            return [BuiltInEnglish];
        }
    }

    /// <summary>A JSON array of { "id": int, "code": "xx", "name": "..." }; ids and codes unique.</summary>
    public static IReadOnlyList<LocaleInfo> ParseLocales(string json)
    {
        var list = new List<LocaleInfo>();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new FormatException("the list of locales is one JSON array");
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("id", out var id) || !id.TryGetInt32(out var n) ||
                    !e.TryGetProperty("code", out var code) || code.ValueKind != JsonValueKind.String ||
                    !e.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String)
                    throw new FormatException("each locale needs an integer id, a code and a name");
                var c = code.GetString()!;
                // The code becomes part of a file name.
                if (c.Length == 0 || !c.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '-')) throw new FormatException("the locale code '" + c + "' is not a language tag");
                if (list.Any(l => l.Id == n || l.Code == c)) throw new FormatException("the locale " + c + " (id " + n.ToString(CultureInfo.InvariantCulture) + ") is listed twice");
                list.Add(new LocaleInfo(n, c, name.GetString()!));
            }
        }
        catch (JsonException e)
        {
            throw new FormatException("not valid JSON (" + e.Message + ")", e);
        }
        if (list.Count == 0) throw new FormatException("no locale is listed");
        return list;
    }
}
