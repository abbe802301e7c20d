using System.Buffers.Binary;
using System.Buffers.Text;
using Npgsql;

namespace Zorvane.Server.Data;

public sealed record BoardRow(long Rank, string Name, int Score, DateTimeOffset AchievedAt, long RunId);

/// <summary>A board row's place in the order (score high to low, then earlier first, then the lower run id).</summary>
public readonly record struct BoardKey(int Score, DateTimeOffset AchievedAt, long RunId)
{
    /// <summary>An opaque cursor: the key as 20 bytes, base64url.</summary>
    public string ToCursor()
    {
        Span<byte> b = stackalloc byte[20];
        BinaryPrimitives.WriteInt32BigEndian(b, Score);
        BinaryPrimitives.WriteInt64BigEndian(b[4..], AchievedAt.UtcTicks);
        BinaryPrimitives.WriteInt64BigEndian(b[12..], RunId);
        return Base64Url.EncodeToString(b);
    }

    public static BoardKey? FromCursor(string text)
    {
        Span<byte> b = stackalloc byte[21];
        try
        {
            if (text.Length != 27 || !Base64Url.TryDecodeFromChars(text, b, out var n) || n != 20) return null;
        }
        catch (FormatException)
        {
            // Characters of the alphabet whose last one carries bits past the 20 bytes.
            return null;
        }
        var ticks = BinaryPrimitives.ReadInt64BigEndian(b[4..]);
        // The server's own times lie well inside these years (the ends would reach PostgreSQL as infinities).
        if (ticks < new DateTime(2000, 1, 1).Ticks || ticks > new DateTime(9000, 1, 1).Ticks) return null;
        return new BoardKey(BinaryPrimitives.ReadInt32BigEndian(b), new DateTimeOffset(ticks, TimeSpan.Zero), BinaryPrimitives.ReadInt64BigEndian(b[12..]));
    }
}

/// <summary>
/// The boards: each player's best run per song. Every query walks the index (song, score DESC, achieved_at, run_id):
/// a page is a keyset range of it and a rank is two index-only counts of the rows before a key.
/// </summary>
public sealed class BoardStore(NpgsqlDataSource db)
{
    private const string Columns = "b.score, b.achieved_at, b.run_id, p.name";

    /// <summary>The 1-based place of a key on the song's board; with <paramref name="next"/>, the place of the row after it.</summary>
    public static async Task<long> RankAsync(NpgsqlConnection conn, string song, int score, DateTimeOffset at, long runId, bool next = false)
    {
        var before = await Sql.ScalarAsync<long>(conn, null, $"""
            SELECT (SELECT count(*) FROM board WHERE song = $1 AND score > $2)
                 + (SELECT count(*) FROM board WHERE song = $1 AND score = $2 AND (achieved_at, run_id) {(next ? "<=" : "<")} ($3, $4))
            """, song, score, at, runId);
        return before + 1;
    }

    /// <summary>Up to <paramref name="limit"/> rows after <paramref name="after"/> (from the top when null), and the cursor of the next page.</summary>
    public async Task<(List<BoardRow> Rows, string? Next)> PageAsync(string song, int limit, BoardKey? after)
    {
        await using var conn = await db.OpenConnectionAsync();
        var rows = new List<BoardRow>(limit);
        long rank = 1;
        if (after is { } k)
        {
            rank = await RankAsync(conn, song, k.Score, k.AchievedAt, k.RunId, next: true);
            // A cursor whose row has left the board still marks a place: what follows it follows.
            await ReadRows(conn, rows, limit + 1, rank, $"""
                (SELECT {Columns} FROM board b JOIN players p ON p.id = b.player_id
                  WHERE b.song = $1 AND b.score = $2 AND (b.achieved_at, b.run_id) > ($3, $4) ORDER BY b.achieved_at, b.run_id LIMIT $5)
                UNION ALL
                (SELECT {Columns} FROM board b JOIN players p ON p.id = b.player_id
                  WHERE b.song = $1 AND b.score < $2 ORDER BY b.score DESC, b.achieved_at, b.run_id LIMIT $5)
                ORDER BY 1 DESC, 2, 3 LIMIT $5
                """, song, k.Score, k.AchievedAt, k.RunId, limit + 1);
        }
        else
            await ReadRows(conn, rows, limit + 1, rank, $"""
                SELECT {Columns} FROM board b JOIN players p ON p.id = b.player_id
                WHERE b.song = $1 ORDER BY b.score DESC, b.achieved_at, b.run_id LIMIT $2
                """, song, limit + 1);
        string? next = null;
        if (rows.Count > limit)
        {
            rows.RemoveAt(limit);
            var last = rows[^1];
            next = new BoardKey(last.Score, last.AchievedAt, last.RunId).ToCursor();
        }
        return (rows, next);
    }

