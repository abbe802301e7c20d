using Npgsql;

namespace Zorvane.Server.Tests.Support;

/// <summary>
/// The private PostgreSQL that tools/test.sh starts (ZORVANE_TEST_DATABASE); each test class makes a database of its
/// own on it, so classes run side by side. In CI (CI=true) a missing one is a failure, not a skip.
/// </summary>
public static class TestDatabase
{
    public const string Variable = "ZORVANE_TEST_DATABASE";

    public static string? Server => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    private static bool InCi => Environment.GetEnvironmentVariable("CI") is "true" or "1";

    public static string? SkipReason => Server != null || InCi ? null
        : Variable + " is not set: PostgreSQL was not found (bash tools/test.sh starts a private one when it is installed); server tests skipped.";

    /// <summary>A new, empty database; its connection string.</summary>
    public static string Create()
    {
        var server = Server ?? throw new InvalidOperationException(Variable + " is not set, but CI=true needs the server's tests: tools/test.sh starts PostgreSQL.");
        var name = "zt_" + Guid.NewGuid().ToString("N");
        using (var conn = new NpgsqlConnection(server))
        {
            conn.Open();
            // A name made here, of hex digits: CREATE DATABASE takes no parameters.
            using var cmd = new NpgsqlCommand("CREATE DATABASE " + name, conn);
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(server) { Database = name, MaxPoolSize = 30 }.ConnectionString;
    }
}

/// <summary>A test that needs PostgreSQL.</summary>
public sealed class DatabaseFactAttribute : FactAttribute
{
    public DatabaseFactAttribute()
    {
        if (TestDatabase.SkipReason is { } reason) Skip = reason;
    }
}

public sealed class DatabaseTheoryAttribute : TheoryAttribute
{
    public DatabaseTheoryAttribute()
    {
        if (TestDatabase.SkipReason is { } reason) Skip = reason;
    }
}
