using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Zorvane.Load;

/// <summary>What became of one submission, as the client saw it.</summary>
internal enum Sent
{
    /// <summary>202: the server acknowledged the run; it must be judged, once.</summary>
    Acknowledged,
    /// <summary>An answer was lost (the database or server went down) and the retry found the token used: kept, not acknowledged.</summary>
    KeptUnacknowledged,
    /// <summary>A 4xx refusal at once (as meant for the mutated copies).</summary>
    Refused,
    /// <summary>No answer before the deadline.</summary>
    GaveUp,
}

/// <summary>
/// One simulated player's HTTP side: registers, takes a token, sends the replay with the token's header. A request
/// that meets a server or database that is down (no answer, 503) is sent again after a pause until the deadline, as
/// the game's waiting queue does.
/// </summary>
internal sealed class LoadClient(HttpClient http, IReadOnlyList<string> servers, IReadOnlyDictionary<string, (string Hash, int Simulation)> songs)
{
    private static int _names;

    public sealed record Player(string Name, string Key, string Server);

    public async Task<Player> RegisterAsync(int index, DateTime deadline)
    {
        var server = servers[index % servers.Count];
        while (true)
        {
            var name = "load" + Environment.ProcessId.ToString("x", CultureInfo.InvariantCulture) + "_" + Interlocked.Increment(ref _names);
            var (status, body) = await SendAsync(() => new HttpRequestMessage(HttpMethod.Post, server + "/players") { Content = JsonContent.Create(new { name }) }, deadline);
            if (status == 201) return new Player(name, body.GetProperty("key").GetString()!, server);
            // A registration whose answer was lost took the name: take another.
            if (status != 409) throw new InvalidOperationException($"registration answered {status}: {body}");
        }
    }

    /// <summary>Takes a token for the play's song and sends the play under it (changed by <paramref name="mutate"/> first); what came of it and the token.</summary>
    public async Task<(Sent Outcome, string Token, string? Error)> PlayAsync(Player p, Replay play, Action<Replay>? mutate, byte[]? rawOverride, DateTime deadline)
    {
        var (hash, simulation) = songs[play.Song];
        var (status, body) = await SendAsync(() => Signed(p, HttpMethod.Post, "/runs", JsonContent.Create(new { song = play.Song, contentHash = hash, simulation })), deadline);
        if (status != 201) return (Sent.GaveUp, "", "token: " + status);
        var token = body.GetProperty("token").GetString()!;
        var issued = DateTimeOffset.Parse(body.GetProperty("issuedAt").GetString()!, CultureInfo.InvariantCulture);
        var replay = Replay.FromBytes(play.ToBytes());
        replay.PlayerName = p.Name;
        replay.Run = new RunTicket(token, issued);
        mutate?.Invoke(replay);
        var bytes = rawOverride ?? replay.ToBytes();
        var first = true;
        while (true)
        {
            (status, body) = await SendAsync(() =>
            {
                var content = new ByteArrayContent(bytes);
                content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
                return Signed(p, HttpMethod.Post, "/runs/" + token, content);
            }, deadline, () => first = false);
            var error = body.ValueKind == JsonValueKind.Object && body.TryGetProperty("error", out var e) ? e.GetString() : null;
            if (status == 202) return (Sent.Acknowledged, token, null);
            if (status == 409 && error == "token_used" && !first) return (Sent.KeptUnacknowledged, token, error);
            if (status is >= 400 and < 500) return (Sent.Refused, token, error);
            return (Sent.GaveUp, token, "submission: " + status);
        }
    }

    private HttpRequestMessage Signed(Player p, HttpMethod method, string path, HttpContent? content)
    {
        var m = new HttpRequestMessage(method, p.Server + path) { Content = content };
        m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Key);
        return m;
    }

    /// <summary>Sends until an answer other than 503 comes, or the deadline passes (status 0).</summary>
    private async Task<(int Status, JsonElement Body)> SendAsync(Func<HttpRequestMessage> request, DateTime deadline, Action? retried = null)
    {
        while (true)
        {
            try
            {
                using var r = await http.SendAsync(request());
                var text = await r.Content.ReadAsStringAsync();
                var status = (int)r.StatusCode;
                if (status != 503)
                    return (status, text.Length > 0 && text[0] == '{' ? JsonDocument.Parse(text).RootElement.Clone() : default);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException) { }
            if (DateTime.UtcNow > deadline) return (0, default);
            retried?.Invoke();
            await Task.Delay(500);
        }
    }
}
