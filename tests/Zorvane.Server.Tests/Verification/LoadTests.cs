using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Zorvane.Server.Tests.Verification;

/// <summary>
/// A small, bounded version of tools/server-load.sh: two servers on one database, players sending at once through
/// both, mutated copies among them, workers side by side and one that stops holding a job; every acknowledged run
/// is judged once.
/// </summary>
public sealed class LoadTests(LoadTests.Open server) : IClassFixture<LoadTests.Open>
{
    public sealed class Open : ServerFixture
    {
        protected override void Configure(ServerOptions options)
        {
            options.AddressRequestsPerMinute = 10_000_000;
            options.PlayerRequestsPerMinute = 10_000_000;
            options.LoadTestTokensInPast = true;
        }
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://127.0.0.1:5080;http://[::1]:5080", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://0.0.0.0:5080", false)]
    [InlineData("http://127.0.0.1:5080;http://192.168.1.4:5080", false)]
    [InlineData("http://*:5080", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Tokens_in_the_past_are_for_a_server_on_loopback_only(string? urls, bool allowed) =>
        Assert.Equal(allowed, ServerOptions.LoopbackOnly(urls));

    [DatabaseFact]
    public async Task Runs_sent_through_two_servers_at_once_are_each_judged_once()
    {
        await using var second = ServerHost.Build(server.Options, server.Clock, ["--urls", "http://127.0.0.1:0"]);
        await second.StartAsync();
        using var other = new HttpClient { BaseAddress = new Uri(second.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()) };

        // Twelve players, one play each, sent at once through both servers with no wait (the tokens are an hour old);
        // two forged scores (taken, then refused by verification) and two copies of another player's play (refused at once).
        async Task<(string Token, int Status, string Expect)> Send(int i)
        {
            var name = "load" + i;
            var key = await server.Register(name);
            var ticket = await server.Issue(key, "RainbowSocialism");
            var play = Wanderer.Play("RainbowSocialism", 300 + (i < 14 ? i : i - 14));
            play.PlayerName = name;
            play.Run = ticket;
            if (i is 12 or 13) play.End = play.End!.Value with { Score = play.End.Value.Score + 1000 };
            var content = new ByteArrayContent(play.ToBytes());
            content.Headers.ContentType = new("application/octet-stream");
            using var r = await (i % 2 == 0 ? server.Http : other).SendAsync(ServerFixture.Request(HttpMethod.Post, "/runs/" + ticket.Token, key, content));
            return (ticket.Token, (int)r.StatusCode, i < 12 ? "ranked" : i < 14 ? "refused" : "copy");
        }
        var sent = (await Task.WhenAll(Enumerable.Range(0, 14).Select(Send))).Concat(await Task.WhenAll(Send(14), Send(15))).ToList();
        Assert.All(sent, s => Assert.Equal(s.Expect == "copy" ? 409 : 202, s.Status));

        // A worker takes a job and stops (killed); its lease is made to run out rather than waited for.
        var lost = await server.Queue.ClaimAsync(Replay.SimulationVersion, "killed", default);
        await server.Scalar<int>("UPDATE jobs SET claimed_at = now() - interval '1 hour' WHERE id = $1", lost!.Id);
        await Task.WhenAll(Enumerable.Range(0, 3).Select(i => Task.Run(async () =>
        {
            var w = new VerificationWorker(server.Queue, "w" + i, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
            while (await w.RunOnceAsync()) { }
        })));
        Assert.False(await server.Queue.CompleteAsync(lost, VerificationWorker.Judge(lost), "build", "killed", []));

        foreach (var (token, _, expect) in sent.Where(s => s.Expect != "copy"))
        {
            Assert.Equal(expect, await server.Scalar<string>("SELECT state FROM runs WHERE token = $1", token));
            Assert.Equal(1L, await server.Scalar<long>("SELECT count(*) FROM verifications v JOIN runs r ON r.id = v.run_id WHERE r.token = $1", token));
        }
        Assert.Equal(0L, await server.Scalar<long>("SELECT count(*) FROM (SELECT run_id FROM board GROUP BY run_id HAVING count(*) > 1) x"));
        Assert.Equal(12L, await server.Scalar<long>("SELECT count(*) FROM board WHERE song = 'RainbowSocialism'"));
    }
}
