namespace Zorvane.Engine.UI;

/// <summary>
/// Breaks a text into lines of at most a number of columns (a Latin letter takes one, a Japanese character two),
/// by the rules of both scripts: Latin at spaces, never inside a word; Japanese between any two characters, but
/// not before small kana, the long-vowel mark, closing brackets and punctuation, not after opening brackets, and
/// not inside a run of katakana (a word: "ボタン"). Only a word longer than a whole line is cut, at the column
/// where it overflows. A line feed always ends a line.
/// </summary>
public static class LineBreaker
{
    // No line starts with these: small kana, the long-vowel and iteration marks, closing brackets and punctuation.
    private const string NoStart =
        "ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶㇰㇱㇲㇳㇴㇵㇶㇷㇸㇹㇺㇻㇼㇽㇾㇿｧｨｩｪｫｬｭｮｯ"
        + "ーｰ〜～ゝゞヽヾ々〻゛゜"
        + "）］｝〕〉》」』】〙〗〟’”｣)]}"
        + "、。，．・：；！？‼⁇⁈⁉…‥､｡,.:;!?%";

    // No line ends with these: opening brackets.
    private const string NoEnd = "（［｛〔〈《「『【〘〖〝‘“｢([{";

    /// <summary>The columns a character takes: two for the wide characters of East Asian scripts, one otherwise, none for a mark that combines with the one before.</summary>
    public static int Columns(char c)
    {
        if (char.IsLowSurrogate(c)) return 0;
        if (char.IsHighSurrogate(c)) return 2; // the supplementary ideographs; a pair counts once
        if (IsCombining(c)) return 0;
        return IsWide(c) ? 2 : 1;
    }

    /// <summary>True when a line may end after <paramref name="before"/> and the next begin with <paramref name="after"/> (neither a space).</summary>
    public static bool CanBreakBetween(char before, char after)
    {
        if (char.IsHighSurrogate(before) || char.IsLowSurrogate(after) || IsCombining(after)) return false;
        if (NoEnd.Contains(before) || NoStart.Contains(after)) return false;
        if (!IsWide(before) && !IsWide(after) && !char.IsHighSurrogate(after) && !char.IsLowSurrogate(before)) return false; // a Latin word
        return !(IsKatakana(before) && IsKatakana(after));
    }

    /// <summary>Fills <paramref name="lines"/> with the text's lines (trimmed; none for a blank text).</summary>
    public static void Wrap(ReadOnlySpan<char> text, int columns, List<string> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        lines.Clear();
        columns = Math.Max(1, columns);
        var start = SkipSpaces(text, 0);
        while (start < text.Length)
        {
            int width = 0, cut = -1, next = -1, i = start;
            var overflow = false;
            for (; i < text.Length; i++)
            {
                var c = text[i];
                if (c == '\n') break;
                if (char.IsWhiteSpace(c))
                {
                    cut = i;
                    next = i + 1;
                    width += 1;
                    continue;
                }
                if (i > start && !char.IsWhiteSpace(text[i - 1]) && CanBreakBetween(text[i - 1], c)) { cut = i; next = i; }
                width += Columns(c);
                if (width > columns) { overflow = true; break; }
            }
            if (!overflow)
            {
                Add(lines, text[start..i]);
                start = i < text.Length ? SkipSpaces(text, i + 1) : i;
                continue;
            }
            if (cut <= start)
            {
                // A word longer than the line: cut where it overflows, but not inside a surrogate pair or before a
                // mark that belongs to the character before it, and at least one character on the line.
                cut = i;
                while (cut > start + 1 && !CanCut(text[cut - 1], text[cut])) cut--;
                if (cut == start) cut = start + 1;
                while (cut < text.Length && (char.IsLowSurrogate(text[cut]) || IsCombining(text[cut]))) cut++;
                next = cut;
            }
            Add(lines, text[start..cut]);
            start = SkipSpaces(text, next);
        }
    }

    private static bool CanCut(char before, char after) =>
        !char.IsHighSurrogate(before) && !char.IsLowSurrogate(after) && !IsCombining(after) && !NoStart.Contains(after) && !NoEnd.Contains(before);

    private static void Add(List<string> lines, ReadOnlySpan<char> line)
    {
        var trimmed = line.Trim();
        if (trimmed.Length > 0) lines.Add(trimmed.ToString());
    }

    private static int SkipSpaces(ReadOnlySpan<char> text, int at)
    {
        while (at < text.Length && char.IsWhiteSpace(text[at]) && text[at] != '\n') at++;
        return at;
    }

    private static bool IsCombining(char c) =>
        char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.NonSpacingMark
            or System.Globalization.UnicodeCategory.EnclosingMark or System.Globalization.UnicodeCategory.SpacingCombiningMark;

    // Katakana and its long-vowel mark, full and half width (the middle dot between words aside).
    private static bool IsKatakana(char c) => c is >= '\u30A1' and <= '\u30FA' or '\u30FC' or >= '\u31F0' and <= '\u31FF' or >= '\uFF66' and <= '\uFF9F';

    // East Asian wide and full-width characters (Unicode's East Asian Width W and F, the common blocks).
    private static bool IsWide(char c) => c is >= '\u1100' and <= '\u115F' or >= '\u2E80' and <= '\u303E'
        or >= '\u3041' and <= '\u33FF' or >= '\u3400' and <= '\u4DBF' or >= '\u4E00' and <= '\u9FFF'
        or >= '\uA000' and <= '\uA4CF' or >= '\uAC00' and <= '\uD7A3' or >= '\uF900' and <= '\uFAFF'
        or >= '\uFE30' and <= '\uFE4F' or >= '\uFF00' and <= '\uFF60' or >= '\uFFE0' and <= '\uFFE6';
}
