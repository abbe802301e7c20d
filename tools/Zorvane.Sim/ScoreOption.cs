namespace Zorvane.Sim;

/// <summary>The score a music command reads: <c>--score FILE</c>, or the song's own under the content folder.</summary>
internal static class ScoreOption
{
    public static string PathOf(Options o, string song) =>
        o.Get("score") ?? Path.Combine(ResourceStore.DefaultContentRoot, GameSystem._songRoot, song + ".score");

    /// <summary>The parsed score, or null after saying why (a missing file here, a bad line by the parser's log).</summary>
    public static ScoreClip? Load(Options o, string song)
    {
        var scorePath = PathOf(o, song);
        if (!File.Exists(scorePath))
        {
            Console.Error.WriteLine("zorvane-sim: no score at " + scorePath);
            return null;
        }
        return ScoreClip.FromFile(scorePath, song);
    }
}
