using System.Text.Json;

namespace Zorvane.Engine.Localization;

/// <summary>
/// One string table in one language: keys to texts. Its file is "Localization/" + table + "." + locale code +
/// ".json" under the content root, one flat JSON object of string values.
/// </summary>
public sealed class StringTable
{
    public const string Folder = "Localization";

    private readonly Dictionary<string, string> _entries;

    public StringTable(string name, string localeCode, Dictionary<string, string> entries)
    {
        Name = name;
        LocaleCode = localeCode;
        _entries = entries;
    }

    public string Name { get; }
    public string LocaleCode { get; }
    public IReadOnlyDictionary<string, string> Entries => _entries;

    public bool TryGet(string key, out string text) => _entries.TryGetValue(key, out text!);

    /// <summary>The resource path of a table's file (without its extension).</summary>
    public static string PathOf(string name, string localeCode) => Folder + "/" + name + "." + localeCode;

    /// <summary>
    /// Reads a table's file; null when there is none. A file that is not a flat object of strings throws
    /// <see cref="FormatException"/> naming what is wrong (the caller logs it with the path).
    /// </summary>
    public static StringTable? Read(ResourceStore store, string name, string localeCode)
    {
        var text = store.ReadText(PathOf(name, localeCode), ".json");
        return text == null ? null : Parse(text, name, localeCode);
    }

    public static StringTable Parse(string json, string name, string localeCode)
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("a table is one JSON object of key: text");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) throw new FormatException("the entry " + p.Name + " is not a text");
                if (!entries.TryAdd(p.Name, p.Value.GetString()!)) throw new FormatException("the key " + p.Name + " appears twice");
            }
        }
        catch (JsonException e)
        {
            throw new FormatException("not valid JSON (" + e.Message + ")", e);
        }
        return new StringTable(name, localeCode, entries);
    }
}
