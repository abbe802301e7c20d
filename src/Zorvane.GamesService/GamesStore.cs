using System.Globalization;
using Microsoft.Data.Sqlite;
using Zorvane.Engine;

namespace Zorvane.GamesService;

/// <summary>
/// The games database: one SQLite file, written one transaction per report. Only the service's worker uses it,
/// one call at a time. A damaged file is set aside (renamed with a timestamp, kept for the player) and a new one made.
/// </summary>
internal sealed class GamesStore : IDisposable
{
    // SQLite's primary result codes this store tells apart.
    private const int SqliteError = 1, SqliteBusy = 5, SqliteLocked = 6, SqliteCorrupt = 11, SqliteNotADatabase = 26;

    private readonly string _path;
    private readonly TimeSpan _busyTimeout;
    /// <summary>
    /// Stays null until TryOpen has committed its whole setup, so IsOpen does not report a
    /// half-prepared file.
    /// </summary>
    private SqliteConnection? _db;
    /// <summary>
    /// Set by EnsureProfile during Open; new scores are stored under it, and ForgetScores deletes
    /// by it.
    /// </summary>
    private long _profileId;

    public GamesStore(string path, TimeSpan busyTimeout, bool readOnly = false)
    {
        _path = Path.GetFullPath(path);
        _busyTimeout = busyTimeout;
        IsReadOnly = readOnly;
    }

    public bool IsOpen => _db != null;

    /// <summary>Opened for reading only (another copy may own the file): nothing is made, migrated, set aside or written.</summary>
    public bool IsReadOnly { get; }
    public string? PlayerName { get; private set; }

    /// <summary>Opens (making or migrating) the file and the local profile. Null on success, else why it cannot be used.</summary>
    public string? Open(string playerName, IReadOnlyList<GamesServiceItem> declared)
    {
        if (_db != null) return null;
        var dir = Path.GetDirectoryName(_path)!;
        if (File.Exists(dir)) return "the data folder " + dir + " is a file";
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "the data folder " + dir + " cannot be made (" + e.Message + ")"; }
        if (Directory.Exists(_path)) return _path + " is a folder";
        if (IsReadOnly) return OpenReadOnly(playerName);

