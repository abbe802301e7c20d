/*
 * Stores player accounts and looks them up by key hash or by name, opening a connection for each
 * call. Callers hash the key first; the plain key is not handled here.
 */
using Npgsql;

namespace Zorvane.Server.Data;

public sealed record PlayerAccount(long Id, string Name);

public sealed class PlayerStore(NpgsqlDataSource db)
{
    /// <summary>Registers a name with the hash of its key; false when the name is taken (in any letter case).</summary>
    public async Task<bool> TryCreateAsync(string name, byte[] keyHash, DateTimeOffset now)
    {
        await using var conn = await db.OpenConnectionAsync();
        try
        {
            await Sql.ExecAsync(conn, null, "INSERT INTO players (name, key_hash, created_at) VALUES ($1, $2, $3)", name, keyHash, now);
            // The insert itself tests the name, so two simultaneous registrations cannot both
            // succeed. Only the players_name index means "taken"; a repeated key_hash violates
            // another constraint and reaches the caller as an exception.
            return true;
        }
        catch (PostgresException e) when (Sql.IsUniqueViolation(e, "players_name"))
        {
            return false;
        }
    }

    public async Task<PlayerAccount?> FindByKeyAsync(byte[] keyHash)
    {
        await using var conn = await db.OpenConnectionAsync();
        await using var cmd = Sql.Command(conn, null, "SELECT id, name FROM players WHERE key_hash = $1", keyHash);
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? new PlayerAccount(r.GetInt64(0), r.GetString(1)) : null;
    }

    /// <summary>
    /// Lowercases both sides, matching the unique index on lower(name), so at most one row fits:
    /// "ADA" finds "Ada" and returns the stored spelling.
    /// </summary>
    public async Task<PlayerAccount?> FindByNameAsync(string name)
    {
        await using var conn = await db.OpenConnectionAsync();
        await using var cmd = Sql.Command(conn, null, "SELECT id, name FROM players WHERE lower(name) = lower($1)", name);
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? new PlayerAccount(r.GetInt64(0), r.GetString(1)) : null;
    }
}
