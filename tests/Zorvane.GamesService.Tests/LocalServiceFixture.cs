/*
 * Gives each test a fresh temp folder, a host whose queue runs only when pumped, and services tied
 * to that host. Service records what it creates, so Dispose can close those services before
 * deleting the folder. Await starts a call and pumps the queue on the test's own thread until the
 * callback fires. LogCapture is separate and listens from its construction to its disposal.
 */
using Microsoft.Data.Sqlite;

namespace Zorvane.GamesService.Tests;

/// <summary>A temporary data folder, a main-thread queue pumped by the test, and services on the folder's database.</summary>
internal sealed class LocalServiceFixture : IDisposable
{
    private readonly List<LocalGamesService> _services = new();

    public LocalServiceFixture()
    {
        Dir = Directory.CreateTempSubdirectory("zorvane-games-").FullName;
        Host = new GamesServices(new MainThreadQueue());
    }

    public string Dir { get; }
    public string DbPath => LocalGamesService.PathIn(Dir);
    public GamesServices Host { get; }

    public LocalGamesService Service(string? path = null, TimeSpan? busyTimeout = null)
    {
        var s = new LocalGamesService(Host, path ?? DbPath, "tester", busyTimeout);
        _services.Add(s);
        return s;
    }

    /// <summary>Runs display frames (the queue) until the answer comes; fails after 10 s.</summary>
    public T Await<T>(Action<Action<T>> call)
    {
        var done = false;
        T result = default!;
        call(r => { result = r; done = true; });
        // The callback must arrive through the queue; one that ran during the call itself fails
        // here, before any pumping.
        Assert.False(done, "the answer came inside the call");
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done)
        {
            Assert.True(DateTime.UtcNow < until, "no answer within 10 s");
            Thread.Sleep(2);
            Host.MainThread.RunPending();
        }
        return result;
    }

    public bool SignIn(LocalGamesService s) => Await<bool>(s.Authenticate);

    public SqliteConnection OpenRaw()
    {
        // Pooling is off so that disposing the connection really closes the file instead of
        // keeping it open in the pool. The caller owns the connection.
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        db.Open();
        return db;
    }

    public static object? Scalar(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    public void Dispose()
    {
        foreach (var s in _services) s.Dispose();
        // A file still held open raises IOException; the folder is then left behind and the test's
        // result stands.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Keeps every log line while a test runs.</summary>
internal sealed class LogCapture : IDisposable
{
    public MemoryLogSink Sink { get; } = new();
    public LogCapture() => Log.AddSink(Sink);
    public void Dispose() => Log.RemoveSink(Sink);
    public IEnumerable<(LogLevel Level, string Message)> NotInformation => Sink.Lines.Where(l => l.Level != LogLevel.Information);
}
