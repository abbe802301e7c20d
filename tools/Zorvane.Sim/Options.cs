using System.Globalization;

namespace Zorvane.Sim;

/// <summary>
/// Caught in Program.Main, which prints the message with the usage text and returns 2.
/// </summary>
internal sealed class OptionException(string message) : Exception(message);

/// <summary>
/// A command's options: <c>--flag</c> or <c>--name value</c>. Each command names the flags and valued options it
/// knows; anything else is refused, so a mistyped or unsupported option never runs silently with a default.
/// </summary>
internal sealed class Options
{
    /// <summary>
    /// A flag is stored with a null value, so Has can tell it from an absent option while Get
    /// cannot.
    /// </summary>
    private readonly Dictionary<string, string?> _values = new(StringComparer.Ordinal);

    public static Options Parse(ReadOnlySpan<string> args, IReadOnlyCollection<string> flags, IReadOnlyCollection<string> valued)
    {
        var o = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal))
            {
                // One bare argument (a command's file) is taken where the command asks for it; more are refused.
                if (o.Positional != null) throw new OptionException("unexpected argument: " + a);
                o.Positional = a;
                continue;
            }
            var name = a[2..];
            if (flags.Contains(name)) { o._values[name] = null; continue; }
            if (!valued.Contains(name)) throw new OptionException("unknown option: " + a);
            if (i + 1 >= args.Length) throw new OptionException("--" + name + " needs a value");
            o._values[name] = args[++i];
        }
        return o;
    }

    /// <summary>The one argument given without an option name, if any.</summary>
    public string? Positional { get; private set; }

    public bool Has(string name) => _values.ContainsKey(name);

    public string? Get(string name) => _values.TryGetValue(name, out var v) ? (name == "song" && v != null ? SongName(v) : v) : null;

    // A song is named as the game's --song takes it: in any case, when exactly one song has that name ignoring case
    // (a name that means none is left as it is, for the command to say so or to use with a score of its own).
    private static string SongName(string name) => HostSongs.SongsNamed(name) is [var one] ? one : name;

    public int? GetInt(string name, int min = int.MinValue)
    {
        var v = Get(name);
        if (v == null) return null;
        // Invariant culture keeps parsing independent of the machine's locale.
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
            throw new OptionException("--" + name + " takes a whole number" + (min > int.MinValue ? " of at least " + min.ToString(CultureInfo.InvariantCulture) : ""));
        return n;
    }

    public double? GetDouble(string name, double min, double max)
    {
        var v = Get(name);
        if (v == null) return null;
        // Written as a negated range so that NaN, which fails both comparisons, is refused too.
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !(d >= min && d <= max))
            throw new OptionException("--" + name + " takes a number from " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture));
        return d;
    }
}
