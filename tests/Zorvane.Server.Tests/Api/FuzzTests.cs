/*
 * Two players are registered and forty tokens issued to them, then twelve requests at a time are
 * built by Make and sent to the running server. Each answer is judged as it arrives and oddities
 * are collected, not thrown, so one bad answer does not hide the rest. Uploads that are accepted
 * are only counted; after the storm VerifyAll works through them, and the tables and the log are
 * checked last. Packed replays are cached in a static dictionary shared by the parallel requests.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Zorvane.Server.Tests.Api;

/// <summary>
/// Malformed requests and replays by the thousand, with the rate limits raised: every answer is a 4xx with an error
/// body (never a 500), the server keeps serving, nothing is ranked and no key reaches the log.
/// ZORVANE_FUZZ_REQUESTS sets how many (default 20,000).
/// </summary>
public sealed class FuzzTests(FuzzTests.Open server) : IClassFixture<FuzzTests.Open>
{
    /// <summary>
    /// With ordinary limits most requests would end in a 429 before reaching the code under test.
    /// </summary>
    public sealed class Open : ServerFixture
    {
        protected override void Configure(ServerOptions options)
        {
            options.AddressRequestsPerMinute = 10_000_000;
            options.PlayerRequestsPerMinute = 10_000_000;
        }
    }

    private static readonly string[] Songs = ["Calc", "IevanPolkka", "RainbowSocialism", "TurkishMarch"];

    [DatabaseFact]
    public async Task Twenty_thousand_malformed_requests_get_clear_refusals_and_rank_nothing()
    {
        // An unset, unreadable, zero or negative setting falls back to 20,000.
        var count = int.TryParse(Environment.GetEnvironmentVariable("ZORVANE_FUZZ_REQUESTS"), out var n) && n > 0 ? n : 20_000;
        var keyA = await server.Register("fuzz_a");
        var keyB = await server.Register("fuzz_b");
        var keys = new[] { keyA, keyB };
        // Issued tokens to aim at: most stay open (their replays are refused before they spend them).
        var tickets = new List<(string Key, string Name, RunTicket Ticket, string Song)>();
        // Song and player both follow from i, so each player gets twenty tokens over two songs:
        // fuzz_a has Calc and RainbowSocialism, fuzz_b has IevanPolkka and TurkishMarch.
        for (var i = 0; i < 40; i++)
        {
            var song = Songs[i % Songs.Length];
            var (key, name) = i % 2 == 0 ? (keyA, "fuzz_a") : (keyB, "fuzz_b");
            tickets.Add((key, name, await server.Issue(key, song), song));
        }
        // Must come after the tokens are issued: a replay sent sooner than its song could have
        // been played is refused as too soon, and would not reach the later checks.
        server.Clock.Advance(TimeSpan.FromMinutes(10));
        // Raised through Interlocked, as the loop bodies run in parallel; the bag below is
        // concurrent for the same reason.
        var queued = 0;
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();

        await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = 12 }, async (i, ct) =>
        {
            // A Random of its own for each request, because one instance must not be shared
            // between threads. Seeding it with i makes the choices repeatable; the bytes of a
            // cached variant still depend on which request packed it first.
            var random = new Random(i);
            var (key, name, ticket, song) = tickets[random.Next(tickets.Count)];
            var (request, what) = Make(random, i, key, keys[random.Next(2)], name, ticket, song);
            using (request)
            {
                HttpResponseMessage r;
                try
                {
                    r = await server.Http.SendAsync(request, ct);
                }
                catch (HttpRequestException e)
                {
                    failures.Add($"{what}: {e.Message} {e.InnerException?.Message}");
                    return;
                }
                using var _ = r;
                var status = (int)r.StatusCode;
                var text = await r.Content.ReadAsStringAsync(ct);
                // Accepted for verification, which is no verdict yet. The count is checked against
                // the number of tokens at the end.
                if (status == 202)
                {
                    Interlocked.Increment(ref queued);
                    return;
                }
                // Outside 400 to 499 only a 200 to a GET passes, since a random board query can
                // happen to be valid. A 201 to a junk registration or a 500 is a failure; a 404
                // goes on to the check of its body.
                if (status is < 400 or >= 500 && !(status == 200 && request.Method == HttpMethod.Get))
                    failures.Add($"{what}: {status} {text}");
                else if (status >= 400 && !IsErrorBody(text))
                    failures.Add($"{what}: {status} without an error body: {text}");
            }
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Take(20)));

        // Works through the queued replays before the counts below; without it, zero ranked runs
        // would prove nothing.
        await server.VerifyAll();
        Assert.Equal(0L, await server.Scalar<long>("SELECT count(*) FROM runs WHERE state = 'ranked'"));
        Assert.Equal(0L, await server.Scalar<long>("SELECT count(*) FROM board"));
        Assert.Equal(200, (await server.Send(HttpMethod.Get, "/songs", null)).Status);
        foreach (var key in keys) Assert.DoesNotContain(server.Logged, line => line.Contains(key, StringComparison.Ordinal));
        Assert.DoesNotContain(server.Logged, line => line.Contains("Exception", StringComparison.Ordinal));
        // An accepted replay spends its token, and forty were issued, so a higher count would mean
        // a token was taken twice.
        Assert.True(queued <= 40, "at most one replay per token is taken: " + queued);
    }

    /// <summary>
    /// True when both "error" and "message" are non-empty strings. Text that is not JSON, a missing
    /// property and a value of the wrong kind each raise one of the three caught exceptions and
    /// count as no.
    /// </summary>
    private static bool IsErrorBody(string text)
    {
        try
        {
            var e = JsonDocument.Parse(text).RootElement;
            return e.GetProperty("error").GetString() is { Length: > 0 } && e.GetProperty("message").GetString() is { Length: > 0 };
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return false;
        }
    }

    // Packing a replay is slow (the smallest compression): each variant is packed once and sent many times.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string Token, int Variant), byte[]> Packed = new();

    /// <summary>
    /// Variant numbers must not overlap between the cases of Make: 0 is the unaltered replay, 10 to
    /// 16 a wrong header field, 100 to 104 altered input. Two requests racing for one key may both
    /// pack, but both get the array that was stored. It is shared, so callers must not write to it.
    /// </summary>
    private static byte[] Variant(RunTicket ticket, int variant, Func<byte[]> pack) => Packed.GetOrAdd((ticket.Token, variant), _ => pack());

    /// <summary>
    /// Picks one of fourteen kinds of request with equal chance and returns it with a label that
    /// names the kind in a failure message. The caller disposes the request.
    /// </summary>
    private static (HttpRequestMessage, string) Make(Random random, int i, string key, string anyKey, string name, RunTicket ticket, string song)
    {
        HttpRequestMessage Json(HttpMethod m, string path, string body, string? k)
        {
            var r = ServerFixture.Request(m, path, k, new StringContent(body, Encoding.UTF8, "application/json"));
            return r;
        }
        // Between 0 and max - 1 characters, so it may be empty. The range stops below the
        // surrogates, which keeps each character valid by itself when encoded as UTF-8.
        string Junk(int max) => new(Enumerable.Range(0, random.Next(max)).Select(_ => (char)random.Next(1, 0xD7FF)).ToArray());
        // Headers carry printable ASCII only (the client refuses anything else before it is sent).
        string AsciiJunk(int max) => new(Enumerable.Range(0, random.Next(max)).Select(_ => (char)random.Next(0x20, 0x7F)).ToArray());
        // The song's true hash, so that in the run requests below another field can be the only
        // wrong one.
        var hash = SongContentHash.Of(song).ToString("x16");
        switch (random.Next(14))
        {
            // A serialized junk name, a name of 17 or more letters, which is over the permitted
            // length, or a body that is not an object at all.
            case 0: return (Json(HttpMethod.Post, "/players", random.Next(3) switch
            {
                0 => "{\"name\":" + JsonSerializer.Serialize(Junk(200)) + "}",
                1 => "{\"name\":\"" + new string('x', random.Next(17, 3000)) + "\"}",
                _ => Junk(100),
            }, null), "register");
            // Well-formed JSON whose shape is wrong, so it gets past the parser and has to be
            // refused afterwards.
            case 1: return (Json(HttpMethod.Post, "/players", random.Next(4) switch
            {
                0 => "{\"name\": 5}",
                1 => "[1,2,3]",
                2 => "{\"name\": {\"a\": [[[[[[]]]]]]}}",
                _ => "null",
            }, null), "register with wrong types");
            // A random hash, an unknown song, a simulation given as text, or plain junk. One in
            // four also comes without a key.
            case 2: return (Json(HttpMethod.Post, "/runs", random.Next(4) switch
            {
                0 => $"{{\"song\":\"{song}\",\"contentHash\":\"{random.NextInt64():x16}\",\"simulation\":1}}",
                1 => $"{{\"song\":{JsonSerializer.Serialize(Junk(50))},\"contentHash\":\"{hash}\",\"simulation\":1}}",
                2 => $"{{\"song\":\"{song}\",\"contentHash\":\"{hash}\",\"simulation\":\"one\"}}",
                _ => Junk(300),
            }, random.Next(4) == 0 ? null : key), "issue with a wrong body");
            case 3:
            {
                // A run's replay cut short, with bits flipped, or random bytes.
                var bytes = Variant(ticket, 0, () => Plays.ForRun(song, name, ticket));
                // The cut is shorter than the whole and may be empty. A range makes a new array
                // and Flip clones, so the cached replay stays as it was.
                bytes = random.Next(3) switch
                {
                    0 => bytes[..random.Next(bytes.Length)],
                    1 => Flip(bytes, random),
                    _ => RandomBytes(random, random.Next(0, 5000)),
                };
                return (Replay(ticket.Token, key, bytes), "damaged replay");
            }
            case 4:
            {
                // A sound file whose header is wrong in one field (re-packed, so its checks pass).
                var field = random.Next(7);
                var junk = Junk(40);
                // The callback runs only when this token and field are packed for the first time;
                // later requests send the same wrong value again.
                var bytes = Variant(ticket, 10 + field, () => Plays.ForRun(song, name, ticket, r =>
                {
                    switch (field)
                    {
                        case 0: r.SongContentHash = (ulong)random.NextInt64(); break;
                        case 1: r.Simulation = random.Next(2, 100); break;
                        case 2: r.PlayerName = junk; break;
                        case 3: r.Run = new RunTicket(junk, ticket.IssuedAt); break;
                        case 4: r.Speed = 2f; break;
                        case 5: r.StartFrame = random.Next(1, 9000); break;
                        default: r.Song = junk; break;
                    }
                }));
                return (Replay(ticket.Token, key, bytes), "header " + field);
            }
            // When the drawn key is the owner's own, none is sent, so the upload lacks the right
            // key either way.
            case 5: return (Replay(ticket.Token, anyKey == key ? null : anyKey, Variant(ticket, 0, () => Plays.ForRun(song, name, ticket))), "another player's token (or none)");
            case 6: return (Replay(random.Next(2) == 0 ? Junk(30) : Uri.EscapeDataString(Junk(40)) + "/../x", key, Variant(ticket, 0, () => Plays.ForRun(song, name, ticket))), "unknown token");
            case 7:
            {
                // The replay is the unaltered one, which leaves the claim header as the thing to
                // refuse.
                var m = Replay(ticket.Token, key, Variant(ticket, 0, () => Plays.ForRun(song, name, ticket)));
                m.Headers.TryAddWithoutValidation("X-Claimed-Score", AsciiJunk(20));
                return (m, "bad claimed score");
            }
            case 8:
            {
                // One in twenty values of i makes a large upload, the others 30 random bytes;
                // megabyte bodies in each of them would slow the run.
                if (i % 20 != 0) return (Replay(ticket.Token, key, RandomBytes(random, 30)), "tiny");
                // Asked with Expect: 100-continue, the refusal comes before the body is sent.
                var m = Replay(ticket.Token, key, new byte[(1 << 20) + 1 + random.Next(1000)]);
                // Without the wait, the client could still be sending when the server gives up,
                // and the broken connection would be recorded as a failure.
                m.Headers.ExpectContinue = true;
                return (m, "oversized");
            }
            case 9:
            {
                // Limits are drawn from -5 to 199, so both sides of the permitted range are hit.
                // Half the cursors are 20 random bytes in URL-safe base64, 27 characters without
                // padding: right alphabet, meaningless content.
                var m = ServerFixture.Request(HttpMethod.Get, "/boards/" + (random.Next(3) == 0 ? Uri.EscapeDataString(Junk(500)) : song) + "?limit=" + Uri.EscapeDataString(random.Next(3) switch
                {
                    0 => random.Next(-5, 200).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    1 => Junk(10),
                    _ => "50",
                }) + "&after=" + Uri.EscapeDataString(random.Next(2) == 0 ? Junk(40) : Convert.ToBase64String(RandomBytes(random, 20)).TrimEnd('=').Replace('+', '-').Replace('/', '_')), null);
                return (m, "board query");
            }
            // The around values run from -3 to 79, past both ends of the permitted range.
            case 10: return (ServerFixture.Request(HttpMethod.Get, "/boards/" + song + "/players/" + Uri.EscapeDataString(random.Next(2) == 0 ? new string('n', random.Next(1, 4000)) : Junk(30)) + "?around=" + random.Next(-3, 80), null), "player query");
            case 11: return (ServerFixture.Request(HttpMethod.Get, "/runs/" + random.Next(2) switch
            {
                0 => Uri.EscapeDataString(Junk(30)),
                _ => random.NextInt64().ToString(System.Globalization.CultureInfo.InvariantCulture) + "/replay",
            }, random.Next(2) == 0 ? key : null), "run query");
            case 12:
            {
                var m = ServerFixture.Request(HttpMethod.Get, "/players/me", null);
                // Added without validation, since the client would otherwise check the header's
                // form itself.
                m.Headers.TryAddWithoutValidation("Authorization", random.Next(2) == 0 ? "Bearer " + AsciiJunk(60) : AsciiJunk(80));
                return (m, "bad authorization");
            }
            default:
            {
                // A sound replay whose input was changed after the fact: taken, then refused when it does not re-simulate.
                var frame = random.Next(60, 600);
                // Five variants for each token: frame 123 gives 100 + 3 = 103. The first request
                // to pack a variant decides which frame is changed in it.
                var bytes = Variant(ticket, 100 + frame % 5, () => Plays.ForRun(song, name, ticket, r => r.Input = Altered(r.Input, frame)));
                return (Replay(ticket.Token, key, bytes), "altered input");
            }
        }
    }

    private static HttpRequestMessage Replay(string token, string? key, byte[] bytes)
    {
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        return ServerFixture.Request(HttpMethod.Post, "/runs/" + token, key, content);
    }

    /// <summary>
    /// Works on a clone because the argument is a cached array. Toggles one random bit, one to
    /// seven times; the input must not be empty, as an index is drawn from its length.
    /// </summary>
    private static byte[] Flip(byte[] bytes, Random random)
    {
        var copy = (byte[])bytes.Clone();
        for (var k = random.Next(1, 8); k > 0; k--) copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
        return copy;
    }

    private static byte[] RandomBytes(Random random, int length)
    {
        var b = new byte[length];
        random.NextBytes(b);
        return b;
    }

    /// <summary>
    /// Copies the stream frame by frame and swaps in one different input. X becomes -1 where it was
    /// 1 and 1 otherwise, so the replaced frame differs from the old one. A frame past the end
    /// would leave the copy unchanged.
    /// </summary>
    private static InputStream Altered(InputStream input, int frame)
    {
        var copy = new InputStream();
        var reader = input.Read();
        for (var f = 0; reader.Next(out var p); f++)
            copy.Add(f == frame ? new PlayerInput(PlayerInputKind.Keys, p.X == 1f ? -1f : 1f, 0f, false) : p);
        return copy;
    }
}
