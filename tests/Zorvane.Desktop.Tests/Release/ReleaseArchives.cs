/*
 * Runs tools/publish.sh in the constructor, so an instance exists only if the script exited with
 * 0. Archive then builds paths under the artifacts folder of the root found there, without
 * checking that they exist; Work is a temporary folder that lasts until Dispose. Run, the static
 * helper behind the build, uses no instance state and can be called on its own.
 */
using System.Diagnostics;

namespace Zorvane.Desktop.Tests.Release;

/// <summary>
/// The release archives, made once for the tests that use them by the README's own command (tools/publish.sh,
/// at the version this build has), so what is tested is what a player downloads.
/// </summary>
public sealed class ReleaseArchives : IDisposable
{
    public string Root { get; }
    public string Version => BuildInfo.Version;
    public string Work { get; } = Directory.CreateTempSubdirectory("zorvane-release-test-").FullName;
    public TimeSpan PublishTime { get; }

    public ReleaseArchives()
    {
        // Climbs from the test binaries' folder; above the file system's root Parent is null,
        // which ends the loop and makes the next statement throw.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "tools", "publish.sh"))) dir = dir.Parent;
        Root = dir?.FullName ?? throw new InvalidOperationException("no tools/publish.sh above " + AppContext.BaseDirectory);
        var sw = Stopwatch.StartNew();
        var (code, output) = Run(Root, TimeSpan.FromMinutes(10), "bash", "tools/publish.sh", Version);
        PublishTime = sw.Elapsed;
        if (code != 0) throw new InvalidOperationException("tools/publish.sh failed (" + code + "):\n" + output);
    }

    public string Archive(string system) => Path.Combine(Root, "artifacts", "Zorvane-" + Version + "-" + system);

    /// <summary>Runs a command to its end; its exit code and everything it printed.</summary>
    public static (int Code, string Output) Run(string dir, TimeSpan timeout, string file, params string[] args) => Run(dir, timeout, null, file, args);

    public static (int Code, string Output) Run(string dir, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment, string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { WorkingDirectory = dir, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A given environment replaces the inherited one entirely, PATH included; null keeps the
        // inherited one.
        if (environment != null)
        {
            psi.Environment.Clear();
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the command runs, since a child blocks once an unread pipe
        // is full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // The reads finish only when every holder of the pipes is gone, so child processes are
            // killed too.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (-1, "timed out after " + timeout.TotalSeconds + " s\n" + stdout.Result + stderr.Result);
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public void Dispose()
    {
        try { Directory.Delete(Work, recursive: true); } catch (IOException) { }
    }
}
