/*
 * Checks on a real database that migrating twice leaves the version count equal to the latest
 * number, and that a higher recorded version makes it throw.
 */
namespace Zorvane.Server.Tests.Data;

public sealed class MigrationsTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [DatabaseFact]
    public async Task Applying_again_changes_nothing_and_a_newer_schema_is_refused()
    {
        // The fixture already migrated this database when it started its server, so this is the
        // second pass.
        await Migrations.ApplyAsync(server.Db);
        Assert.Equal((long)Migrations.Latest, await server.Scalar<long>("SELECT count(*) FROM schema_versions"));

        await using var conn = await server.Db.OpenConnectionAsync();
        await Sql.ExecAsync(conn, null, "INSERT INTO schema_versions (version) VALUES ($1)", Migrations.Latest + 1);
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => Migrations.ApplyAsync(server.Db));
        Assert.Contains("newer than this server's", e.Message);
        // Removes the extra row, since migrating the fixture's database would keep throwing while
        // it stands.
        await Sql.ExecAsync(conn, null, "DELETE FROM schema_versions WHERE version = $1", Migrations.Latest + 1);
    }
}
