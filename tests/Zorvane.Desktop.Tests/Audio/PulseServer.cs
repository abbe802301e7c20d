using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zorvane.Desktop.Tests.Audio;

/// <summary>
/// Gives the test process a sound device: a PulseAudio server with a null sink (tools/ci/start-pulse.sh), started
/// before any test can open the audio device, since the device is opened once per process.
/// </summary>
internal static class PulseServer
{
    public static string? Problem { get; private set; } = "not started";

#pragma warning disable CA2255 // the device must be reachable before the first test touches audio
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Start()
    {
        if (!OperatingSystem.IsLinux()) { Problem = "not Linux"; return; }
        var script = FindScript();
        if (script == null) { Problem = "tools/ci/start-pulse.sh not found"; return; }
        if (!OnPath("pulseaudio")) { Problem = "pulseaudio is not installed (apt-get install pulseaudio)"; return; }
        try
        {
            using var p = Process.Start(new ProcessStartInfo("bash", [script])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            })!;
            var dir = p.StandardOutput.ReadToEnd().Trim();
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) { Problem = "start-pulse.sh failed: " + err; return; }
            // The audio library reads the native environment, which Environment.SetEnvironmentVariable leaves alone.
            var server = "unix:" + Path.Combine(dir, "pulse", "native");
            SetEnv("PULSE_SERVER", server, 1);
            Environment.SetEnvironmentVariable("PULSE_SERVER", server);
            Problem = null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or DllNotFoundException or EntryPointNotFoundException)
        {
            Problem = e.Message;
        }
    }

    private static string? FindScript()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "tools", "ci", "start-pulse.sh");
            if (File.Exists(f)) return f;
        }
        return null;
    }

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(p => p.Length > 0 && File.Exists(Path.Combine(p, name)));

    [DllImport("libc.so.6", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}

/// <summary>A test that plays through the PulseAudio null sink; skipped with the reason where there is none, except
/// in CI, where it must run.</summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class PulseFactAttribute : FactAttribute
{
    public PulseFactAttribute()
    {
        if (PulseServer.Problem != null && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "No PulseAudio null sink: " + PulseServer.Problem;
    }
}
