/*
 * Wires the HTTP server together and turns failures into JSON answers. Build makes one database
 * source, song book and job queue, shares them as singletons, then stacks the middleware: Errors
 * outermost, bodies for bare status codes next, then the rate limiter, with the endpoints mapped
 * last. The limits are token buckets held in process memory, so a restart fills them again.
 * RunAsync takes the app that Build returned and migrates the database before it listens.
 */
using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;
using Zorvane.Server.Api;
using Zorvane.Server.Data;
using Zorvane.Server.Verification;

namespace Zorvane.Server;

/// <summary>Builds the server: its services, limits, error answers and endpoints.</summary>
public static class ServerHost
{
    public const string RegisterPolicy = "register";

    /// <summary>The app for <paramref name="options"/>; the clock is the system's unless a test gives its own.</summary>
    public static WebApplication Build(ServerOptions options, TimeProvider? clock = null, string[]? args = null, Action<ILoggingBuilder>? logging = null)
    {
        var builder = WebApplication.CreateSlimBuilder(args ?? []);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        logging?.Invoke(builder.Logging);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Bodies are read against the route's own limit; this one stops anything bigger before it is read at all.
            k.Limits.MaxRequestBodySize = options.MaxReplayBytes + 1;
        });
        var db = new NpgsqlDataSourceBuilder(options.ConnectionString).Build();
        var songs = SongBook.FromContent(options.ContentRoot);
        var queue = new JobQueue(db, options.Lease);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(clock ?? TimeProvider.System);
        builder.Services.AddSingleton(db);
        builder.Services.AddSingleton(songs);
        builder.Services.AddSingleton(queue);
        builder.Services.AddSingleton(new PlayerStore(db));
        builder.Services.AddSingleton(new RunStore(db));
        builder.Services.AddSingleton(new BoardStore(db));
        builder.Services.AddHostedService<VerificationService>();
        builder.Services.AddRateLimiter(r => ConfigureLimits(r, options));

        var app = builder.Build();
        // Must be added first: it catches only what the middleware and endpoints after it throw.
        app.Use(Errors);
        // Fills in only error answers that have no body yet, such as the 404 of an unmatched
        // route; the limiter's 429 already has one and passes unchanged.
        app.UseStatusCodePages(async ctx =>
        {
            var (code, message) = ctx.HttpContext.Response.StatusCode switch
            {
                404 => ("not_found", "There is nothing at this address."),
                405 => ("method_not_allowed", "This address does not take that method."),
                413 => ("too_large", "The request is too large."),
                _ => ("bad_request", "The request cannot be read."),
            };
            await ctx.HttpContext.Response.WriteAsJsonAsync(new ErrorBody(code, message));
        });
        app.UseRateLimiter();
        Endpoints.Map(app);
        return app;
    }

    /// <summary>Applies the migrations, then runs until stopped.</summary>
    public static async Task RunAsync(WebApplication app)
    {
        // Has to finish first: starting the app also starts any verification workers, which query
        // the jobs table at once.
        await MigrateAsync(app);
        await app.RunAsync();
    }

    public static Task MigrateAsync(WebApplication app) => Migrations.ApplyAsync(app.Services.GetRequiredService<NpgsqlDataSource>());

    // Every request counts against its address; a signed-in one against its player's key too (by the key's hash, as
    // everywhere). A refused request is told when to come back.
    private static void ConfigureLimits(RateLimiterOptions r, ServerOptions o)
    {
        // A bucket holds n tokens and regains a sixth of n every sixth of the period: 600 a minute
        // gives 100 tokens every 10 seconds, and 10 an hour gives, by integer division, 1 every 10
        // minutes. Math.Max keeps both counts positive, as the limiter demands, so a setting of 0
        // acts as 1. With no queue, a request that finds the bucket empty is refused at once.
        static TokenBucketRateLimiterOptions PerMinute(int n, TimeSpan? period = null) => new()
        {
            TokenLimit = Math.Max(1, n),
            TokensPerPeriod = Math.Max(1, n / 6),
            ReplenishmentPeriod = (period ?? TimeSpan.FromMinutes(1)) / 6,
            QueueLimit = 0,
            AutoReplenishment = true,
        };
        var byAddress = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
            RateLimitPartition.GetTokenBucketLimiter(Address(ctx), _ => PerMinute(o.AddressRequestsPerMinute)));
        var byPlayer = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
            Keys.FromAuthorization(ctx.Request.Headers.Authorization) is { } key
                ? RateLimitPartition.GetTokenBucketLimiter(Convert.ToHexString(Keys.Hash(key)), _ => PerMinute(o.PlayerRequestsPerMinute))
                : RateLimitPartition.GetNoLimiter(""));
        // Both must grant a token, the address first; a refusal by the player's bucket does not
        // give the address's token back.
        r.GlobalLimiter = PartitionedRateLimiter.CreateChained(byAddress, byPlayer);
        r.AddPolicy(RegisterPolicy, ctx => RateLimitPartition.GetTokenBucketLimiter(Address(ctx), _ => PerMinute(o.RegistrationsPerHour, TimeSpan.FromHours(1))));
        r.OnRejected = async (ctx, ct) =>
        {
            // Rounds the wait up, to at least 1, so that a client is not sent back too early: 9.2
            // seconds becomes 10. Without a wait in the lease it is 10, one refill period of the
            // per-minute buckets.
            var seconds = ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 10;
            var response = ctx.HttpContext.Response;
            response.StatusCode = StatusCodes.Status429TooManyRequests;
            response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            await response.WriteAsJsonAsync(new ErrorBody("rate_limited", $"Too many requests: try again in {seconds} seconds."), ct);
        };
    }

    /// <summary>
    /// Connections without an address share a single bucket.
    /// </summary>
    private static string Address(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    // Every failure is an answer of its own kind, never a stack trace: a refusal is a 4xx, a database that cannot
    // be reached a 503, and anything else a 500 whose details go to the log only.
    private static async Task Errors(HttpContext ctx, RequestDelegate next)
    {
        // Two kinds of exception pass through: one thrown after the response has started, when its
        // status and headers can no longer change, and a cancellation.
        try
        {
            await next(ctx);
        }
        catch (Exception e) when (!ctx.Response.HasStarted && e is not OperationCanceledException)
        {
            // The 413 arm must stand before the general BadHttpRequestException one, which would
            // otherwise take it.
            var (status, body) = e switch
            {
                ApiException a => (a.Status, new ErrorBody(a.Code, a.Message)),
                BadHttpRequestException { StatusCode: 413 } => (413, new ErrorBody("too_large", "The request body is too large.")),
                BadHttpRequestException b => (b.StatusCode, new ErrorBody("bad_request", "The request cannot be read.")),
                _ when IsDatabaseDown(e) => (503, new ErrorBody("database_unavailable", "The server's database cannot be reached: try again later.")),
                _ => (500, new ErrorBody("internal", "Something went wrong on the server; it has been logged.")),
            };
            if (status >= 500)
                ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Zorvane.Server").Log(status == 500 ? LogLevel.Error : LogLevel.Warning,
                    e, "{Method} {Path}: {Status}", ctx.Request.Method, ctx.Request.Path, status);
            // Drops whatever headers the handler had set; it resets the status too, so the real
            // one is set after it.
            ctx.Response.Clear();
            ctx.Response.StatusCode = status;
            await ctx.Response.WriteAsJsonAsync(body);
        }
    }

    /// <summary>
    /// PostgresException derives from NpgsqlException, so its arm must come first: an error
    /// reported by the database itself counts only with a listed SqlState, and 23505, say, ends as
    /// a 500. Other types are judged by their inner exceptions: an InvalidOperationException
    /// wrapping a TimeoutException gives true.
    /// </summary>
    private static bool IsDatabaseDown(Exception e) => e switch
    {
        PostgresException p => p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.SqlState.StartsWith("57P", StringComparison.Ordinal) || p.SqlState == "53300",
        NpgsqlException => true,
        TimeoutException => true,
        _ => e.InnerException != null && IsDatabaseDown(e.InnerException),
    };
}
