using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Zorvane.GamesService;

/// <summary>A server's answer: the value, or the contract's error code ("unreachable" when no answer came).</summary>
internal readonly record struct OnlineReply<T>(T? Value, string? Error, TimeSpan? RetryAfter = null)
{
    public bool Success => Error == null;
}

/// <summary>
/// The online boards' HTTP calls, one method each, to the contract the server serves: JSON in web casing, errors
/// as <c>{"error", "message"}</c>, a signed-in call with the key as its bearer token. Every call has a time limit;
/// a fault of the network or a body that is not the contract's becomes an error code, never an exception.
/// </summary>
internal sealed class OnlineClient : IDisposable
{
    public const string Unreachable = "unreachable";
    public const string BadResponse = "bad_response";
    public const string ServerError = "server_error";

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    private readonly HttpClient _http;

    public OnlineClient(Uri server, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        _http = handler != null ? new HttpClient(handler, disposeHandler: false) : new HttpClient();
        _http.BaseAddress = server;
        _http.Timeout = timeout ?? TimeSpan.FromSeconds(20);
        _http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Zorvane", "1"));
    }

    public Uri Server => _http.BaseAddress!;

    /// <summary>
    /// The server's base address from what the player typed: https when no scheme is given; http only for a
    /// loopback address (a key sent in the clear could be read on the way). Null with the reason's code otherwise.
    /// </summary>
    public static Uri? ParseAddress(string? text, out string? error)
    {
        error = "address_invalid";
        var t = (text ?? "").Trim();
        if (t.Length == 0 || t.Length > 2000) return null;
        if (!t.Contains("://", StringComparison.Ordinal)) t = "https://" + t;
        if (!Uri.TryCreate(t, UriKind.Absolute, out var uri) || uri.Host.Length == 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0) return null;
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
        {
            error = "address_insecure";
            return null;
        }
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp) return null;
        // The calls are relative to it: a server under a path keeps its path.
        var path = uri.AbsolutePath.EndsWith('/') ? uri.AbsolutePath : uri.AbsolutePath + "/";
        error = null;
        return new UriBuilder(uri.Scheme, uri.Host, uri.Port, path).Uri;
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    public Task<OnlineReply<PlayerReply>> Register(string name) =>
        Send<PlayerReply>(() => new HttpRequestMessage(HttpMethod.Post, "players") { Content = JsonContent.Create(new { name }, options: Json) }, null);

    public Task<OnlineReply<PlayerReply>> Me(string key) =>
        Send<PlayerReply>(() => new HttpRequestMessage(HttpMethod.Get, "players/me"), key);

    public Task<OnlineReply<RunReply>> StartRun(string key, string song, ulong contentHash, int simulation) =>
        Send<RunReply>(() => new HttpRequestMessage(HttpMethod.Post, "runs")
        {
            Content = JsonContent.Create(new { song, contentHash = contentHash.ToString("x16", CultureInfo.InvariantCulture), simulation }, options: Json),
        }, key);

    public Task<OnlineReply<SubmitReply>> Submit(string key, string token, long score, byte[] replay) =>
        Send<SubmitReply>(() =>
        {
            var content = new ByteArrayContent(replay);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            var request = new HttpRequestMessage(HttpMethod.Post, "runs/" + Uri.EscapeDataString(token)) { Content = content };
            request.Headers.Add("X-Claimed-Score", score.ToString(CultureInfo.InvariantCulture));
            return request;
        }, key);

    public Task<OnlineReply<RunStateReply>> RunState(string key, string token) =>
        Send<RunStateReply>(() => new HttpRequestMessage(HttpMethod.Get, "runs/" + Uri.EscapeDataString(token)), key);

    public Task<OnlineReply<BoardReply>> Board(string song, int limit) =>
        Send<BoardReply>(() => new HttpRequestMessage(HttpMethod.Get, "boards/" + Uri.EscapeDataString(song) + "?limit=" + limit.ToString(CultureInfo.InvariantCulture)), null);

    public Task<OnlineReply<AroundReply>> Around(string song, string name, int around) =>
        Send<AroundReply>(() => new HttpRequestMessage(HttpMethod.Get,
            "boards/" + Uri.EscapeDataString(song) + "/players/" + Uri.EscapeDataString(name) + "?around=" + around.ToString(CultureInfo.InvariantCulture)), null);

    public async Task<OnlineReply<byte[]>> RunReplay(long runId)
    {
        try
        {
            using var response = await _http.GetAsync("runs/" + runId.ToString(CultureInfo.InvariantCulture) + "/replay").ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return await Failure<byte[]>(response).ConfigureAwait(false);
            return new OnlineReply<byte[]>(await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false), null);
        }
        catch (Exception e) when (IsNetworkFault(e)) { return new OnlineReply<byte[]>(null, Unreachable); }
    }

    private async Task<OnlineReply<T>> Send<T>(Func<HttpRequestMessage> make, string? key) where T : class
    {
        try
        {
            using var request = make();
            if (key != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key);
            using var response = await _http.SendAsync(request).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return await Failure<T>(response).ConfigureAwait(false);
            var value = await response.Content.ReadFromJsonAsync<T>(Json).ConfigureAwait(false);
            return value != null ? new OnlineReply<T>(value, null) : new OnlineReply<T>(null, BadResponse);
        }
        catch (Exception e) when (IsNetworkFault(e)) { return new OnlineReply<T>(null, Unreachable); }
        catch (Exception e) when (e is JsonException or NotSupportedException) { return new OnlineReply<T>(null, BadResponse); }
    }

    /// <summary>The error code of a refusal; every server fault (5xx) is "server_error".</summary>
    private static async Task<OnlineReply<T>> Failure<T>(HttpResponseMessage response)
    {
        TimeSpan? retryAfter = response.Headers.RetryAfter?.Delta;
        string? code = null;
        try
        {
            var body = await response.Content.ReadFromJsonAsync<ErrorReply>(Json).ConfigureAwait(false);
            code = body?.Error;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or HttpRequestException) { }
        // A fault of the server (the database down) is one to wait out, whatever its body calls it.
        if ((int)response.StatusCode >= 500) code = ServerError;
        else if (string.IsNullOrEmpty(code) || code.Length > 64) code = BadResponse;
        return new OnlineReply<T>(default, code, retryAfter);
    }

    private static bool IsNetworkFault(Exception e) => e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException;

    public void Dispose() => _http.Dispose();

    internal sealed record PlayerReply(string Name, string? Key);
    internal sealed record RunReply(string Token, DateTimeOffset IssuedAt);
    internal sealed record SubmitReply(string State);
    internal sealed record RunStateReply(string State, long? Score, int? Rank, string? Reason);
    internal sealed record BoardRow(int Rank, string Name, long Score, DateTimeOffset AchievedAt, long RunId);
    internal sealed record BoardReply(List<BoardRow> Rows, string? Next);
    internal sealed record AroundReply(int Rank, BoardRow Row, List<BoardRow> Above, List<BoardRow> Below);
    private sealed record ErrorReply(string? Error, string? Message);
}
