using System.Diagnostics;
using System.Net.Sockets;

namespace Zorvane.Load;

/// <summary>
/// The processes of the load test, all on loopback: server processes (no workers of their own, tokens issued in the
/// past, limits raised for one address) and verifier processes, started and killed by id. Their output goes to log files.
/// </summary>
internal sealed class Cluster(string database, string logs) : IAsyncDisposable
{
    private static readonly string Root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
    private static readonly string ServerDll = Path.Combine(Root, "src/Zorvane.Server/bin/Release/net10.0/Zorvane.Server.dll");
    private static readonly string VerifierDll = Path.Combine(Root, "tools/Zorvane.Verifier/bin/Release/net10.0/Zorvane.Verifier.dll");

    public sealed record Member(string Name, Process Process);

    private readonly List<Member> _servers = new();
    private readonly List<Member> _verifiers = new();
    private int _made;

    public IReadOnlyList<string> ServerUrls { get; private set; } = [];
    public IReadOnlyList<Member> Verifiers => _verifiers;

    public async Task StartServersAsync(int count)
    {
        var urls = new List<string>();
        for (var i = 0; i < count; i++)
        {
            var url = "http://127.0.0.1:" + FreePort();
            _servers.Add(Start("server-" + i, ServerDll, "--Database", database, "--urls", url, "--Workers", "0", "--LoadTestTokensInPast", "true",
                "--AddressRequestsPerMinute", "100000000", "--PlayerRequestsPerMinute", "100000000", "--RegistrationsPerHour", "100000000"));
            urls.Add(url);
        }
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        foreach (var url in urls)
            for (var tries = 0; ; tries++)
            {
                try
                {
                    if ((await http.GetAsync(url + "/songs")).IsSuccessStatusCode) break;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
                if (tries > 120) throw new InvalidOperationException("the server at " + url + " did not start: see " + logs);
                await Task.Delay(500);
            }
        ServerUrls = urls;
    }

    /// <summary>A new verifier process of <paramref name="workers"/> workers (lease 5 s, so a killed one's job comes back soon).</summary>
    public Member StartVerifier(int workers = 1)
    {
        var name = "load-verifier-" + _made++;
        var m = Start(name, VerifierDll, "run", "--database", database, "--name", name, "--lease", "5", "--workers", workers.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _verifiers.Add(m);
        return m;
    }

    /// <summary>SIGKILL: the process ends where it stands, whatever job it holds.</summary>
    public void Kill(Member m)
    {
        m.Process.Kill();
        m.Process.WaitForExit();
        _verifiers.Remove(m);
    }

    /// <summary>Stops every verifier as an operator does (SIGTERM: each finishes its job) and waits.</summary>
    public async Task StopVerifiersAsync()
    {
        foreach (var v in _verifiers) Terminate(v.Process);
        foreach (var v in _verifiers) await v.Process.WaitForExitAsync();
        _verifiers.Clear();
    }

    /// <summary>The CPU time of the verifiers now running, in seconds.</summary>
    public double VerifierCpuSeconds() => _verifiers.Sum(v => { v.Process.Refresh(); return v.Process.TotalProcessorTime.TotalSeconds; });

    private Member Start(string name, string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var log = new StreamWriter(Path.Combine(logs, name + ".log")) { AutoFlush = true };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.WriteLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.WriteLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return new Member(name, p);
    }

    private static void Terminate(Process p)
    {
        if (!p.HasExited) Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
    }

    private static int FreePort()
    {
        using var l = new TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        await StopVerifiersAsync();
        foreach (var s in _servers) Terminate(s.Process);
        foreach (var s in _servers)
            if (!s.Process.WaitForExit(10_000)) s.Process.Kill();
    }
}
