using System.Text.RegularExpressions;
using Zorvane.Engine;

namespace Zorvane.Social;

/// <summary>
/// Reads a comma-separated text resource row by row. Blank lines and lines starting with "//" are skipped; there is
/// no header. Fields may be quoted with apostrophes or double quotes (a backslash pairs with the character after it).
/// </summary>
public sealed class CSVReader
{
    private static readonly Regex Value = new("""
        (?!\s*$)                                        # no value where only blanks remain: a trailing comma ends the row
        \s*                                             # blanks before the value
        (?:
            '(?<val>[^'\\]*(?:\\[\S\s][^'\\]*)*)'       # 'apostrophes', a backslash pairs with the next character
          | "(?<val>[^"\\]*(?:\\[\S\s][^"\\]*)*)"       # "double quotes", the same
          | (?<val>[^,'"\s\\]*(?:\s+[^,'"\s\\]+)*)      # unquoted, possibly empty; inner blanks stay
        )
        \s*                                             # blanks after the value
        (?:,|$)                                         # ends at a comma or the end of the line
        """, RegexOptions.IgnorePatternWhitespace | RegexOptions.ExplicitCapture | RegexOptions.Multiline);

    private readonly string[]? _lines;
    private int _nextReadLine;

    public CSVReader(string path)
    {
        var asset = Runtime.HasCurrent ? Runtime.Current.Resources.Load<TextAsset>(path) : null;
        if (asset == null)
        {
            Log.Error("[CSVReader] Invalid path:" + path);
            return;
        }
        _lines = SplitLines(asset.Text);
    }

    private CSVReader(string[] lines) => _lines = lines;

    /// <summary>A reader over text already in hand (the content check reads files without an engine).</summary>
    public static CSVReader FromText(string text) => new(SplitLines(text));

    private static string[] SplitLines(string text) => text.Trim().Replace("\r", "", StringComparison.Ordinal).Split('\n');

    /// <summary>The next row's fields, or null when the lines have run out (or the resource did not load).</summary>
    public string[]? ReadLine()
    {
        if (_lines == null) return null;
        while (_nextReadLine < _lines.Length)
        {
            var line = _lines[_nextReadLine++];
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal)) continue;
            return ParseLine(line);
        }
        return null;
    }

    /// <summary>The fields of one line; only \" and \n are undone in them, in that order.</summary>
    public static string[] ParseLine(string line)
    {
        var matches = Value.Matches(line);
        var values = new string[matches.Count];
        for (var i = 0; i < values.Length; i++)
            values[i] = matches[i].Groups["val"].Value.Replace("\\\"", "\"", StringComparison.Ordinal).Replace("\\n", "\n", StringComparison.Ordinal);
        return values;
    }
}
