using System.Data.Common;
using Pelorin.Services.Storage;

namespace Pelorin.Services.Sql;

/// <summary>Leaderboards in a SQL table ordered by one index (score descending, earlier reach, player id).</summary>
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
            best = Convert.ToInt64(await select.ExecuteScalarAsync(cancel).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
        }
        await transaction.CommitAsync(cancel).ConfigureAwait(false);
        return new ScoreReport(best, changed > 0);
    }

    public async Task<ScoreEntry?> GetEntryAsync(string boardId, string playerId, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var select = SqlDatabase.Command(connection, Entry);
        select.With("@board", boardId).With("@player", playerId);
        await using var reader = await select.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancel).ConfigureAwait(false)) return null;
        long higher = reader.GetInt64(1);
        return new ScoreEntry(playerId, reader.GetInt64(0), higher + 1, higher + reader.GetInt64(2));
    }

    public async Task<IReadOnlyList<ScoreEntry>> GetRangeAsync(string boardId, long offset, int count, CancellationToken cancel = default)
    {
        var rows = new List<ScoreEntry>(Math.Max(0, count));
        if (count <= 0 || offset < 0) return rows;
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        var raw = new List<(string Player, long Score)>(count);
        await using (var select = SqlDatabase.Command(connection, Range))
        {
            select.With("@board", boardId).With("@count", count).With("@offset", offset);
            await using var reader = await select.ExecuteReaderAsync(cancel).ConfigureAwait(false);
            while (await reader.ReadAsync(cancel).ConfigureAwait(false)) raw.Add((reader.GetString(0), reader.GetInt64(1)));
        }
        if (raw.Count == 0) return rows;
        // Ranks: the first row's shared rank comes from one count; below it a rank changes only where the score does.
        long rank = await CountHigherAsync(connection, boardId, raw[0].Score, cancel).ConfigureAwait(false) + 1;
        for (int i = 0; i < raw.Count; i++)
        {
            if (i > 0 && raw[i].Score != raw[i - 1].Score) rank = offset + i + 1;
            rows.Add(new ScoreEntry(raw[i].Player, raw[i].Score, rank, offset + i));
        }
        return rows;
    }

    public async Task<long> CountAsync(string boardId, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var count = SqlDatabase.Command(connection, "SELECT COUNT(*) FROM scores WHERE board_id = @board");
        count.With("@board", boardId);
        return Convert.ToInt64(await count.ExecuteScalarAsync(cancel).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
    }

    static async Task<long> CountHigherAsync(DbConnection connection, string boardId, long score, CancellationToken cancel)
    {
        await using var count = SqlDatabase.Command(connection, Higher);
        count.With("@board", boardId).With("@score", score);
        return Convert.ToInt64(await count.ExecuteScalarAsync(cancel).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
    }
}
