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

    /// <summary>The content folder the songs are read from (default: the one beside the program).</summary>
    public string? ContentRoot { get; set; }
}
