using Microsoft.Data.Sqlite;

namespace Zorvane.GamesService;

/// <summary>
/// The tables of the games database and how each older version becomes the next. The version is the file's
/// PRAGMA user_version: 0 is a new, empty file; every step runs in the transaction that opens the database.
/// </summary>
internal static class GamesSchema
{
    public const int CurrentVersion = 3;

    // Step n turns version n - 1 into version n.
    private static readonly string[] Steps =
    [
        // 1: the profile, every score with its date, the achievements with their unlock time.
        """
        CREATE TABLE profile (id INTEGER PRIMARY KEY, name TEXT NOT NULL, created_at TEXT NOT NULL);
        CREATE TABLE scores (id INTEGER PRIMARY KEY, board TEXT NOT NULL, score INTEGER NOT NULL, reported_at TEXT NOT NULL);
        CREATE TABLE achievements (id TEXT PRIMARY KEY, progress REAL NOT NULL, unlocked_at TEXT);
        """,
        // 2: scores belong to a profile (the scores of version 1 to the first one); boards are read best first;
        // the boards and achievements the game names are kept, so an achievement not yet earned is listed.
        """
        ALTER TABLE scores ADD COLUMN profile_id INTEGER REFERENCES profile(id);
        UPDATE scores SET profile_id = (SELECT MIN(id) FROM profile);
        CREATE INDEX scores_by_board ON scores (board, score DESC, reported_at, id);
        CREATE TABLE items (kind TEXT NOT NULL, id TEXT NOT NULL, name TEXT NOT NULL, position INTEGER NOT NULL, PRIMARY KEY (kind, id));
        """,
        // 3: the replays of plays, beside the score each produced (the best and the latest per board are kept).
        """
        CREATE TABLE replays (id INTEGER PRIMARY KEY, board TEXT NOT NULL, score INTEGER NOT NULL, reported_at TEXT NOT NULL,
            profile_id INTEGER REFERENCES profile(id), score_id INTEGER REFERENCES scores(id) ON DELETE SET NULL, data BLOB NOT NULL);
        CREATE INDEX replays_by_board ON replays (board, profile_id, score DESC, reported_at, id);
        """,
    ];

    /// <summary>Version 1 as it was shipped (tests write a file of it to check the migration).</summary>
    internal static string Version1 => Steps[0];

    /// <summary>The steps up to <paramref name="version"/> as shipped (tests write a file of an older version).</summary>
    internal static string UpTo(int version) => string.Join("\n", Steps.Take(version));

    // The columns every query of the store names, per table, at the current version.
    private static readonly (string Table, string[] Columns)[] Shape =
    [
        ("profile", ["id", "name", "created_at"]),
        ("scores", ["id", "board", "score", "reported_at", "profile_id"]),
        ("achievements", ["id", "progress", "unlocked_at"]),
        ("items", ["kind", "id", "name", "position"]),
        ("replays", ["id", "board", "score", "reported_at", "profile_id", "score_id", "data"]),
    ];

    /// <summary>
    /// Null when a file at the current version has every table and column the store uses and its profile has a
    /// name; else what is wrong. A sound SQLite file can still lack them (made by hand, or by another program).
    /// </summary>
    public static string? CheckShape(SqliteConnection db, SqliteTransaction? tx)
    {
        foreach (var (table, columns) in Shape)
        {
            var have = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            using (var cmd = db.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = "SELECT name FROM pragma_table_info($t)";
                cmd.Parameters.AddWithValue("$t", table);
                using var r = cmd.ExecuteReader();
                while (r.Read()) have.Add(r.GetString(0));
            }
            if (have.Count == 0) return "the table " + table + " is missing";
            foreach (var c in columns)
                if (!have.Contains(c)) return "the column " + table + "." + c + " is missing";
        }
        using var nameless = db.CreateCommand();
        nameless.Transaction = tx;
        nameless.CommandText = "SELECT COUNT(*) FROM profile WHERE name IS NULL";
        return Convert.ToInt64(nameless.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) > 0 ? "a profile has no name" : null;
    }

    public static int ReadVersion(SqliteConnection db, SqliteTransaction? tx = null)
    {
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "PRAGMA user_version";
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Brings the file up to <see cref="CurrentVersion"/>; false (nothing changed) for a file of a newer version.</summary>
    public static bool Migrate(SqliteConnection db, SqliteTransaction tx, out int from)
    {
        from = ReadVersion(db, tx);
        if (from > CurrentVersion) return false;
        for (var v = from; v < CurrentVersion; v++)
        {
            using var cmd = db.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = Steps[v];
            cmd.ExecuteNonQuery();
        }
        if (from != CurrentVersion)
        {
            using var set = db.CreateCommand();
            set.Transaction = tx;
            // A pragma takes no parameter; the value is our own constant.
            set.CommandText = "PRAGMA user_version = " + CurrentVersion.ToString(System.Globalization.CultureInfo.InvariantCulture);
            set.ExecuteNonQuery();
        }
        return true;
    }
}
