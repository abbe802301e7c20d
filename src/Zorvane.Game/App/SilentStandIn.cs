namespace Zorvane.App;

/// <summary>
/// How long the silent clip lasts that stands in for a song without music (headless runs and tests): long enough
/// for the whole choreography and the flight of its last bullets.
/// </summary>
public static class SilentStandIn
{
    public const double DefaultSeconds = 153.0;

    // The last frame of each choreography that runs past the default length.
    private static readonly Dictionary<string, int> LastFrames = new(StringComparer.Ordinal)
    {
        ["Calc"] = 9490,
    };

    /// <summary>The default, or the song's last frame plus five seconds for its last bullets, whichever is longer.</summary>
    public static double Seconds(string songNamespace) =>
        LastFrames.TryGetValue(songNamespace, out var last) ? Math.Max(DefaultSeconds, Math.Ceiling(last / (double)Define._fps) + 5) : DefaultSeconds;
}
