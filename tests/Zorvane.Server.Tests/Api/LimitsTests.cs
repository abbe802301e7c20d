/*
 * Shows that the rate limits work and are told apart: registrations per hour, requests per address
 * and requests per player. Each class has its own fixture with very low limits, so the counts of
 * one do not spill into the other. The number of requests in a test is tied to those limits, and
 * changing one means checking the other.
 */
using System.Net.Http.Json;

namespace Zorvane.Server.Tests.Api;

public sealed class AddressLimitTests(AddressLimitTests.Strict server) : IClassFixture<AddressLimitTests.Strict>
{
    public sealed class Strict : ServerFixture
    {
        protected override void Configure(ServerOptions options)
        {
            options.AddressRequestsPerMinute = 12;
            options.RegistrationsPerHour = 2;
        }
    }

    [DatabaseFact]
    public async Task Past_the_limits_an_address_is_told_to_come_back_later()
    {
        Assert.Equal(201, (int)(await server.Http.PostAsJsonAsync("/players", new { name = "one" })).StatusCode);
        Assert.Equal(201, (int)(await server.Http.PostAsJsonAsync("/players", new { name = "two" })).StatusCode);
        // Only the third request, well below twelve, so it is the registration limit that refuses
        // it.
        using var third = await server.Http.PostAsJsonAsync("/players", new { name = "three" });
        Assert.Equal(429, (int)third.StatusCode);
        // A missing header gives null, and null >= 1 is false, so this also proves the header is
        // there.
        Assert.True(third.Headers.RetryAfter?.Delta?.TotalSeconds >= 1);
        Assert.Equal("rate_limited", (await third.Content.ReadFromJsonAsync<ErrorBody>())!.Error);

        var statuses = new List<int>();
        // Three registrations and fifteen reads make 18 requests against a limit of 12.
        for (var i = 0; i < 15; i++)
        {
            using var r = await server.Http.GetAsync("/songs");
            statuses.Add((int)r.StatusCode);
            if (r.StatusCode == System.Net.HttpStatusCode.TooManyRequests) Assert.NotNull(r.Headers.RetryAfter);
        }
        Assert.Contains(429, statuses);
        Assert.DoesNotContain(statuses, s => s is not (200 or 429));
    }
}

public sealed class PlayerLimitTests(PlayerLimitTests.Strict server) : IClassFixture<PlayerLimitTests.Strict>
{
    public sealed class Strict : ServerFixture
    {
        protected override void Configure(ServerOptions options) => options.PlayerRequestsPerMinute = 6;
    }

    [DatabaseFact]
    public async Task A_player_past_the_limit_is_held_back_while_others_on_the_address_go_on()
    {
        var key = await server.Register("busy");
        var statuses = new List<int>();
        // Ten requests against a limit of six: the first must pass and the last must not.
        for (var i = 0; i < 10; i++) statuses.Add((await server.Send(HttpMethod.Get, "/players/me", key)).Status);
        Assert.Equal(429, statuses[^1]);
        Assert.Equal(200, statuses[0]);
        Assert.Equal(200, (await server.Send(HttpMethod.Get, "/songs", null)).Status);
        // A fresh player on the same address starts with a count of its own.
        Assert.Equal(200, (await server.Send(HttpMethod.Get, "/players/me", await server.Register("calm"))).Status);
    }
}
