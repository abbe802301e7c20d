/*
 * Runs the content fuzzer for 300 inputs per reader, using the repository's own template and score
 * files as seeds. A run passes when the report holds no failure and shows that inputs were both
 * accepted and refused.
 */
using Zorvane.Engine.Tests.Audio;

namespace Zorvane.Engine.Tests.Core;

/// <summary>A small run of the content fuzzers (the full run is <c>zorvane-sim fuzz --reader ... --inputs 20000</c>).</summary>
public sealed class ContentFuzzerTests
{
    [Theory]
    [InlineData(FuzzReader.Template, "Shapes", "*.json")]
    [InlineData(FuzzReader.Score, "Sounds", "*.score")]
    public void Every_fuzzed_input_is_read_or_refused_with_an_error_line(FuzzReader reader, string folder, string pattern)
    {
        // The real templates name the stage's layers.
        foreach (var (name, value) in new[] { ("Background", 0), ("Enemy", 100), ("Shot", 200), ("Player", 300), ("Bullet", 400), ("Effect", 500), ("PlayerMark", 600) })
            SortingLayers.Register(name, value);
        // Sorted because enumeration order is not guaranteed; a stable seed list and the fixed
        // seed 7 go together.
        var seeds = Directory.EnumerateFiles(Path.Combine(AudioTestSupport.RepoContent, folder), pattern, SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal).Select(File.ReadAllText).ToList();
        var report = new ContentFuzzer(reader, seeds, seed: 7).Run(300);
        Assert.True(report.Passed, string.Join("\n\n", report.Failures.Take(3).Select(f => f.Kind + " at " + f.Index + ": " + f.Detail + "\n" + f.Input)));
        // Without this, a run in which every input met the same outcome would still pass.
        Assert.True(report.Accepted > 0 && report.Refused > 0, "accepted " + report.Accepted + ", refused " + report.Refused);
    }
}
