namespace Zorvane.Server;

/// <summary>The server's settings; every one has a default that suits one machine.</summary>
public sealed class ServerOptions
{
    /// <summary>The Npgsql connection string of the database.</summary>
    public string ConnectionString { get; set; } = "";

    /// <summary>Verification workers inside the server (0 leaves the queue to separate verifier processes).</summary>
    public int Workers { get; set; } = 1;

    /// <summary>How long a claimed job stays its worker's before another may take it (a killed worker's).</summary>
    public TimeSpan Lease { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The largest replay taken: a whole song's is a few kilobytes.</summary>
    public int MaxReplayBytes { get; set; } = 1 << 20;

    /// <summary>The largest JSON body taken.</summary>
    public int MaxJsonBytes { get; set; } = 4096;

    /// <summary>Requests a minute from one address, and from one player (by key), before 429.</summary>
    public int AddressRequestsPerMinute { get; set; } = 600;
    public int PlayerRequestsPerMinute { get; set; } = 300;

    /// <summary>Registrations an hour from one address.</summary>
    public int RegistrationsPerHour { get; set; } = 10;

    /// <summary>
    /// For load tests only: every token is issued an hour before the server's clock, so a run can be sent at once
    /// rather than a song's length later. Off by default; the server refuses it unless it listens on loopback only.
    /// </summary>
    public bool LoadTestTokensInPast { get; set; }

    public static readonly TimeSpan LoadTestBackdating = TimeSpan.FromHours(1);

    /// <summary>Whether every address of <paramref name="urls"/> (as --urls takes them, ';'-separated) is a loopback one.</summary>
    public static bool LoopbackOnly(string? urls)
    {
        if (string.IsNullOrWhiteSpace(urls)) return false;
        foreach (var url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
            if (uri.Host == "localhost") continue;
            if (!System.Net.IPAddress.TryParse(uri.Host, out var ip) || !System.Net.IPAddress.IsLoopback(ip)) return false;
        }
        return true;
    }

    /// <summary>The content folder the songs are read from (default: the one beside the program).</summary>
    public string? ContentRoot { get; set; }
}
