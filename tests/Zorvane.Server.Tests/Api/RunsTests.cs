/*
 * Follows a run from its token to the board: issue, upload, verification, and the refusals at each
 * stage. The fixture's clock is moved by hand, because an upload is accepted only once the song
 * could have been played, and VerifyAll works the queue when a test asks for it. The database is
 * shared by the class, and inputs already handed in are refused as a duplicate. Each test that
 * gets a replay accepted therefore uses a song of its own, and a new one has to do likewise.
 */
using System.Net.Http.Json;
using System.Text.Json;

namespace Zorvane.Server.Tests.Api;

public sealed class RunsTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Static because xUnit makes a new instance for each test, while the names must differ across
    /// the whole shared database.
    /// </summary>
    private static int _players;

    private async Task<(string Name, string Key)> NewPlayer()
    {
        var name = "runner" + Interlocked.Increment(ref _players);
        return (name, await server.Register(name));
    }

    [DatabaseFact]
    public async Task The_songs_are_those_the_server_verifies()
    {
        var (status, body) = await server.Send(HttpMethod.Get, "/songs", null);
        Assert.Equal(200, status);
        var calc = body.EnumerateArray().Single(s => s.GetProperty("song").GetString() == "Calc");
        Assert.Equal(SongContentHash.Of("Calc").ToString("x16"), calc.GetProperty("contentHash").GetString());
        Assert.Equal(Replay.SimulationVersion, calc.GetProperty("simulation").GetInt32());
        // The catalogue gives seconds; a run has 60 frames to the second.
        Assert.Equal(SongLengths.GetCatalogSeconds("Calc") * 60, calc.GetProperty("frames").GetInt32());
    }

    [DatabaseFact]
    public async Task A_token_is_issued_for_a_known_song_and_content_only()
    {
        var (_, key) = await NewPlayer();
        var ticket = await server.Issue(key);
        Assert.True(ticket.Token.Length >= 22);
        // The issue time is cut to milliseconds, the precision at which a replay's header has to
        // repeat it.
        Assert.Equal(Sql.ToMilliseconds(server.Clock.GetUtcNow()), ticket.IssuedAt);

        var hash = SongContentHash.Of("Calc").ToString("x16");
        // A well-formed hash or simulation that differs from the server's is a conflict, 409; text
        // that is no hash, or fields left out, make a bad request, 400.
        foreach (var (body, status, error) in new (object Body, int Status, string Error)[]
        {
            (new { song = "Nope", contentHash = hash, simulation = 1 }, 404, "song_unknown"),
            (new { song = "Calc", contentHash = "0000000000000000", simulation = 1 }, 409, "content_mismatch"),
            (new { song = "Calc", contentHash = hash, simulation = 99 }, 409, "content_mismatch"),
            (new { song = "Calc", contentHash = "xyz", simulation = 1 }, 400, "bad_request"),
            (new { song = "Calc" }, 400, "bad_request"),
        })
        {
            var (s, b) = await server.Send(HttpMethod.Post, "/runs", key, JsonContent.Create(body));
            Assert.Equal((status, error), (s, b.GetProperty("error").GetString()));
        }
        Assert.Equal(401, (await server.Send(HttpMethod.Post, "/runs", null, JsonContent.Create(new { song = "Calc", contentHash = hash, simulation = 1 }))).Status);
    }

    [DatabaseFact]
    public async Task A_run_played_out_is_verified_and_ranked_with_the_score_the_server_computed()
    {
        var (name, key) = await NewPlayer();
        var ticket = await server.Issue(key, "IevanPolkka");
        // Exactly the song's length is enough; one second less is refused as too soon in another
        // test.
        server.Clock.Advance(Plays.Length("IevanPolkka"));
        // The client claims more than it scored: the claim is no score, only a flag on the run.
        Assert.Equal((202, null), await server.Submit(key, ticket.Token, Plays.ForRun("IevanPolkka", name, ticket), claimedScore: 999_999));
        // Read before VerifyAll, while the upload is still waiting in the queue.
        Assert.Equal("queued", (await server.Send(HttpMethod.Get, "/runs/" + ticket.Token, key)).Body.GetProperty("state").GetString());

        // At least one, not exactly one: other tests of this class leave queued runs behind, and
        // these may be verified here too.
        Assert.True(await server.VerifyAll() >= 1);
        var (_, run) = await server.Send(HttpMethod.Get, "/runs/" + ticket.Token, key);
        Assert.Equal("ranked", run.GetProperty("state").GetString());
        // The score comes from the recorded run, not from the 999,999 that was claimed.
        Assert.Equal(Plays.Golden("IevanPolkka").End!.Value.Score, run.GetProperty("score").GetInt32());
        // First place holds because no other test in this class ranks a run of this song.
        Assert.Equal(1, run.GetProperty("rank").GetInt32());
        Assert.Equal(JsonValueKind.Null, run.GetProperty("reason").ValueKind);
        Assert.Equal<string>(["claimed_score"], await server.Scalar<string[]>("SELECT flags FROM runs WHERE token = $1", ticket.Token) ?? []);
        // Its input statistics are kept with it, and the flag puts it on the review list (ranked all the same).
        Assert.True(await server.Scalar<int>("SELECT (input_stats->>'passes')::int FROM runs WHERE token = $1", ticket.Token) > 0);
        // The list may hold other players' runs, so it is narrowed to this player, who must appear
        // exactly once.
        var flagged = Assert.Single(await new RunStore(server.Db).FlaggedAsync("IevanPolkka", 50), f => f.Player == name);
        Assert.Equal(("claimed_score", Plays.Golden("IevanPolkka").End!.Value.Score), (string.Join(",", flagged.Flags), flagged.Score));
        Assert.Contains("\"framePerfect\"", flagged.Stats);
        Assert.Equal(1L, await server.Scalar<long>("SELECT count(*) FROM verifications v JOIN runs r ON r.id = v.run_id WHERE r.token = $1 AND v.simulation = $2", ticket.Token, Replay.SimulationVersion));

        // Anyone can fetch the ranked replay and verify it for themselves.
        var runId = await server.Scalar<long>("SELECT id FROM runs WHERE token = $1", ticket.Token);
        // Fetched by run id, not by token. Verifying the downloaded bytes shows that the stored
        // replay is complete.
        var bytes = await server.Http.GetByteArrayAsync($"/runs/{runId}/replay");
        Assert.Equal(VerifyOutcome.Verified, ReplayVerifier.Verify(Replay.FromBytes(bytes)).Outcome);
    }

    [DatabaseFact]
    public async Task A_replay_that_does_not_re_simulate_to_its_checkpoints_is_refused_as_a_mismatch()
    {
        var (name, key) = await NewPlayer();
        var ticket = await server.Issue(key, "RainbowSocialism");
        server.Clock.Advance(Plays.Length("RainbowSocialism"));
        // A forged result: the same inputs, a better end.
        var forged = Plays.ForRun("RainbowSocialism", name, ticket, r => r.End = r.End!.Value with { Score = r.End.Value.Score + 5000 });
        // The upload is taken, since its header is in order; the extra 5000 points only come to
        // light when the inputs are simulated again.
        Assert.Equal((202, null), await server.Submit(key, ticket.Token, forged));
        await server.VerifyAll();
        var (_, run) = await server.Send(HttpMethod.Get, "/runs/" + ticket.Token, key);
        Assert.Equal(("refused", "mismatch"), (run.GetProperty("state").GetString(), run.GetProperty("reason").GetString()));
        // Goes from the board back to the token, so a refused run that had slipped onto the board
        // would be found.
        Assert.Equal(0L, await server.Scalar<long>("SELECT count(*) FROM board b JOIN runs r ON r.id = b.run_id WHERE r.token = $1", ticket.Token));
    }

    /// <summary>
    /// Each first value must match a case label in the test below. One that matches none leaves the
    /// replay unaltered, which is what "too soon" relies on: there only the clock is wrong.
    /// </summary>
    public static TheoryData<string, int, string> Refusals => new()
    {
        { "practice: start frame", 400, "practice" },
        { "practice: flag", 400, "practice" },
        { "practice: speed", 400, "practice" },
        { "practice: cut song", 400, "practice" },
        { "header: player name", 400, "header_mismatch" },
        { "header: token", 400, "header_mismatch" },
        { "header: issue time", 400, "header_mismatch" },
        { "header: no run", 400, "header_mismatch" },
        { "header: song", 400, "header_mismatch" },
        { "header: content", 400, "header_mismatch" },
        { "too soon", 400, "too_soon" },
    };

    [DatabaseTheory]
    [MemberData(nameof(Refusals))]
    public async Task A_replay_whose_header_breaks_the_rules_is_refused_and_spends_the_token(string change, int status, string error)
    {
        var (name, key) = await NewPlayer();
        var ticket = await server.Issue(key);
        if (change != "too soon") server.Clock.Advance(Plays.Length("Calc"));
        else server.Clock.Advance(Plays.Length("Calc") - TimeSpan.FromSeconds(1));
        // The change is made before the replay is packed, so the file itself is sound and only the
        // header rule can refuse it.
        var bytes = Plays.ForRun("Calc", name, ticket, r =>
        {
            switch (change)
            {
                case "practice: start frame": r.StartFrame = 600; break;
                case "practice: flag": r.Flags = ReplayFlags.Invincible; break;
                case "practice: speed": r.Speed = 0.5f; break;
                case "practice: cut song": r.SongFrames = 3000; break;
                case "header: player name": r.PlayerName = name + "x"; break;
                case "header: token": r.Run = ticket with { Token = new string('A', 22) }; break;
                // One millisecond off is enough: the issue time has to match exactly.
                case "header: issue time": r.Run = ticket with { IssuedAt = ticket.IssuedAt.AddMilliseconds(-1) }; break;
                case "header: no run": r.Run = null; break;
                case "header: song": r.Song = "IevanPolkka"; break;
                // Toggling the lowest bit gives a different hash whatever the true one is.
                case "header: content": r.SongContentHash ^= 1; break;
            }
        });
        Assert.Equal((status, error), await server.Submit(key, ticket.Token, bytes));
        var (_, run) = await server.Send(HttpMethod.Get, "/runs/" + ticket.Token, key);
        Assert.Equal(("refused", error), (run.GetProperty("state").GetString(), run.GetProperty("reason").GetString()));
        // Even the unaltered replay is turned away now, which shows that the refusal above spent
        // the token.
        Assert.Equal((409, "token_used"), await server.Submit(key, ticket.Token, Plays.ForRun("Calc", name, ticket)));
    }

    /// <summary>
    /// The order matters: the refusals come first and all aim at the same good replay or token, so
    /// the 202 near the end proves that none of them spent it.
    /// </summary>
    [DatabaseFact]
    public async Task Tokens_are_checked_before_the_replay_and_a_damaged_upload_leaves_the_token_open()
    {
        var (name, key) = await NewPlayer();
        var (_, otherKey) = await NewPlayer();
        var ticket = await server.Issue(key);
        server.Clock.Advance(Plays.Length("Calc"));
        var good = Plays.ForRun("Calc", name, ticket);

        // A token of the right shape that was not issued and a malformed one get the same answer.
        Assert.Equal((404, "token_unknown"), await server.Submit(key, new string('B', 22), good));
        Assert.Equal((404, "token_unknown"), await server.Submit(key, "not-a-token", good));
        Assert.Equal((403, "token_not_yours"), await server.Submit(otherKey, ticket.Token, good));
        Assert.Equal((400, "replay_damaged"), await server.Submit(key, ticket.Token, good[..(good.Length / 2)]));
        // This file unpacks, but a replay without its end result still counts as damaged.
        Assert.Equal((400, "replay_damaged"), await server.Submit(key, ticket.Token, Plays.ForRun("Calc", name, ticket, r => r.End = null)));
        // One byte over the configured maximum.
        Assert.Equal((413, "too_large"), await server.Submit(key, ticket.Token, new byte[server.Options.MaxReplayBytes + 1]));
        Assert.Equal((400, "bad_request"), await SubmitWithClaim(key, ticket.Token, good, "lots"));

        Assert.Equal((202, null), await server.Submit(key, ticket.Token, good));
        Assert.Equal((409, "token_used"), await server.Submit(key, ticket.Token, good));
        // The state of a run is closed to other players as well, not only the upload.
        Assert.Equal(403, (await server.Send(HttpMethod.Get, "/runs/" + ticket.Token, otherKey)).Status);
    }

    /// <summary>
    /// Sets the claim as raw text, so that something other than a number can be sent. It reads an
    /// error body, so it is meant for uploads that are refused.
    /// </summary>
    private async Task<(int, string?)> SubmitWithClaim(string key, string token, byte[] replay, string claim)
    {
        var m = ServerFixture.Request(HttpMethod.Post, "/runs/" + token, key, new ByteArrayContent(replay));
        m.Headers.TryAddWithoutValidation("X-Claimed-Score", claim);
        using var r = await server.Http.SendAsync(m);
        return ((int)r.StatusCode, (await r.Content.ReadFromJsonAsync<ErrorBody>())!.Error);
    }

    [DatabaseFact]
    public async Task A_copied_input_stream_is_refused_whoever_sends_it()
    {
        var (name, key) = await NewPlayer();
        var (copier, copierKey) = await NewPlayer();
        var first = await server.Issue(key, "TurkishMarch");
        var second = await server.Issue(copierKey, "TurkishMarch");
        // Both tokens are issued before this one step, so both are old enough and the copy cannot
        // fail as too soon.
        server.Clock.Advance(Plays.Length("TurkishMarch"));
        Assert.Equal((202, null), await server.Submit(key, first.Token, Plays.ForRun("TurkishMarch", name, first)));
        // The copy carries the copier's own name and token: only its inputs give it away.
        Assert.Equal((409, "input_duplicate"), await server.Submit(copierKey, second.Token, Plays.ForRun("TurkishMarch", copier, second)));
        // Unlike a damaged upload, a duplicate closes the run: it is stored as refused together
        // with its reason.
        var (_, run) = await server.Send(HttpMethod.Get, "/runs/" + second.Token, copierKey);
        Assert.Equal(("refused", "input_duplicate"), (run.GetProperty("state").GetString(), run.GetProperty("reason").GetString()));
    }
}
