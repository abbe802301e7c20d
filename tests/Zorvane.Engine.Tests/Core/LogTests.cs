/*
 * Exercises the static Log (captures, quiet scopes, the debug switch) and the rotating,
 * size-capped file sink. Log state is shared by the process, so a test that adds a process sink or
 * turns debug on undoes it in a finally block. Other tests' lines can reach such a sink, so
 * assertions on one first filter by a prefix or a unique marker. The file tests write into a
 * temporary folder that Dispose deletes.
 */
using Zorvane.Engine;

namespace Zorvane.Engine.Tests.Core;

public sealed class LogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zorvane-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task A_capture_gets_its_own_flows_lines_and_the_tasks_it_starts_but_not_another_threads()
    {
        var sink = new MemoryLogSink();
        var started = new ManualResetEventSlim();
        // The thread starts before the capture opens and waits on the event, so that it logs while
        // the capture is open. Flow is suppressed at its start so that it inherits no async-local
        // state from the test.
        var elsewhere = new Thread(() => { started.Wait(); Log.Info("[LogTests] another thread"); });
        using (ExecutionContext.SuppressFlow()) elsewhere.Start();
        using (Log.Capture(sink))
        {
            Log.Info("[LogTests] own");
            await Task.Run(() => Log.Info("[LogTests] own task"));
            started.Set();
            // Joining inside the scope shows that the missing line is due to the separate flow,
            // not to a capture that had already closed.
            elsewhere.Join();
        }
        Log.Info("[LogTests] after");
        Assert.Equal(["[LogTests] own", "[LogTests] own task"], sink.Lines.Select(l => l.Message));
    }

    [Fact]
    public void A_quiet_flow_keeps_its_lines_below_a_warning_from_the_process_sinks_and_gives_them_to_its_captures()
    {
        var marker = "[LogTests] " + Guid.NewGuid().ToString("N");
        var process = new MemoryLogSink();
        var own = new MemoryLogSink();
        Log.AddSink(process);
        try
        {
            using (Log.Capture(own))
            {
                using (Log.Quiet())
                {
                    Log.Info(marker + " info");
                    using (Log.Quiet()) Log.Info(marker + " nested");
                    // Disposing the nested scope must bring back the outer quiet, not end it.
                    Log.Info(marker + " still quiet");
                    Log.Warning(marker + " warning");
                }
                Log.Info(marker + " after");
            }
        }
        finally { Log.RemoveSink(process); }
        // Keeps this test's lines and cuts the marker plus one space, so the marker followed by "
        // info" becomes "info".
        string[] Mine(MemoryLogSink sink) => sink.Lines.Select(l => l.Message).Where(m => m.StartsWith(marker, StringComparison.Ordinal)).Select(m => m[(marker.Length + 1)..]).ToArray();
        Assert.Equal(["warning", "after"], Mine(process));
        Assert.Equal(["info", "nested", "still quiet", "warning", "after"], Mine(own));
    }

    [Fact]
    public void Each_run_starts_its_own_file_and_the_last_five_runs_are_kept()
    {
        var path = Path.Combine(_dir, "zorvane.log");
        for (var run = 1; run <= 7; run++)
        {
            // Rotation comes before the sink opens the path, and the sink is disposed at the end
            // of each pass. After run 7 the plain path holds 7, ".4" holds 3, and runs 1 and 2 are
            // gone.
            FileLogSink.Rotate(path);
            using var sink = new FileLogSink(path);
            sink.Write(LogLevel.Information, "run " + run);
        }
        string RunOf(string file) => File.ReadAllText(file).Trim().Split(' ')[^1];
        Assert.Equal(["7", "6", "5", "4", "3"], new[] { path, path + ".1", path + ".2", path + ".3", path + ".4" }.Select(RunOf));
        Assert.Equal(5, Directory.GetFiles(_dir).Length);
    }

    [Fact]
    public void A_run_writes_up_to_its_cap_then_one_line_that_says_so()
    {
        var path = Path.Combine(_dir, "zorvane.log");
        using (var sink = new FileLogSink(path, capBytes: 4096))
            for (var i = 0; i < 1000; i++) sink.Write(LogLevel.Information, "[Test] line " + i.ToString("0000", System.Globalization.CultureInfo.InvariantCulture) + new string('.', 40));
        var lines = File.ReadAllLines(path);
        // A message is 56 characters, so 1000 of them far exceed the cap. The range leaves room
        // for a last line that does not fit and for the closing warning.
        Assert.InRange(new FileInfo(path).Length, 4096 - 100, 4096 + 200);
        Assert.EndsWith("warning: [Log] This run's log reached 4 KB; later lines go to the console only", lines[^1], StringComparison.Ordinal);
        // The first lines of the run, in order; none after the cap.
        Assert.Equal(Enumerable.Range(0, lines.Length - 1).Select(i => "[Test] line " + i.ToString("0000", System.Globalization.CultureInfo.InvariantCulture)),
            lines[..^1].Select(l => l.Split("info: ")[1][..^40]));
    }

    [Fact]
    public void Debug_lines_are_written_only_while_switched_on()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            Log.Debug("[Test] off by default");
            Log.DebugEnabled = true;
            Log.Debug("[Test] on");
            Log.Info("[Test] info");
        }
        finally
        {
            Log.DebugEnabled = false;
            Log.RemoveSink(sink);
        }
        Assert.Equal([(LogLevel.Debug, "[Test] on"), (LogLevel.Information, "[Test] info")], sink.Lines.Where(l => l.Message.StartsWith("[Test]", StringComparison.Ordinal)));
    }
}
