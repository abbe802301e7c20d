/*
 * Maps the HTTP routes of the online boards and answers them from the player, run, board and song
 * stores handed in for each request. A run takes two steps: a signed-in player is issued a token
 * for a song whose content and simulation match the server's, then posts the replay under that
 * token. A replay that passes the first checks is only queued, and the client asks for its state
 * by the same token. The song list, boards, places and ranked replays are read without a key.
 * Refusals are thrown as ApiException from wherever they are found, so handlers read straight down
 * with the successful case last.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Zorvane.Server.Data;
using Zorvane.Server.Verification;

namespace Zorvane.Server.Api;

public sealed record RegisterRequest(string? Name);
/// <summary>
/// The fields are nullable so that a property missing from the JSON arrives as null and can be
/// refused; a plain int would turn a missing simulation into 0.
/// </summary>
public sealed record RunRequest(string? Song, string? ContentHash, int? Simulation);

/// <summary>The HTTP contract of the online boards (docs/SERVER.md, "API").</summary>
public static class Endpoints
{
    private const int MaxLimit = 100, DefaultLimit = 50, MaxAround = 50, DefaultAround = 5;
    /// <summary>
    /// The web defaults match names without regard to case, so "contentHash" in the body fills
    /// ContentHash.
    /// </summary>
    private static readonly JsonSerializerOptions Json = JsonSerializerOptions.Web;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/players", Register).RequireRateLimiting(ServerHost.RegisterPolicy);
        app.MapGet("/players/me", async (HttpContext ctx, PlayerStore players) => Results.Ok(new { name = (await SignedIn(ctx, players)).Name }));
        app.MapGet("/songs", (SongBook songs) => Results.Ok(songs.All.Select(s => new { song = s.Song, contentHash = s.ContentHashText, simulation = s.Simulation, frames = s.Frames })));
        app.MapPost("/runs", IssueRun);
        app.MapPost("/runs/{token}", SubmitRun);
        app.MapGet("/runs/{token}", RunState);
        // The :long constraint keeps a non-numeric id from matching this route at all. A null from
        // the store becomes the 404.
        app.MapGet("/runs/{runId:long}/replay", async (long runId, RunStore runs) =>
            await runs.RankedReplayAsync(runId) is { } bytes
                ? Results.Bytes(bytes, "application/octet-stream", "run-" + runId.ToString(CultureInfo.InvariantCulture) + ".zrpl")
                : throw new ApiException(404, "run_unknown", "There is no ranked run with this id."));
        app.MapGet("/boards/{song}", Board);
        app.MapGet("/boards/{song}/players/{name}", PlayerPlace);
    }

    /// <summary>
    /// The store is given only the key's hash, so the player must keep the key from this answer.
    /// SignedIn later hashes the key it is shown and looks that up.
    /// </summary>
    private static async Task<IResult> Register(HttpContext ctx, PlayerStore players, TimeProvider clock)
    {
        var body = await ReadJson<RegisterRequest>(ctx);
        var name = body.Name;
        if (!IsValidName(name))
            throw new ApiException(400, "name_invalid", "A name has 3 to 16 characters: letters, digits, _ and -.");
        var key = Keys.NewKey();
        // There is no separate lookup first: the store's false is what tells that the name is
        // taken. The name cannot be null here because IsValidName refuses null.
        if (!await players.TryCreateAsync(name!, Keys.Hash(key), clock.GetUtcNow()))
            throw new ApiException(409, "name_taken", "The name " + name + " is taken: choose another.");
        return Results.Json(new { name, key }, statusCode: 201);
    }

    /// <summary>
    /// Explicit ranges keep names to ASCII, which char.IsLetter would not: "Ann_1" passes, "Zoë"
    /// fails on its last letter and "Al" on its length.
    /// </summary>
    public static bool IsValidName(string? name) =>
        name is { Length: >= 3 and <= 16 } && name.All(c => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '_' or '-');

    private static async Task<IResult> IssueRun(HttpContext ctx, PlayerStore players, RunStore runs, SongBook songs, TimeProvider clock, ServerOptions options)
    {
        var player = await SignedIn(ctx, players);
        var body = await ReadJson<RunRequest>(ctx);
        if (body.Song == null || body.ContentHash == null || body.Simulation == null)
            throw ApiException.BadRequest("A run needs song, contentHash and simulation.");
        var song = songs.Find(body.Song) ?? throw ApiException.SongUnknown(body.Song);
        // Sixteen hex digits are exactly the 64 bits of a ulong, so parsing cannot overflow.
        // Leading zeros are required: "00000000000000ff" gives 255, while "ff" is refused, and so
        // is a "0x" prefix.
        if (body.ContentHash.Length != 16 || !ulong.TryParse(body.ContentHash, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hash))
            throw ApiException.BadRequest("contentHash is 16 hexadecimal digits.");
        // Checked before a token exists, so a client with other content learns it before playing
        // rather than after sending the run.
        if (hash != song.ContentHash || body.Simulation != song.Simulation)
            throw new ApiException(409, "content_mismatch",
                $"The server verifies {song.Song} with content {song.ContentHashText} and simulation {song.Simulation}: update the game to play on its board.");
        var token = Keys.NewToken();
        // The load-test option moves the issue time back by a fixed span; otherwise nothing is
        // subtracted. The same millisecond value is stored and sent to the client, so both hold
        // one issue time.
        var issued = Sql.ToMilliseconds(clock.GetUtcNow() - (options.LoadTestTokensInPast ? ServerOptions.LoadTestBackdating : TimeSpan.Zero));
        await runs.IssueAsync(token, player.Id, song.Song, song.ContentHash, song.Simulation, issued);
        return Results.Json(new { token, issuedAt = Sql.Iso(issued) }, statusCode: 201);
    }

    private static async Task<IResult> SubmitRun(string token, HttpContext ctx, PlayerStore players, RunStore runs, SongBook songs, TimeProvider clock,
        ServerOptions options, ILoggerFactory logs)
    {
        var player = await SignedIn(ctx, players);
        var run = await OwnRun(token, player, runs);
        if (run.State != "issued") throw new ApiException(409, "token_used", "This run has been sent already: a run counts once.");
        // The claim stays null without the header. It is passed to the queue and logged, and
        // decides nothing in this method; a malformed one is refused before the body is read,
        // leaving the token open.
        int? claimed = null;
        if (ctx.Request.Headers["X-Claimed-Score"] is { Count: > 0 } header)
            claimed = int.TryParse(header.ToString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var c)
                ? c : throw ApiException.BadRequest("X-Claimed-Score is a whole number.");
        var bytes = await ReadBody(ctx, options.MaxReplayBytes);
        Replay replay;
        try
        {
            replay = Replay.FromBytes(bytes);
        }
        catch (ReplayFormatException e)
        {
            // A file spoilt on its way is no verdict on the run: the token stays open for the sound copy.
            throw new ApiException(400, "replay_damaged", "The replay cannot be read: " + e.Message + ".");
        }
        var song = songs.Find(run.Song) ?? throw ApiException.SongUnknown(run.Song);
        // Taken once, so the check, a refusal and the queue entry all carry the same moment.
        var now = clock.GetUtcNow();
        if (Submission.Check(replay, run, player.Name, token, now) is { } refusal)
        {
            // The others are verdicts on the run: its token is spent.
            if (refusal.Code != "replay_damaged") await runs.RefuseAsync(run.Id, refusal.Code, now);
            throw new ApiException(400, refusal.Code, refusal.Message);
        }
        // The state read above may be stale by now, since another request with the same token can
        // get in during the awaits. The queue's own answer therefore decides, and Used gives the
        // same 409 as the early check.
        var result = await runs.QueueAsync(run, bytes, Submission.InputHash(replay), claimed, Sql.ToMilliseconds(now));
        switch (result)
        {
            case RunStore.QueueResult.Used:
                throw new ApiException(409, "token_used", "This run has been sent already: a run counts once.");
            case RunStore.QueueResult.Duplicate:
                // A duplicate spends the token too, unlike a damaged replay.
                await runs.RefuseAsync(run.Id, "input_duplicate", now);
                throw new ApiException(409, "input_duplicate", "The board holds a run with exactly these inputs already.");
        }
        if (claimed != null)
            logs.CreateLogger("Zorvane.Server.Runs").LogInformation("run {Run} of {Song} queued; the client claims the score {Claimed}", run.Id, song.Song, claimed);
        // 202 rather than 200, because the run has no verdict yet; RunState reports it later.
        return Results.Json(new { state = "queued" }, statusCode: 202);
    }

    private static async Task<IResult> RunState(string token, HttpContext ctx, PlayerStore players, RunStore runs)
    {
        var player = await SignedIn(ctx, players);
        var run = await OwnRun(token, player, runs);
        var s = await runs.StatusAsync(run.Id);
        return Results.Ok(new { state = s.State, score = s.Score, rank = s.Rank, reason = s.Reason });
    }

    private static async Task<IResult> Board(string song, HttpContext ctx, SongBook songs, BoardStore boards)
    {
        if (songs.Find(song) == null) throw ApiException.SongUnknown(song);
        var limit = IntParameter(ctx, "limit", DefaultLimit, 1, MaxLimit);
        BoardKey? after = null;
        // Paging goes by the cursor from the previous answer's next; without one the page starts
        // with no key to follow.
        if (ctx.Request.Query["after"] is { Count: > 0 } cursor)
            after = BoardKey.FromCursor(cursor.ToString()) ?? throw ApiException.BadRequest("The cursor (after) is not one this server gave out.");
        var (rows, next) = await boards.PageAsync(song, limit, after);
        return Results.Ok(new { rows = rows.Select(Row), next });
    }

    private static async Task<IResult> PlayerPlace(string song, string name, HttpContext ctx, SongBook songs, PlayerStore players, BoardStore boards)
    {
        if (songs.Find(song) == null) throw ApiException.SongUnknown(song);
        var around = IntParameter(ctx, "around", DefaultAround, 0, MaxAround);
        // A name that could never have been registered skips the store and gets the same 404 as an
        // unknown one, clipped because it may be long.
        var player = (IsValidName(name) ? await players.FindByNameAsync(name) : null)
            ?? throw new ApiException(404, "player_unknown", "There is no player named " + ApiException.Clip(name) + ".");
        var place = await boards.AroundAsync(song, player.Id, around)
            ?? throw new ApiException(404, "no_run", player.Name + " has no ranked run of " + song + ".");
        return Results.Ok(new { rank = place.Row.Rank, row = Row(place.Row), above = place.Above.Select(Row), below = place.Below.Select(Row) });
    }

    /// <summary>
    /// Shared by Board and PlayerPlace so their rows have one shape. The runId is what the replay
    /// route takes.
    /// </summary>
    private static object Row(BoardRow r) => new { rank = r.Rank, name = r.Name, score = r.Score, achievedAt = Sql.Iso(r.AchievedAt), runId = r.RunId };

    /// <summary>
    /// A missing or unreadable header and an unknown key both end in the same 401.
    /// </summary>
    private static async Task<PlayerAccount> SignedIn(HttpContext ctx, PlayerStore players) =>
        Keys.FromAuthorization(ctx.Request.Headers.Authorization) is { } key && await players.FindByKeyAsync(Keys.Hash(key)) is { } player
            ? player
            : throw ApiException.Unauthorized();

    /// <summary>
    /// A malformed token is answered like an unknown one, without a query. Ownership is checked
    /// here, so callers may use the returned record as the player's own.
    /// </summary>
    private static async Task<RunRecord> OwnRun(string token, PlayerAccount player, RunStore runs)
    {
        var run = (Keys.IsWellFormed(token, Keys.TokenLength) ? await runs.FindAsync(token) : null)
            ?? throw new ApiException(404, "token_unknown", "The server issued no run with this token.");
        if (run.PlayerId != player.Id) throw new ApiException(403, "token_not_yours", "This run was issued to another player.");
        return run;
    }

    private static int IntParameter(HttpContext ctx, string name, int fallback, int min, int max)
    {
        // Only an absent parameter gets the fallback. Values out of range are refused, not
        // clamped, and NumberStyles.None allows digits alone: limit=101, "+5" and an empty value
        // all give 400.
        if (ctx.Request.Query[name] is not { Count: > 0 } value) return fallback;
        return int.TryParse(value.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? n : throw ApiException.BadRequest($"{name} is a whole number from {min} to {max}.");
    }

    private static async Task<T> ReadJson<T>(HttpContext ctx) where T : class
    {
        var bytes = await ReadBody(ctx, ctx.RequestServices.GetService(typeof(ServerOptions)) is ServerOptions o ? o.MaxJsonBytes : 4096);
        try
        {
            // The JSON literal null deserializes to null without an exception, hence the extra
            // refusal; being an ApiException, it passes the catch below.
            return JsonSerializer.Deserialize<T>(bytes, Json) ?? throw ApiException.BadRequest("The body is a JSON object.");
        }
        catch (JsonException)
        {
            throw ApiException.BadRequest("The body is not valid JSON of the expected shape.");
        }
    }

    /// <summary>The body, refused with 413 as soon as it passes <paramref name="limit"/> bytes (whatever Content-Length says).</summary>
    private static async Task<byte[]> ReadBody(HttpContext ctx, int limit)
    {
        // An absent Content-Length is null, which compares false here, so the loop has to count
        // for itself.
        if (ctx.Request.ContentLength > limit) throw ApiException.TooLarge(limit);
        var buffer = new MemoryStream();
        var chunk = new byte[16384];
        int n;
        while ((n = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted)) > 0)
        {
            // Tested before the write, so the buffer never exceeds the limit. With a limit of
            // 20000, reads of 16384 and 3616 bytes pass; one byte more is refused.
            if (buffer.Length + n > limit) throw ApiException.TooLarge(limit);
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }
}
