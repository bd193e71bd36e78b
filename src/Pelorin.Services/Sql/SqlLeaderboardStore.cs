using System.Data.Common;
using System.Globalization;
using Pelorin.Services.Storage;

namespace Pelorin.Services.Sql;

/// <summary>Leaderboards in a SQL table ordered by one index (score descending, earlier reach, player id). A page
/// is read on one connection, so it costs one pool checkout however many statements it takes.</summary>
public sealed class SqlLeaderboardStore(SqlDatabase db) : ILeaderboardStore
{
    // Only a higher score replaces the row, so a late or repeated report never lowers a best.
    const string Upsert = """
        INSERT INTO scores (board_id, player_id, score, reached_at) VALUES (@board, @player, @score, @at)
        ON CONFLICT (board_id, player_id) DO UPDATE SET score = excluded.score, reached_at = excluded.reached_at
        WHERE excluded.score > scores.score
        """;

    const string Entry = """
        SELECT s.score,
            (SELECT COUNT(*) FROM scores h WHERE h.board_id = s.board_id AND h.score > s.score),
            (SELECT COUNT(*) FROM scores t WHERE t.board_id = s.board_id AND t.score = s.score
                AND (t.reached_at < s.reached_at OR (t.reached_at = s.reached_at AND t.player_id < s.player_id)))
        FROM scores s WHERE s.board_id = @board AND s.player_id = @player
        """;

    const string Range = """
        SELECT player_id, score FROM scores WHERE board_id = @board
        ORDER BY score DESC, reached_at, player_id LIMIT @count OFFSET @offset
        """;

    const string Higher = "SELECT COUNT(*) FROM scores WHERE board_id = @board AND score > @score";

    const string Count = "SELECT COUNT(*) FROM scores WHERE board_id = @board";

    public async Task<ScoreReport> ReportScoreAsync(string boardId, string playerId, long score, DateTimeOffset at, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        int changed;
        await using (var upsert = SqlDatabase.Command(connection, Upsert, transaction))
        {
            upsert.With("@board", boardId).With("@player", playerId).With("@score", score).With("@at", at.ToUnixTimeMilliseconds());
            changed = await upsert.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        long best;
        await using (var select = SqlDatabase.Command(connection, "SELECT score FROM scores WHERE board_id = @board AND player_id = @player", transaction))
        {
            select.With("@board", boardId).With("@player", playerId);
            best = Convert.ToInt64(await select.ExecuteScalarAsync(cancel).ConfigureAwait(false), CultureInfo.InvariantCulture);
        }
        await transaction.CommitAsync(cancel).ConfigureAwait(false);
        // The rank is counted after the commit, on the same connection: a count over a large board must not hold
        // SQLite's one write lock.
        long higher = await ScalarAsync(connection, Higher, boardId, best, cancel).ConfigureAwait(false);
        return new ScoreReport(best, changed > 0, higher + 1);
    }

    public async Task<bool> RemoveScoreAsync(string boardId, string playerId, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var delete = SqlDatabase.Command(connection, "DELETE FROM scores WHERE board_id = @board AND player_id = @player");
        delete.With("@board", boardId).With("@player", playerId);
        return await delete.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) > 0;
    }

    public async Task<ScoreEntry?> GetEntryAsync(string boardId, string playerId, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        return await EntryAsync(connection, boardId, playerId, cancel).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<ScoreEntry>> GetRangeAsync(string boardId, long offset, int count, CancellationToken cancel = default)
    {
        if (count <= 0 || offset < 0) return [];
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        return await RangeAsync(connection, boardId, offset, count, cancel).ConfigureAwait(false);
    }

    public async Task<long> CountAsync(string boardId, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        return await ScalarAsync(connection, Count, boardId, null, cancel).ConfigureAwait(false);
    }

    public async Task<BoardPage> GetPageAsync(string boardId, string playerId, long? offset, int count, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        var own = await EntryAsync(connection, boardId, playerId, cancel).ConfigureAwait(false);
        long first = offset is { } o ? Math.Max(0, o) : own == null ? 0 : BoardRanks.CentredOffset(own.Position, count);
        var rows = count > 0 ? await RangeAsync(connection, boardId, first, count, cancel).ConfigureAwait(false) : [];
        long total = await ScalarAsync(connection, Count, boardId, null, cancel).ConfigureAwait(false);
        return new BoardPage(own, rows, first, total);
    }

    static async Task<ScoreEntry?> EntryAsync(DbConnection connection, string boardId, string playerId, CancellationToken cancel)
    {
        await using var select = SqlDatabase.Command(connection, Entry);
        select.With("@board", boardId).With("@player", playerId);
        await using var reader = await select.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancel).ConfigureAwait(false)) return null;
        long higher = reader.GetInt64(1);
        return new ScoreEntry(playerId, reader.GetInt64(0), higher + 1, higher + reader.GetInt64(2));
    }

    static async Task<IReadOnlyList<ScoreEntry>> RangeAsync(DbConnection connection, string boardId, long offset, int count, CancellationToken cancel)
    {
        var raw = new List<(string Player, long Score)>(count);
        await using (var select = SqlDatabase.Command(connection, Range))
        {
            select.With("@board", boardId).With("@count", count).With("@offset", offset);
            await using var reader = await select.ExecuteReaderAsync(cancel).ConfigureAwait(false);
            while (await reader.ReadAsync(cancel).ConfigureAwait(false)) raw.Add((reader.GetString(0), reader.GetInt64(1)));
        }
        if (raw.Count == 0) return [];
        long higher = await ScalarAsync(connection, Higher, boardId, raw[0].Score, cancel).ConfigureAwait(false);
        return BoardRanks.Rows(raw, offset, higher);
    }

    static async Task<long> ScalarAsync(DbConnection connection, string sql, string boardId, long? score, CancellationToken cancel)
    {
        await using var command = SqlDatabase.Command(connection, sql);
        command.With("@board", boardId);
        if (score != null) command.With("@score", score.Value);
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancel).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }
}
