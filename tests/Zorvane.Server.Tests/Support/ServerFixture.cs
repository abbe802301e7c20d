using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Zorvane.Server.Tests.Support;

/// <summary>
/// A server on a loopback port with a database of its own and a clock the test moves. It runs no workers of its own:
/// a test verifies with <see cref="VerifyAll"/>, so it knows when a run is judged.
/// </summary>
public class ServerFixture : IAsyncLifetime
{
    public FakeClock Clock { get; } = new();
    // Registrations are limited per address, and every test player comes from loopback.
    public ServerOptions Options { get; } = new() { Workers = 0, RegistrationsPerHour = 100_000 };
    public HttpClient Http { get; private set; } = null!;
    public NpgsqlDataSource Db { get; private set; } = null!;
    public JobQueue Queue { get; private set; } = null!;
    /// <summary>Every line the server logged, to look for what must never be logged.</summary>
    public ConcurrentQueue<string> Logged { get; } = new();
    private WebApplication? _app;

    protected virtual void Configure(ServerOptions options) { }

    /// <summary>The server's base address (a loopback port it chose at its first start, kept when it starts again).</summary>
    public Uri Address { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        if (TestDatabase.SkipReason != null) return;
        Options.ConnectionString = TestDatabase.Create();
        Configure(Options);
        await StartAsync("http://127.0.0.1:0");
        Http = new HttpClient { BaseAddress = Address };
    }

    private async Task StartAsync(string urls)
    {
        _app = ServerHost.Build(Options, Clock, ["--urls", urls], l => l.AddProvider(new ListLogger(Logged)).SetMinimumLevel(LogLevel.Debug));
        await ServerHost.MigrateAsync(_app);
        await _app.StartAsync();
        Address = new Uri(_app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        Db = _app.Services.GetRequiredService<NpgsqlDataSource>();
        Queue = _app.Services.GetRequiredService<JobQueue>();
    }

    /// <summary>Stops the server: its port refuses connections until <see cref="StartAgainAsync"/>.</summary>
    public async Task StopAsync()
    {
        if (_app == null) return;
        await _app.DisposeAsync();
        _app = null;
    }

    /// <summary>Starts the server again on the same address and database.</summary>
    public Task StartAgainAsync() => StartAsync(Address.GetLeftPart(UriPartial.Authority));

    public async Task DisposeAsync()
    {
        Http?.Dispose();
        if (_app != null) await _app.DisposeAsync();
    }

    /// <summary>Verifies every queued run; how many it judged.</summary>
    public async Task<int> VerifyAll()
    {
        var worker = new VerificationWorker(Queue, "test", new ListLogger(Logged).CreateLogger("test"));
        var n = 0;
        while (await worker.RunOnceAsync()) n++;
        return n;
    }

    public async Task<T?> Scalar<T>(string sql, params object?[] args)
    {
        await using var conn = await Db.OpenConnectionAsync();
        return await Sql.ScalarAsync<T>(conn, null, sql, args);
    }

    public async Task<string> Register(string name)
    {
        var r = await Http.PostAsJsonAsync("/players", new { name });
        Assert.Equal(201, (int)r.StatusCode);
        return (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("key").GetString()!;
    }

    public static HttpRequestMessage Request(HttpMethod method, string path, string? key, HttpContent? content = null)
    {
        var m = new HttpRequestMessage(method, path) { Content = content };
        if (key != null) m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key);
        return m;
    }

    public async Task<(int Status, JsonElement Body)> Send(HttpMethod method, string path, string? key, HttpContent? content = null)
    {
        using var r = await Http.SendAsync(Request(method, path, key, content));
        var text = await r.Content.ReadAsStringAsync();
        return ((int)r.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>A run of <paramref name="song"/> for the player: its token and issue time.</summary>
    public async Task<RunTicket> Issue(string key, string song = "Calc")
    {
        var entry = SongBook.FromContent().Find(song)!;
        var (status, body) = await Send(HttpMethod.Post, "/runs", key, JsonContent.Create(new { song, contentHash = entry.ContentHashText, simulation = entry.Simulation }));
        Assert.Equal(201, status);
        return new RunTicket(body.GetProperty("token").GetString()!, DateTimeOffset.Parse(body.GetProperty("issuedAt").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Sends a replay for the run; the status and the error code (null on success).</summary>
    public async Task<(int Status, string? Error)> Submit(string key, string token, byte[] replay, int? claimedScore = null)
    {
        var content = new ByteArrayContent(replay);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        var m = Request(HttpMethod.Post, "/runs/" + token, key, content);
        if (claimedScore != null) m.Headers.Add("X-Claimed-Score", claimedScore.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var r = await Http.SendAsync(m);
        var body = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;
        return ((int)r.StatusCode, body.TryGetProperty("error", out var e) ? e.GetString() : null);
    }

    /// <summary>
    /// Issues a run of the song to the player, lets a whole play's time pass and sends the replay that
    /// <paramref name="replay"/> makes for the ticket; the run's token.
    /// </summary>
    public async Task<string> QueueRun(string key, string song, Func<RunTicket, byte[]> replay, int? claimedScore = null)
    {
        var ticket = await Issue(key, song);
        Clock.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal((202, null), await Submit(key, ticket.Token, replay(ticket), claimedScore));
        return ticket.Token;
    }

    private sealed class ListLogger(ConcurrentQueue<string> lines) : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => this;
        public void Dispose() { }
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue(formatter(state, exception) + (exception == null ? "" : " " + exception));
    }
}
