/*
 * Covers registration and sign-in over HTTP: the key a new player receives, the names that are
 * refused, and the answer to a missing or unknown key. The tests share one database through the
 * fixture, so each registers a name no other test uses.
 */
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;

namespace Zorvane.Server.Tests.Api;

public sealed class PlayersTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [DatabaseFact]
    public async Task A_registered_player_signs_in_with_the_key_and_the_server_keeps_only_its_hash()
    {
        var key = await server.Register("Kasumi_01");
        Assert.Equal(43, key.Length);
        var (status, body) = await server.Send(HttpMethod.Get, "/players/me", key);
        Assert.Equal(200, status);
        Assert.Equal("Kasumi_01", body.GetProperty("name").GetString());

        var stored = await server.Scalar<byte[]>("SELECT key_hash FROM players WHERE name = $1", "Kasumi_01");
        // The hash is taken over the key's ASCII text, not over any bytes the text might encode.
        Assert.Equal(SHA256.HashData(Encoding.ASCII.GetBytes(key)), stored);
        // Casting a whole row to text takes in every column, so a column added later is searched
        // too.
        var dump = await server.Scalar<string>("SELECT string_agg(p::text, ',') FROM players p");
        Assert.DoesNotContain(key, dump);
    }

    /// <summary>
    /// Two letters are too few and seventeen too many; a space, a letter outside ASCII and
    /// punctuation are refused too. Null is sent as a JSON null, and must get the same error as a
    /// bad name.
    /// </summary>
    [DatabaseTheory]
    [InlineData("ab")]
    [InlineData("abcdefghijklmnopq")]
    [InlineData("has space")]
    [InlineData("dröm")]
    [InlineData("a'; DROP TABLE players; --")]
    [InlineData("")]
    [InlineData(null)]
    public async Task Names_outside_the_rules_are_refused(string? name)
    {
        var r = await server.Http.PostAsJsonAsync("/players", new { name });
        Assert.Equal(400, (int)r.StatusCode);
        Assert.Equal("name_invalid", (await r.Content.ReadFromJsonAsync<ErrorBody>())!.Error);
    }

    [DatabaseFact]
    public async Task A_name_is_taken_in_every_letter_case()
    {
        await server.Register("Mirai-x");
        // Refused with 409, as the name is well formed but clashes with the one above.
        var r = await server.Http.PostAsJsonAsync("/players", new { name = "MIRAI-X" });
        Assert.Equal(409, (int)r.StatusCode);
        Assert.Equal("name_taken", (await r.Content.ReadFromJsonAsync<ErrorBody>())!.Error);
    }

    /// <summary>
    /// No key, a malformed key and an unknown one get the same answer, so the reply does not tell
    /// which it was.
    /// </summary>
    [DatabaseTheory]
    [InlineData(null)]
    [InlineData("short")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")] // a key's shape, no one's key
    public async Task Without_a_known_key_the_answer_is_unauthorized(string? key)
    {
        var (status, body) = await server.Send(HttpMethod.Get, "/players/me", key);
        Assert.Equal(401, status);
        Assert.Equal("unauthorized", body.GetProperty("error").GetString());
    }
}
