/*
 * Answers an HTTP client's requests in memory, so that client code runs its real request path
 * without a network. `SendAsync` records the request, fails if `Down` is set, finds the player by
 * the bearer key and then tries the routes from top to bottom. A run goes from POST /runs, which
 * gives a token, through POST /runs/{token}, which uses it up, to GET /runs/{token}, which tells
 * its state. Tests steer the answers through the settable properties, `Refuse`, `Rows`, `Take`,
 * `Judge` and `ForgetPlayers`, and read back `Requests` and `Submitted`.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Zorvane.GamesService.Tests;

/// <summary>
/// The online boards' contract served in memory: players and their keys, runs and their tokens, boards of rows.
/// <see cref="Down"/> makes every request fail as an unreachable server; <see cref="Refuse"/> answers the next
/// submissions with an error code of the contract.
/// </summary>
internal sealed class FakeBoardServer : HttpMessageHandler
{
    /// <summary>
    /// Player name by bearer key. A name stands under one key only, which registration ensures with
    /// `ContainsValue`.
    /// </summary>
    private readonly Dictionary<string, string> _nameOfKey = new(StringComparer.Ordinal);
    private readonly HashSet<string> _usedTokens = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds only what `Take` or `Judge` put in; a run without an entry has its state worked out
    /// from `_usedTokens`.
    /// </summary>
    private readonly Dictionary<string, (string State, int? Rank, string? Reason)> _verdicts = new(StringComparer.Ordinal);
    private int _tokens;

    public bool Down { get; set; }
    /// <summary>The error code every request for a run is answered with (null: runs are issued).</summary>
    public string? RefuseRuns { get; set; }
    /// <summary>
    /// One entry answers one submission, in the order added; once the queue is empty, a submission
    /// is judged by its token.
    /// </summary>
    public Queue<(HttpStatusCode Status, string Code)> Refuse { get; } = new();
    public List<(HttpMethod Method, string Path, string? Bearer)> Requests { get; } = new();
    public List<(string Token, long? Claimed, byte[] Body)> Submitted { get; } = new();
    public List<(int Rank, string Name, long Score, long RunId)> Rows { get; } = new();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var path = request.RequestUri!.AbsolutePath;
        var bearer = request.Headers.Authorization?.Parameter;
        // Recorded before the `Down` check, so a request that fails is listed too. The lock keeps
        // requests sent at the same time from breaking the list.
        lock (Requests) Requests.Add((request.Method, path + request.RequestUri.Query, bearer));
        if (Down) throw new HttpRequestException("Connection refused");
        // Null both for a missing key and for one the server does not know; the routes that need a
        // player answer either with 401.
        var me = bearer != null && _nameOfKey.TryGetValue(bearer, out var n) ? n : null;
        var parts = path.Trim('/').Split('/');
        if (request.Method == HttpMethod.Post && path == "/players")
        {
            var name = (await request.Content!.ReadFromJsonAsync<JsonElement>(cancellationToken)).GetProperty("name").GetString()!;
            if (_nameOfKey.ContainsValue(name)) return Error(HttpStatusCode.Conflict, "name_taken");
            // 32 random bytes make 44 Base64 characters, the last one padding. Without it, and
            // with '-' and '_' for '+' and '/', the key is 43 characters that need no escaping in
            // a URL.
            var key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
            _nameOfKey[key] = name;
            return Json(HttpStatusCode.Created, new { name, key });
        }
        if (path == "/players/me") return me == null ? Error(HttpStatusCode.Unauthorized, "unauthorized") : Json(HttpStatusCode.OK, new { name = me });
        if (request.Method == HttpMethod.Post && path == "/runs")
        {
            if (me == null) return Error(HttpStatusCode.Unauthorized, "unauthorized");
            if (RefuseRuns != null) return Error(HttpStatusCode.Conflict, RefuseRuns);
            var token = "token" + (++_tokens).ToString("D4", System.Globalization.CultureInfo.InvariantCulture) + "abcdefghijklmnop";
            return Json(HttpStatusCode.Created, new { token, issuedAt = "2026-01-02T03:04:05.678Z" });
        }
        if (request.Method == HttpMethod.Post && parts is ["runs", var t])
        {
            if (me == null) return Error(HttpStatusCode.Unauthorized, "unauthorized");
            // Comes before the token is marked as used, so a run refused from the queue can be
            // sent again with the same token.
            if (Refuse.TryDequeue(out var refusal)) return Error(refusal.Status, refusal.Code);
            if (!_usedTokens.Add(t)) return Error(HttpStatusCode.Conflict, "token_used");
            var claimed = request.Headers.TryGetValues("X-Claimed-Score", out var v) ? long.Parse(v.First(), System.Globalization.CultureInfo.InvariantCulture) : (long?)null;
            Submitted.Add((t, claimed, await request.Content!.ReadAsByteArrayAsync(cancellationToken)));
            return Json(HttpStatusCode.Accepted, new { state = "queued" });
        }
        if (request.Method == HttpMethod.Get && parts is ["runs", var asked])
        {
            if (me == null) return Error(HttpStatusCode.Unauthorized, "unauthorized");
            // A verdict wins; without one, a token that was taken is "queued" and any other is
            // "issued".
            var (state, rank, reason) = _verdicts.TryGetValue(asked, out var v) ? v : (_usedTokens.Contains(asked) ? "queued" : "issued", null, null);
            return Json(HttpStatusCode.OK, new { state, score = state == "ranked" ? 1230L : (long?)null, rank, reason });
        }
        if (parts is ["boards", var song]) return Json(HttpStatusCode.OK, new { rows = Rows.Select(RowJson), next = (string?)null });
        if (parts is ["boards", _, "players", var player])
        {
            var i = Rows.FindIndex(r => r.Name == player);
            if (i < 0) return Error(HttpStatusCode.NotFound, "no_run");
            // The nearest neighbour on each side, by position in `Rows`: `above` is empty for the
            // first row and `below` for the last.
            return Json(HttpStatusCode.OK, new { rank = Rows[i].Rank, row = RowJson(Rows[i]), above = Rows.Take(i).TakeLast(1).Select(RowJson), below = Rows.Skip(i + 1).Take(1).Select(RowJson) });
        }
        // The fourth byte is the length of the run's ID, so the ID "42" gives 1, 2, 3, 2.
        if (parts is ["runs", var id, "replay"]) return new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent([1, 2, 3, (byte)id.Length]) };
        return Error(HttpStatusCode.NotFound, "not_found");
    }

    /// <summary>The server took the run (and refused it for <paramref name="refusedFor"/>, when given) without the client hearing of it.</summary>
    public void Take(string token, string? refusedFor = null)
    {
        _usedTokens.Add(token);
        if (refusedFor != null) _verdicts[token] = ("refused", null, refusedFor);
    }

    /// <summary>The verification's verdict on a run it took: "ranked" (at <paramref name="rank"/>), "refused" (for <paramref name="reason"/>) or "failed".</summary>
    public void Judge(string token, string state, int? rank = null, string? reason = null) => _verdicts[token] = (state, rank, reason);

    /// <summary>The server's players are gone (its database was reset): every key is unknown to it.</summary>
    public void ForgetPlayers() => _nameOfKey.Clear();

    private static object RowJson((int Rank, string Name, long Score, long RunId) r) =>
        new { rank = r.Rank, name = r.Name, score = r.Score, achievedAt = "2026-01-02T03:04:05.678Z", runId = r.RunId };

    private static HttpResponseMessage Json(HttpStatusCode status, object body) => new(status) { Content = JsonContent.Create(body) };

    private static HttpResponseMessage Error(HttpStatusCode status, string code) =>
        Json(status, new { error = code, message = "Refused." });
}

/// <summary>A clock the test moves.</summary>
internal sealed class FakeTime : TimeProvider
{
    /// <summary>
    /// Stands still until a test sets it, so time limits can be crossed without waiting.
    /// </summary>
    public DateTimeOffset Now { get; set; } = new(2026, 1, 2, 3, 4, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
}
