/*
 * Reads single values out of parsed JSON for loaders, checking type and range and throwing a
 * FormatException otherwise. The named readers look a property up in an object, and an absent one
 * gives the fallback, while an explicit null counts as a wrong type. ResourceStore.Load logs just
 * the message of a FormatException, so the text itself has to identify the field.
 */
using System.Globalization;
using System.Text.Json;

namespace Zorvane.Engine.Content;

/// <summary>
/// Strictly typed fields of our JSON data files (visual and window templates): a field of the wrong type or out of
/// its range is a <see cref="FormatException"/> that names the field, never a default taken in silence.
/// </summary>
internal static class JsonFields
{
    public static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "null",
    };

    public static float Number(JsonElement v, string what, float min, float max, bool integer = false)
    {
        if (v.ValueKind != JsonValueKind.Number) throw new FormatException("'" + what + "' must be a number, not " + Kind(v));
        var d = v.GetDouble();
        // Written as a negated range test so that NaN would fail as well. With integer set, 3.0
        // passes and 3.5 does not.
        if (!(d >= min && d <= max) || (integer && d != Math.Floor(d)))
            throw new FormatException("'" + what + "' must be " + (integer ? "a whole number" : "a number") + " from " +
                                      min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture) +
                                      ", not " + v.GetRawText());
        return (float)d;
    }

    /// <summary>
    /// The fallback is returned without a range check. The at prefix goes straight before the name,
    /// so it must bring its own separator. Here and in the readers below, e must be an object, or
    /// TryGetProperty throws InvalidOperationException.
    /// </summary>
    public static float Number(JsonElement e, string at, string name, float fallback, float min, float max, bool integer = false) =>
        e.TryGetProperty(name, out var v) ? Number(v, at + name, min, max, integer) : fallback;

    /// <summary>
    /// The limit counts UTF-16 units and does not apply to the fallback.
    /// </summary>
    public static string? String(JsonElement e, string at, string name, string? fallback, int maxLength = int.MaxValue)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.String) throw new FormatException("'" + at + name + "' must be a string, not " + Kind(v));
        var s = v.GetString()!;
        return s.Length <= maxLength ? s : throw new FormatException("'" + at + name + "' is longer than " + maxLength.ToString(CultureInfo.InvariantCulture) + " characters");
    }

    public static bool Bool(JsonElement e, string at, string name, bool fallback)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException("'" + at + name + "' must be true or false, not " + Kind(v)),
        };
    }

    public static Color32 Colour(JsonElement e, string at, string name, string fallback, int maxLength = int.MaxValue)
    {
        // The result is non-null because the fallback is; a fallback is parsed like a value from
        // the file.
        var text = String(e, at, name, fallback, maxLength)!;
        // Rethrown to add the field name. The String call stays outside the try, as its errors
        // already carry it.
        try { return Color32.Parse(text); }
        catch (FormatException x) { throw new FormatException("'" + at + name + "': " + x.Message); }
    }
}
