/*
 * Runs ContentFuzzer over one content reader and turns its report into a summary and an exit code.
 * Execute picks the reader, loads the real files that serve as seeds, silences the console log for
 * the run, then prints the totals and one line per kind of failure. Failing inputs are written out
 * only when --keep is given.
 */
using System.Globalization;
using Zorvane;
using Zorvane.Engine;

namespace Zorvane.Sim;

internal static class FuzzCommand
{
    public static readonly SimCommand Command = new("fuzz", """
          fuzz --reader template|score [--inputs N] [--seed N] [--time-limit-ms MS] [--keep DIR]
              Feeds a content reader N inputs (default 20000) made from the real files under content/ (mutated) and
              random text, and counts those it read and those it refused with an error line. Exits 1 if any input
              let an exception escape, ran past the time limit per input (default 10000 ms), allocated more than
              512 MiB or was refused without an error line; --keep DIR writes each such input there.
        """, [], ["reader", "inputs", "seed", "time-limit-ms", "keep"], Execute);

    public static int Execute(Options o)
    {
        var reader = o.Get("reader") switch
        {
            "template" => FuzzReader.Template,
            "score" => FuzzReader.Score,
            null => throw new OptionException("fuzz needs --reader template or --reader score"),
            var other => throw new OptionException("--reader takes template or score, not " + other),
        };
        var inputs = o.GetInt("inputs", 1) ?? 20_000;
        var seed = o.GetInt("seed") ?? 1;
        var limit = TimeSpan.FromMilliseconds(o.GetInt("time-limit-ms", 1) ?? 10_000);

        StageLayers.Register(); // the real templates name the stage's layers
        // The template reader is seeded from "Shapes" alone; window templates under "UI" are not
        // used.
        var (folder, pattern) = reader == FuzzReader.Template ? ("Shapes", "*.json") : ("Sounds", "*.score");
        var dir = Path.Combine(ResourceStore.DefaultContentRoot, folder);
        // Sorted because folder enumeration has no fixed order, and the fuzzer should get the same
        // list each time the same seed number is used.
        var seeds = Directory.Exists(dir)
            ? Directory.EnumerateFiles(dir, pattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal).Select(File.ReadAllText).ToList()
            : new List<string>();
        // With nothing to mutate the command fails, so an empty folder cannot pass as a good run.
        if (seeds.Count == 0)
        {
            Console.Error.WriteLine("zorvane-sim: no " + pattern + " files under " + dir);
            return 1;
        }

        // Every refusal logs an error line; thousands of them on the console would bury the summary.
        Log.MinimumConsoleLevel = (LogLevel)(int.MaxValue);
        var report = new ContentFuzzer(reader, seeds, seed) { TimeLimit = limit }.Run(inputs);
        // Sets Information outright rather than going back to the level found before the run.
        Log.MinimumConsoleLevel = LogLevel.Information;

        var name = reader.ToString().ToLowerInvariant();
        // Dividing by 1048576 turns bytes into MiB: 536870912 bytes print as 512.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"fuzz {name}: {report.Inputs} inputs (seed {seed}, {seeds.Count} real files), {report.Accepted} accepted, {report.Refused} refused with an error line, {report.Failures.Count} failed; slowest {report.Slowest.TotalMilliseconds:0.#} ms, most allocated {report.MostAllocated / 1048576.0:0.#} MiB"));
        // One line per kind, with its count and the first line of its first failure's detail.
        foreach (var f in report.Failures.GroupBy(f => f.Kind))
            Console.WriteLine("  " + f.Key + ": " + f.Count() + " (first at input " + f.First().Index + ": " + f.First().Detail.Split('\n')[0] + ")");
        if (o.Get("keep") is { } keep && report.Failures.Count > 0)
        {
            Directory.CreateDirectory(keep);
            // The name joins reader, seed, input index and failure kind, as in "score-1-57-" plus
            // the kind, so runs with different seeds can share a folder.
            foreach (var f in report.Failures)
                File.WriteAllText(Path.Combine(keep, string.Create(CultureInfo.InvariantCulture, $"{name}-{seed}-{f.Index}-{f.Kind}.txt")), f.Input);
            Console.WriteLine("  inputs written to " + keep);
        }
        // The three outcomes add up to Inputs when each input got a verdict. With 100 inputs and
        // 90 + 8 + 1 = 99 outcomes, one is unaccounted for and the note is printed.
        if (report.Inputs > report.Accepted + report.Refused + report.Failures.Count)
            Console.WriteLine("  the run stopped early: a reader is still busy with the input that ran past its time");
        return report.Passed ? 0 : 1;
    }
}
