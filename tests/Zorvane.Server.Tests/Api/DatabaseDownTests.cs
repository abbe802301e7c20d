/*
 * Starts a real server whose connection string points at a database that refuses connections, and
 * checks that requests needing data get a 503 with a JSON error while the song list still answers.
 * No fixture or shared state is involved, so this test runs without a database.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Zorvane.Server.Tests.Api;

public sealed class DatabaseDownTests
{
    [Fact]
    public async Task Without_its_database_the_server_answers_503_with_an_error_body()
    {
        // Nothing listens on port 1 of loopback: every connection is refused at once.
        var options = new ServerOptions { ConnectionString = "Host=127.0.0.1;Port=1;Username=x;Database=x;Timeout=2", Workers = 0 };
        // Port 0 lets the system pick a free port, so the real address can only be read from the
        // server's features after StartAsync.
        await using var app = ServerHost.Build(options, args: ["--urls", "http://127.0.0.1:0"]);
        await app.StartAsync();
        using var http = new HttpClient { BaseAddress = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()) };
        foreach (var path in new[] { "/boards/Calc", "/players/me" })
        {
            // The key has the 43 characters of a registered one, so its length cannot be what gets
            // the request refused.
            var request = ServerFixture.Request(HttpMethod.Get, path, new string('k', 43));
            using var r = await http.SendAsync(request);
            Assert.Equal(503, (int)r.StatusCode);
            var body = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;
            Assert.Equal("database_unavailable", body.GetProperty("error").GetString());
        }
        // What needs no database still works.
        Assert.Equal(200, (int)(await http.GetAsync("/songs")).StatusCode);
    }
}