        var damage = TryOpen(playerName, declared);
        if (damage is not { Damaged: true }) return damage?.Problem;
        var keptAs = SetAside();
        if (keptAs == null) return "the file is damaged (" + damage.Value.Problem + ") and cannot be moved aside";
        var retry = TryOpen(playerName, declared);
        if (retry != null) return retry.Value.Problem;
        Log.Warning("[LocalGamesService] The games database " + _path + " was damaged (" + damage.Value.Problem + "): kept as " +
                    Path.GetFileName(keptAs) + ", and a new one was made");
        return null;
    }

    private (bool Damaged, string Problem)? TryOpen(string playerName, IReadOnlyList<GamesServiceItem> declared)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // a closed connection lets go of the file (to set it aside)
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(_busyTimeout.TotalSeconds)),
        }.ToString();
        var db = new SqliteConnection(cs);
        try
        {
            db.Open();
            if (SQLitePCL.raw.sqlite3_db_readonly(db.Handle, "main") == 1)
                return Fail(db, false, "the file can only be read");
            Exec(db, null, "PRAGMA busy_timeout = " + ((int)_busyTimeout.TotalMilliseconds).ToString(CultureInfo.InvariantCulture));
            var check = Scalar(db, null, "PRAGMA quick_check") as string;
            if (check != "ok") return Fail(db, true, "integrity check: " + check);
            // A newer game's file, or one of a version no game made, is left exactly as it is (not even its
            // journal mode changes).
            var version = GamesSchema.ReadVersion(db);
            if (version > GamesSchema.CurrentVersion) return Fail(db, false, NewerVersion(version));
            if (version < 0) return Fail(db, false, UnsupportedVersion(version));
            Scalar(db, null, "PRAGMA journal_mode = WAL");
            Exec(db, null, "PRAGMA synchronous = FULL");
            using (var tx = db.BeginTransaction(deferred: false))
            {
                // A file that is a sound database but not of our shape (a table or column gone, a profile without a
                // name) would fail here at every start: it is damaged like any other.
                string? shape;
                try
                {
                    if (!GamesSchema.Migrate(db, tx, out var from)) return Fail(db, false, NewerVersion(from));
                    shape = GamesSchema.CheckShape(db, tx);
                }
                catch (SqliteException e) when (e.SqliteErrorCode == SqliteError) { shape = e.Message; }
                if (shape != null) return Fail(db, true, "it is not in the shape of a games database: " + shape);
                _profileId = EnsureProfile(db, tx, playerName);
                WriteItems(db, tx, declared);
                tx.Commit();
            }
            _db = db;
            return null;
        }
        catch (SqliteException e)
        {
            var damaged = e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;
            var problem = e.SqliteErrorCode is SqliteBusy or SqliteLocked ? "another program holds it locked" : e.Message;
            return Fail(db, damaged, problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return Fail(db, false, e.Message);
        }
    }

    private string? OpenReadOnly(string playerName)
    {
        const string why = "this copy runs read-only, since the data folder could not be locked";
        if (!File.Exists(_path)) return why + ", and there is no games database yet";
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(_busyTimeout.TotalSeconds)),
        }.ToString());
        string Refuse(string problem)
        {
            db.Dispose();
            return why + ", and " + problem;
        }
        try
        {
            db.Open();
            Exec(db, null, "PRAGMA busy_timeout = " + ((int)_busyTimeout.TotalMilliseconds).ToString(CultureInfo.InvariantCulture));
            if (Scalar(db, null, "PRAGMA quick_check") as string is var check && check != "ok") return Refuse("the file is damaged (" + check + ")");
            var version = GamesSchema.ReadVersion(db);
            if (version != GamesSchema.CurrentVersion) return Refuse("the file is at schema version " + version.ToString(CultureInfo.InvariantCulture));
            if (GamesSchema.CheckShape(db, null) is { } shape) return Refuse(shape);
            using (var find = Command(db, null, "SELECT id, name FROM profile ORDER BY id LIMIT 1"))
            using (var r = find.ExecuteReader())
            {
                // Without a profile the boards show everyone's scores and none as the player's own.
                (_profileId, PlayerName) = r.Read() ? (r.GetInt64(0), r.GetString(1)) : (0L, playerName);
            }
            _db = db;
            return null;
        }
        catch (SqliteException e)
        {
            return Refuse(e.SqliteErrorCode is SqliteBusy or SqliteLocked ? "another program holds the file locked" : e.Message);
        }
    }

    private static string NewerVersion(int version) =>
        "it was made by a newer version of the game (schema " + version.ToString(CultureInfo.InvariantCulture) + ")";

    private static string UnsupportedVersion(int version) =>
        "it has an unsupported schema version (" + version.ToString(CultureInfo.InvariantCulture) + ")";

    private static (bool, string) Fail(SqliteConnection db, bool damaged, string problem)
    {
        // Closes the connection before the caller goes on, since SetAside may have to move the
        // file next.
        db.Dispose();
        return (damaged, problem);
    }

    /// <summary>Renames the file (and its write-ahead log) to name.corrupt-yyyyMMdd-HHmmss; the new name, or null.</summary>
    private string? SetAside()
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = _path + ".corrupt-" + stamp;
        // A second damaged file within the same second gets the ending "-2", the next "-3", so no
        // kept file is overwritten.
        for (var n = 2; File.Exists(target); n++) target = _path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(_path, target);
            // The log may hold committed changes that are not yet in the main file, so it moves
            // along under the matching name. The -shm file is only an index that SQLite can
            // rebuild from the log, so it is deleted.
            if (File.Exists(_path + "-wal")) File.Move(_path + "-wal", target + "-wal");
            if (File.Exists(_path + "-shm")) File.Delete(_path + "-shm");
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[LocalGamesService] Could not set the damaged games database aside: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Uses the profile with the lowest id. The given name counts only when the table is empty, so
    /// a changed system user name does not rename an existing profile.
    /// </summary>
    private long EnsureProfile(SqliteConnection db, SqliteTransaction tx, string playerName)
    {
        using var find = Command(db, tx, "SELECT id, name FROM profile ORDER BY id LIMIT 1");
        using (var r = find.ExecuteReader())
        {
            if (r.Read())
            {
                var id = r.GetInt64(0);
                PlayerName = r.GetString(1);
                // Ends the SELECT before the UPDATE runs on the same connection.
                r.Close();
                using var adopt = Command(db, tx, "UPDATE scores SET profile_id = $p WHERE profile_id IS NULL", ("$p", id));
                adopt.ExecuteNonQuery();
                return id;
            }
        }
        using var add = Command(db, tx, "INSERT INTO profile (name, created_at) VALUES ($name, $at) RETURNING id", ("$name", playerName), ("$at", Now()));
        PlayerName = playerName;
        var made = Convert.ToInt64(add.ExecuteScalar(), CultureInfo.InvariantCulture);
        // Migrating a version 1 file without a profile leaves profile_id NULL in its scores. They
        // are given to the new profile, or Leaderboard would not count them as the player's.
        using var adoptAll = Command(db, tx, "UPDATE scores SET profile_id = $p WHERE profile_id IS NULL", ("$p", made));
        adoptAll.ExecuteNonQuery();
        Log.Info("[LocalGamesService] Made the local profile \"" + playerName + "\"");
        return made;
    }

    /// <summary>
    /// The list index becomes the position, so callers pass the full list, not just additions.
    /// Items missing from it keep their rows, and if a kind and id occur at 0 and 3, the later
    /// entry wins with position 3.
    /// </summary>
    private static void WriteItems(SqliteConnection db, SqliteTransaction tx, IReadOnlyList<GamesServiceItem> items)
    {
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            using var cmd = Command(db, tx, "INSERT INTO items (kind, id, name, position) VALUES ($kind, $id, $name, $pos) " +
                                            "ON CONFLICT (kind, id) DO UPDATE SET name = excluded.name, position = excluded.position",
                ("$kind", KindText(it.Kind)), ("$id", it.Id), ("$name", it.Name), ("$pos", i));
            cmd.ExecuteNonQuery();
        }
    }

    public void Declare(IReadOnlyList<GamesServiceItem> items) => InTransaction(tx => WriteItems(_db!, tx, items));

    /// <summary>How many of the latest replays a board keeps per player, beside its best.</summary>
    public const int KeptLatestReplays = 10;

    /// <summary>
    /// A score, and the replay of the play that made it beside it (when there is one): the board then keeps the
    /// player's best replay and the latest ten, and the others go in the same transaction.
    /// </summary>
    public void AddScore(string board, long score, byte[]? replay = null) => InTransaction(tx =>
    {
        var at = Now();
        using var cmd = Command(_db!, tx, "INSERT INTO scores (board, score, reported_at, profile_id) VALUES ($board, $score, $at, $p) RETURNING id",
            ("$board", board), ("$score", score), ("$at", at), ("$p", _profileId));
        var scoreId = Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        if (replay == null) return;
        KeepReplay(tx, board, score, at, scoreId, replay);
    });

    /// <summary>A replay made elsewhere, kept with its play's score but no score of its own; one kept already stays as it is.</summary>
    public ReplayImport AddReplay(string board, long score, byte[] replay)
    {
        var outcome = ReplayImport.Kept;
        InTransaction(tx =>
        {
            using (var same = Command(_db!, tx, "SELECT COUNT(*) FROM replays WHERE board = $board AND profile_id IS $p AND data = $data",
                       ("$board", board), ("$p", _profileId), ("$data", replay)))
                if (Convert.ToInt64(same.ExecuteScalar(), CultureInfo.InvariantCulture) > 0) { outcome = ReplayImport.AlreadyKept; return; }
            KeepReplay(tx, board, score, Now(), null, replay);
        });
        return outcome;
    }

    private void KeepReplay(SqliteTransaction tx, string board, long score, string at, long? scoreId, byte[] replay)
    {
        using (var add = Command(_db!, tx, "INSERT INTO replays (board, score, reported_at, profile_id, score_id, data) VALUES ($board, $score, $at, $p, $s, $data)",
                   ("$board", board), ("$score", score), ("$at", at), ("$p", _profileId), ("$s", (object?)scoreId ?? DBNull.Value), ("$data", replay)))
            add.ExecuteNonQuery();
        using var prune = Command(_db!, tx,
            "DELETE FROM replays WHERE board = $board AND profile_id IS $p AND id NOT IN (" +
            "SELECT id FROM (SELECT id FROM replays WHERE board = $board AND profile_id IS $p ORDER BY score DESC, reported_at, id LIMIT 1) " +
            "UNION SELECT id FROM (SELECT id FROM replays WHERE board = $board AND profile_id IS $p ORDER BY reported_at DESC, id DESC LIMIT " +
            KeptLatestReplays.ToString(CultureInfo.InvariantCulture) + "))",
            ("$board", board), ("$p", _profileId));
        prune.ExecuteNonQuery();
    }

    /// <summary>The boards the player has kept replays of, in name order.</summary>
    public IReadOnlyList<string> ReplayBoards()
    {
        var list = new List<string>();
        using var cmd = Command(_db!, null, "SELECT DISTINCT board FROM replays WHERE profile_id IS $p ORDER BY board", ("$p", _profileId));
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    /// <summary>The player's kept replays of a board: the best first, then the newest.</summary>
    public IReadOnlyList<KeptReplay> Replays(string board)
    {
        var list = new List<KeptReplay>();
        using var cmd = Command(_db!, null,
            "SELECT id, score, reported_at, data, id = (SELECT id FROM replays WHERE board = $board AND profile_id IS $p ORDER BY score DESC, reported_at, id LIMIT 1) AS best " +
            "FROM replays WHERE board = $board AND profile_id IS $p ORDER BY best DESC, reported_at DESC, id DESC",
            ("$board", board), ("$p", _profileId));
        using var r = cmd.ExecuteReader();
        while (r.Read())
            list.Add(new KeptReplay(r.GetInt64(0), board, r.GetInt64(1), ParseTime(r.GetString(2)), r.GetBoolean(4), (byte[])r.GetValue(3)));
        return list;
    }

    /// <summary>The local player's scores and their replays leave every board (other profiles' rows stay).</summary>
    public void ForgetScores() => InTransaction(tx =>
    {
        using var cmd = Command(_db!, tx, "DELETE FROM scores WHERE profile_id = $p", ("$p", _profileId));
        cmd.ExecuteNonQuery();
        // A replay is kept for its score: the best of a forgotten board would otherwise outlive it.
        using var replays = Command(_db!, tx, "DELETE FROM replays WHERE profile_id = $p", ("$p", _profileId));
        replays.ExecuteNonQuery();
    });

    /// <summary>Progress only grows; the first report of 100 % or more sets the unlock time, which then stays.</summary>
    public void SetProgress(string id, double progress) => InTransaction(tx =>
    {
        // The CASE has no ELSE, so below 100 the time is NULL. Reports of 40, 100 and 60 leave
        // progress 100 with the time of the second: MAX ignores the 60, and COALESCE keeps the
        // time already stored.
        using var cmd = Command(_db!, tx,
            "INSERT INTO achievements (id, progress, unlocked_at) VALUES ($id, $progress, CASE WHEN $progress >= 100 THEN $at END) " +
            "ON CONFLICT (id) DO UPDATE SET progress = MAX(progress, excluded.progress), unlocked_at = COALESCE(unlocked_at, excluded.unlocked_at)",
            ("$id", id), ("$progress", progress), ("$at", Now()));
        cmd.ExecuteNonQuery();
    });

    /// <summary>
    /// A board as its screen shows it: each player once, by their best score, and the player's latest runs. Every
    /// score stays stored; a score of 0 is counted but never listed.
    /// </summary>
    public LeaderboardView Leaderboard(string board)
    {
        var db = _db!;
        var top = new List<LeaderboardRow>();
        LeaderboardRow? player = null;
        // Each player's best (equal scores: the earlier), the players then ranked the same way.
        using (var cmd = Command(db, null,
                   "WITH best AS (SELECT s.id, s.profile_id, s.score, s.reported_at, ROW_NUMBER() OVER " +
                   "(PARTITION BY s.profile_id ORDER BY s.score DESC, s.reported_at, s.id) AS n FROM scores s WHERE s.board = $board AND s.score > 0), " +
                   "ranked AS (SELECT id, profile_id, score, reported_at, ROW_NUMBER() OVER (ORDER BY score DESC, reported_at, id) AS place FROM best WHERE n = 1) " +
                   "SELECT r.place, COALESCE(p.name, ''), r.score, r.reported_at, r.profile_id IS $p FROM ranked r LEFT JOIN profile p ON p.id = r.profile_id " +
                   "WHERE r.place <= 10 OR r.profile_id IS $p ORDER BY r.place", ("$board", board), ("$p", _profileId)))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
            {
                var row = new LeaderboardRow(r.GetInt32(0), r.GetString(1), r.GetInt64(2), ParseTime(r.GetString(3)));
                if (row.Rank <= 10) top.Add(row);
                if (r.GetBoolean(4)) player = row;
            }
        using var count = Command(db, null, "SELECT COUNT(*) FROM scores WHERE board = $board", ("$board", board));
        var total = Convert.ToInt32(count.ExecuteScalar(), CultureInfo.InvariantCulture);

        var recent = new List<RecentRun>();
        using (var runs = Command(db, null,
                   "SELECT score, reported_at FROM scores WHERE board = $board AND profile_id = $p AND score > 0 " +
                   "ORDER BY reported_at DESC, id DESC LIMIT " + LeaderboardView.RecentCount.ToString(CultureInfo.InvariantCulture),
                   ("$board", board), ("$p", _profileId)))
        using (var r = runs.ExecuteReader())
            while (r.Read()) recent.Add(new RecentRun(r.GetInt64(0), ParseTime(r.GetString(1))));

        using var name = Command(db, null, "SELECT name FROM items WHERE kind = 'leaderboard' AND id = $board", ("$board", board));
        return new LeaderboardView(board, name.ExecuteScalar() as string, top, player, total) { Recent = recent };
    }

    /// <summary>The achievements the game named, in its order, then any other that was reported.</summary>
    public IReadOnlyList<AchievementState> Achievements()
    {
        var list = new List<AchievementState>();
        // Declared items without a report come back with NULL progress, read as 0 below. Reported
        // ids that were not declared get no name and the largest int as position, so they sort
        // last, by id among themselves.
        using var cmd = Command(_db!, null,
            "SELECT i.id, i.name, a.progress, a.unlocked_at, i.position FROM items i LEFT JOIN achievements a ON a.id = i.id WHERE i.kind = 'achievement' " +
            "UNION ALL SELECT a.id, NULL, a.progress, a.unlocked_at, 2147483647 FROM achievements a " +
            "WHERE a.id NOT IN (SELECT id FROM items WHERE kind = 'achievement') ORDER BY 5, 1");
        using var r = cmd.ExecuteReader();
        while (r.Read())
            list.Add(new AchievementState(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.IsDBNull(2) ? 0 : r.GetDouble(2),
                r.IsDBNull(3) ? null : ParseTime(r.GetString(3))));
        return list;
    }

    /// <summary>
    /// If the work throws, Commit is skipped and disposing the transaction rolls everything back;
    /// the exception goes on to the caller.
    /// </summary>
    private void InTransaction(Action<SqliteTransaction> work)
    {
        using var tx = _db!.BeginTransaction(deferred: false);
        work(tx);
        tx.Commit();
    }

    /// <summary>
    /// These words are stored in the items table and also written out in the queries of Leaderboard
    /// and Achievements, so they must change together.
    /// </summary>
    private static string KindText(GamesServiceItemKind kind) => kind == GamesServiceItemKind.Leaderboard ? "leaderboard" : "achievement";

    // Dates are stored as UTC round-trip text, which sorts in time order.
    private static string Now() => DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture);
    /// <summary>
    /// Text that is not a date throws FormatException, which the service's Read answers with null.
    /// </summary>
    private static DateTimeOffset ParseTime(string text) => DateTimeOffset.Parse(text, CultureInfo.InvariantCulture);

    /// <summary>
    /// While a transaction is open on the connection, a command must carry it or executing it
    /// throws, hence the tx argument. The caller disposes the command.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection db, SqliteTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (n, v) in parameters) cmd.Parameters.AddWithValue(n, v);
        return cmd;
    }

    private static void Exec(SqliteConnection db, SqliteTransaction? tx, string sql)
    {
        using var cmd = Command(db, tx, sql);
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection db, SqliteTransaction? tx, string sql)
    {
        using var cmd = Command(db, tx, sql);
        return cmd.ExecuteScalar();
    }

    public void Dispose()
    {
        // Clearing the field makes a second Dispose harmless and lets Open start afresh.
        _db?.Dispose();
        _db = null;
    }
}
