using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Text;
using Zorvane;

namespace Zorvane.Game.Tests.Songs;

/// <summary>
/// The whole song, played invincible and headless, traced frame by frame and compared with the committed golden
/// trace Golden/IevanPolkka.trace.gz. After an intended change of the stage, rewrite it with
///   ZORVANE_UPDATE_GOLDEN=1 dotnet test --filter FullyQualifiedName~IevanPolkkaTraceTests
/// and review the new trace (zcat) before committing it. The trace holds the movers, not the stage text, so the tip
/// a play happens to show (drawn from the platform's random source) never enters it.
/// </summary>
public class IevanPolkkaTraceTests
{
    private const string GoldenName = "IevanPolkka.trace.gz";

    private static string Play(bool retry = false)
    {
        var text = new StringWriter { NewLine = "\n" };
        using (var trace = new TraceWriter(text, "IevanPolkka"))
        {
            using var h = IevanPolkkaStage.Start(observers: new IStageObserver[] { trace });
            Assert.True(h.StepUntilResult(20_000));
            if (retry)
            {
                h.Game.Retry();
                Assert.True(h.StepUntilPlaying());
                Assert.True(h.StepUntilResult(20_000));
            }
        }
        return text.ToString();
    }

    [Fact]
    public void The_whole_song_matches_the_golden_trace()
    {
        var actual = Play();
        if (Environment.GetEnvironmentVariable("ZORVANE_UPDATE_GOLDEN") == "1")
        {
            WriteGzip(Path.Combine(SourceDirectory(), "Golden", GoldenName), actual);
            return;
        }
        var goldenPath = Path.Combine(AppContext.BaseDirectory, "Songs", "Golden", GoldenName);
        Assert.True(File.Exists(goldenPath), "no golden trace at " + goldenPath + "; make it with ZORVANE_UPDATE_GOLDEN=1");
        AssertSameLines(ReadGzip(goldenPath), actual, "golden", "this play");
    }

    [Fact]
    public void A_retry_replays_the_same_frames_and_draws()
    {
        var parts = Play(retry: true).Split("# retry\n");
        Assert.Equal(2, parts.Length);
        var first = parts[0][(parts[0].IndexOf('\n') + 1)..]; // without the header
        // Effects included: a reused crash effect replays the same particles, so it lasts just as long.
        AssertSameLines(first, parts[1], "first play", "retry");
    }

    private static void AssertSameLines(string expected, string actual, string expectedName, string actualName)
    {
        var e = expected.Split('\n');
        var a = actual.Split('\n');
        var n = Math.Min(e.Length, a.Length);
        for (var i = 0; i < n; i++)
        {
            if (e[i] != a[i])
                Assert.Fail($"traces differ first at line {i + 1}:\n  {expectedName}: {e[i]}\n  {actualName}: {a[i]}");
        }
        if (e.Length != a.Length)
            Assert.Fail($"traces differ in length: {expectedName} has {e.Length} lines, {actualName} {a.Length}; first extra line {n + 1}: "
                + (e.Length > n ? e[n] : a[n]));
    }

    private static string ReadGzip(string path)
    {
        using var gz = new GZipStream(File.OpenRead(path), CompressionMode.Decompress);
        using var reader = new StreamReader(gz, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    private static void WriteGzip(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var gz = new GZipStream(File.Create(path), CompressionLevel.SmallestSize);
        var bytes = new UTF8Encoding(false).GetBytes(text);
        gz.Write(bytes);
    }

    private static string SourceDirectory([CallerFilePath] string file = "") => Path.GetDirectoryName(file)!;
}