    /// <summary>A player's row on the board with its rank and up to <paramref name="around"/> rows on each side; null when they have none.</summary>
    public async Task<(BoardRow Row, List<BoardRow> Above, List<BoardRow> Below)?> AroundAsync(string song, long playerId, int around)
    {
        await using var conn = await db.OpenConnectionAsync();
        BoardRow row;
        await using (var cmd = Sql.Command(conn, null, $"SELECT {Columns} FROM board b JOIN players p ON p.id = b.player_id WHERE b.song = $1 AND b.player_id = $2", song, playerId))
        await using (var r = await cmd.ExecuteReaderAsync())
        {
            if (!await r.ReadAsync()) return null;
            row = new BoardRow(0, r.GetString(3), r.GetInt32(0), r.GetFieldValue<DateTimeOffset>(1), r.GetInt64(2));
        }
        var rank = await RankAsync(conn, song, row.Score, row.AchievedAt, row.RunId);
        row = row with { Rank = rank };
        var above = new List<BoardRow>(around);
        if (around > 0)
        {
            // Read upwards (nearest first), then numbered from the top down.
            await ReadRows(conn, above, around, 0, $"""
                (SELECT {Columns} FROM board b JOIN players p ON p.id = b.player_id
                  WHERE b.song = $1 AND b.score = $2 AND (b.achieved_at, b.run_id) < ($3, $4) ORDER BY b.achieved_at DESC, b.run_id DESC LIMIT $5)
                UNION ALL
                (SELECT {Columns} FROM board b JOIN players p ON p.id = b.player_id
                  WHERE b.song = $1 AND b.score > $2 ORDER BY b.score, b.achieved_at DESC, b.run_id DESC LIMIT $5)
                ORDER BY 1, 2 DESC, 3 DESC LIMIT $5
                """, song, row.Score, row.AchievedAt, row.RunId, around);
            above.Reverse();
            for (var i = 0; i < above.Count; i++) above[i] = above[i] with { Rank = rank - above.Count + i };
        }
        var below = new List<BoardRow>(around);
        if (around > 0)
            await ReadRows(conn, below, around, rank + 1, $"""
                (SELECT {Columns} FROM board b JOIN players p ON p.id = b.player_id
                  WHERE b.song = $1 AND b.score = $2 AND (b.achieved_at, b.run_id) > ($3, $4) ORDER BY b.achieved_at, b.run_id LIMIT $5)
                UNION ALL
                (SELECT {Columns} FROM board b JOIN players p ON p.id = b.player_id
                  WHERE b.song = $1 AND b.score < $2 ORDER BY b.score DESC, b.achieved_at, b.run_id LIMIT $5)
                ORDER BY 1 DESC, 2, 3 LIMIT $5
                """, song, row.Score, row.AchievedAt, row.RunId, around);
        return (row, above, below);
    }

    private static async Task ReadRows(NpgsqlConnection conn, List<BoardRow> rows, int max, long firstRank, string sql, params object?[] args)
    {
        await using var cmd = Sql.Command(conn, null, sql, args);
        await using var r = await cmd.ExecuteReaderAsync();
        while (rows.Count < max && await r.ReadAsync())
            rows.Add(new BoardRow(firstRank + rows.Count, r.GetString(3), r.GetInt32(0), r.GetFieldValue<DateTimeOffset>(1), r.GetInt64(2)));
    }
}
