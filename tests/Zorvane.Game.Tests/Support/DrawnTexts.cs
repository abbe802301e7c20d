using System.Text.RegularExpressions;
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Game.Tests.Support;

/// <summary>
/// What a headless frame shows as text: the UI canvas's text commands in drawing order, then the render world's
/// visible texts (the stage's instruction lines).
/// </summary>
public static class DrawnTexts
{
    public static List<string> Of(Runtime runtime)
    {
        var texts = new List<string>();
        foreach (var c in runtime.UI.BuildDrawList().Commands)
            if (c is { Kind: UIDrawKind.Text, Text: { Length: > 0 } t }) texts.Add(t);
        foreach (var item in runtime.Render.Texts)
            if (item.Visible && (item.Builder?.ToString() ?? item.Text) is { Length: > 0 } t) texts.Add(t);
        return texts;
    }
}

/// <summary>
/// Tells whether a drawn text is one of a locale's tables: an entry as it stands, or an entry with placeholders
/// ("{0}") filled in. Texts with no letters (numbers, times, dates, symbols) and the words given as data (player
/// names, a fault's own detail) pass; so do key names, a label followed by its keys ("Retry  [R]") or by a number
/// ("Best  1230"), a number with its unit ("0 ms"), and texts of several lines whose every line passes.
/// </summary>
public sealed class TableTexts
{
    private static readonly Regex Placeholder = new(@"\\\{\d+(?::[^}]*)?\}", RegexOptions.CultureInvariant);
    private static readonly Regex WithKeys = new(@"^(?<label>.+)  \[(?<keys>.+)\]$", RegexOptions.CultureInvariant | RegexOptions.Singleline);
    private static readonly Regex WithNumber = new(@"^(?<label>.+)  [\d,.]+$", RegexOptions.CultureInvariant | RegexOptions.Singleline);
    private static readonly Regex NumberWithUnit = new(@"^[+\-]?\d[\d,.]*\s?(ms|%)$", RegexOptions.CultureInvariant);

    private readonly HashSet<string> _exact = new(StringComparer.Ordinal);
    private readonly List<Regex> _patterns = new();
    private readonly HashSet<string> _keyNames = new(StringComparer.Ordinal);
    private readonly HashSet<string> _data = new(StringComparer.Ordinal);

    public TableTexts(string localeCode, InputBindings bindings)
    {
        var store = new ResourceStore(ResourceStore.DefaultContentRoot);
        foreach (var table in LocalizationService.ShippedTables)
            foreach (var text in (StringTable.Read(store, table, localeCode) ?? throw new InvalidOperationException("no table " + table + "." + localeCode)).Entries.Values)
            {
                _exact.Add(text);
                var pattern = Placeholder.Replace(Regex.Escape(text), "(.+)");
                // An entry of placeholders alone would pass anything.
                if (pattern != Regex.Escape(text) && Regex.Replace(text, @"\{\d+(?::[^}]*)?\}", "").Trim().Length > 0)
                    _patterns.Add(new Regex("^" + pattern + "$", RegexOptions.CultureInvariant | RegexOptions.Singleline));
            }
        foreach (var action in InputBindings.Actions)
        {
            foreach (var b in action.Defaults) _keyNames.Add(b.DisplayName);
            foreach (var b in bindings.Get(action.Id)) _keyNames.Add(b.DisplayName);
        }
    }

    /// <summary>Words shown as data, not as the game's own text (player names, a language's own name, an exception's message).</summary>
    public void AllowData(params string[] texts)
    {
        foreach (var t in texts) _data.Add(t);
    }

    public bool Accepts(string text)
    {
        if (!text.Any(char.IsLetter) || _data.Contains(text) || _exact.Contains(text) || NumberWithUnit.IsMatch(text)) return true;
        if (_patterns.Any(p => p.IsMatch(text))) return true;
        if (IsKeyNames(text)) return true;
        if (WithKeys.Match(text) is { Success: true } k && IsKeyNames(k.Groups["keys"].Value) && Accepts(k.Groups["label"].Value)) return true;
        if (WithNumber.Match(text) is { Success: true } n && Accepts(n.Groups["label"].Value)) return true;
        return text.Contains('\n', StringComparison.Ordinal) && text.Split('\n').All(Accepts);
    }

    private bool IsKeyNames(string text) => text.Split(" / ").All(_keyNames.Contains);

    /// <summary>The texts of this frame that are not the table's, each with the screen it was on.</summary>
    /// <remarks>
    /// A text the window broke into lines of their own (a message box's question) is drawn as consecutive pieces:
    /// they pass together when they make a table's text joined again (by spaces, or by nothing in Japanese).
    /// </remarks>
    public IEnumerable<string> Strangers(Runtime runtime, string screen)
    {
        const int MaxLines = 8;
        var drawn = DrawnTexts.Of(runtime);
        var accepted = drawn.Select(Accepts).ToArray();
        for (var i = 0; i < drawn.Count; i++)
        {
            if (accepted[i]) continue;
            for (var end = i + 2; end <= Math.Min(drawn.Count, i + MaxLines); end++)
            {
                var lines = drawn.GetRange(i, end - i);
                if (!Accepts(string.Concat(lines)) && !Accepts(string.Join(' ', lines))) continue;
                for (var k = i; k < end; k++) accepted[k] = true;
                break;
            }
        }
        for (var i = 0; i < drawn.Count; i++)
            if (!accepted[i]) yield return screen + ": \"" + drawn[i].Replace("\n", "\\n", StringComparison.Ordinal) + "\"";
    }
}
