/*
 * Starts the desktop program as a child process and judges it by its console text. The nested
 * class owns the process, its captured output and a temporary data directory, and cleans up all
 * three on disposal. One test waits for play to begin, then repeatedly stops and continues the
 * process; the other runs it with no sound server until it exits.
 */
using System.Diagnostics;
using System.Text;
using Xunit.Abstractions;

namespace Zorvane.Desktop.Tests.Audio;

/// <summary>The desktop program itself, playing into the PulseAudio null sink or into no device at all.</summary>
public sealed class StoppedProcessTests(XServer x, ITestOutputHelper output) : IClassFixture<XServer>
{
    /// <summary>How many times the program is stopped for 3 s (SIGSTOP) and continued in one run.</summary>
    public const int Stops = 8;

    private sealed class Run : IDisposable
    {
        /// <summary>
        /// Standard output and standard error are appended from reader callbacks while the test
        /// thread reads, so every access takes the lock.
        /// </summary>
        private readonly StringBuilder _out = new();
        public Process Process { get; }
        public string DataDir { get; } = Directory.CreateTempSubdirectory("zorvane-stop-test-").FullName;
        public string Output { get { lock (_out) return _out.ToString(); } }

        public Run(string display, bool withSound, params string[] args)
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(DesktopProcess.ProgramPath);
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["ZORVANE_DATA_DIR"] = DataDir;
            psi.Environment["DISPLAY"] = display;
            psi.Environment["SDL_AUDIODRIVER"] = "dummy";
            // The child inherits this process's environment, where PulseServer has set
            // PULSE_SERVER, so the variable must be removed to hide the sink.
            if (!withSound)
            {
                psi.Environment.Remove("PULSE_SERVER");
                psi.Environment["XDG_RUNTIME_DIR"] = DataDir; // no sound server to be found there
            }
            Process = new Process { StartInfo = psi };
            Process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_out) _out.AppendLine(e.Data); };
            Process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_out) _out.AppendLine(e.Data); };
            Process.Start();
            // Reading both streams as they fill keeps the child from blocking on a full pipe.
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        /// <summary>
        /// Searches everything printed so far, so text that came before the call counts too. An
        /// early exit fails at once with the output instead of using up the timeout.
        /// </summary>
        public void WaitFor(string text, TimeSpan timeout)
        {
            var sw = Stopwatch.StartNew();
            while (!Output.Contains(text, StringComparison.Ordinal))
            {
                Assert.False(Process.HasExited, "the program ended before \"" + text + "\":\n" + Output);
                Assert.True(sw.Elapsed < timeout, "no \"" + text + "\" within " + timeout.TotalSeconds + " s:\n" + Output);
                Thread.Sleep(50);
            }
        }

        public void Signal(string name)
        {
            using var kill = Process.Start("kill", ["-" + name, Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
            kill.WaitForExit();
        }

        public void Dispose()
        {
            // A test that fails between STOP and CONT leaves the process stopped, so it is
            // continued first. The data directory is deleted only after the process has ended,
            // since it may write there until then.
            try { Signal("CONT"); } catch (System.ComponentModel.Win32Exception) { }
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.WaitForExit();
            Process.Dispose();
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        }
    }

    [PulseFact]
    public void A_process_stopped_for_three_seconds_keeps_its_music()
    {
        Assert.True(PulseServer.Problem == null, "No PulseAudio null sink: " + PulseServer.Problem);
        using var run = new Run(x.Display, withSound: true, "--window", "360x640", "--invincible");
        run.WaitFor("Stage playing", TimeSpan.FromSeconds(60));
        // Each round takes 4.5 s, so eight rounds last about 36 s, with 1.5 s of running before
        // each stop.
        for (var i = 0; i < Stops; i++)
        {
            Thread.Sleep(1500);
            run.Signal("STOP");
            Thread.Sleep(3000);
            run.Signal("CONT");
        }
        // Gives the program time to report trouble after the last continue, before the output is
        // read.
        Thread.Sleep(2000);
        var log = run.Output;
        output.WriteLine(log);
        Assert.DoesNotContain("[Audio] No audio device", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Song output failed", log, StringComparison.Ordinal);
        Assert.DoesNotContain("fell back to the system clock", log, StringComparison.Ordinal);
    }

    [WindowFact]
    public void Without_a_sound_device_the_console_has_the_one_warning_and_no_alsa_lines()
    {
        using var run = new Run(x.Display, withSound: false, "--window", "360x640", "--exit-after", "30");
        Assert.True(run.Process.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not exit:\n" + run.Output);
        // The overload with a timeout can return before the redirected output has been fully
        // delivered; this one also waits for the end of both streams, so the log below is
        // complete.
        run.Process.WaitForExit();
        var log = run.Output;
        Assert.Contains("[Audio] No audio device", log, StringComparison.Ordinal);
        Assert.DoesNotContain("ALSA lib", log, StringComparison.Ordinal);
    }
}
