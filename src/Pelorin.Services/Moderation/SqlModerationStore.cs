/*
 * Keeps report times, bans, held scores and the audit in SQL, opening a connection from the
 * SqlDatabase for each call and holding no state between calls. Banning and unbanning each change
 * two tables inside one transaction, so a ban and its held scores appear or vanish together. The
 * other methods run a single statement. Times go in as Unix milliseconds and come back with a zero
 * UTC offset, so finer fractions and the original offset are lost.
 */
using System.Data.Common;
using Pelorin.Services.Sql;

namespace Pelorin.Services.Moderation;

/// <summary>The moderation tables in the durable SQL database (SQLite or PostgreSQL), beside the players.</summary>
public sealed class SqlModerationStore(SqlDatabase db) : IModerationStore
{
    /// <summary>
    /// The upsert keeps one row per player and board; the last call to write wins, even if its time
    /// is earlier than the stored one.
    /// </summary>
    const string NoteReport = """
        INSERT INTO report_pace (board_id, player_id, last_at) VALUES (@board, @player, @at)
        ON CONFLICT (player_id, board_id) DO UPDATE SET last_at = excluded.last_at
        """;

    /// <summary>
    /// DO NOTHING leaves the first ban's reason and time in place and reports zero affected rows,
    /// which BanAsync reads as "already banned".
    /// </summary>
    const string AddBan = "INSERT INTO bans (player_id, reason, banned_at) VALUES (@player, @reason, @at) ON CONFLICT (player_id) DO NOTHING";

    /// <summary>
    /// If a board occurs twice in the held list, the later score replaces the earlier one instead
    /// of failing the ban on a duplicate key.
    /// </summary>
    const string HoldScore = """
        INSERT INTO banned_scores (player_id, board_id, score) VALUES (@player, @board, @score)
        ON CONFLICT (player_id, board_id) DO UPDATE SET score = excluded.score
        """;

    const string AddAudit = """
        INSERT INTO moderation_audit (at, action, player_id, board_id, detail, actor)
        VALUES (@at, @action, @player, @board, @detail, @actor)
        """;

    public async Task<DateTimeOffset?> LastReportAsync(string boardId, string playerId, CancellationToken cancel = default) =>
        await TimeAsync("SELECT last_at FROM report_pace WHERE player_id = @player AND board_id = @board", playerId, boardId, cancel).ConfigureAwait(false);

    public async Task NoteReportAsync(string boardId, string playerId, DateTimeOffset at, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var note = SqlDatabase.Command(connection, NoteReport);
        note.With("@board", boardId).With("@player", playerId).With("@at", at.ToUnixTimeMilliseconds());
        await note.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Reads the players table, which ModerationSchema does not create, so that table must exist
    /// first. Its created_at must hold Unix milliseconds, because TimeAsync decodes it that way.
    /// </summary>
    public async Task<DateTimeOffset?> JoinedAsync(string playerId, CancellationToken cancel = default) =>
        await TimeAsync("SELECT created_at FROM players WHERE player_id = @player", playerId, null, cancel).ConfigureAwait(false);

    /// <summary>
    /// The list comes from the noted reports, not from the boards themselves, so a board is found
    /// only if NoteReportAsync ran for it. A player with no reports gets an empty list.
    /// </summary>
    public async Task<IReadOnlyList<string>> BoardsOfAsync(string playerId, CancellationToken cancel = default)
    {
        var boards = new List<string>();
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var select = SqlDatabase.Command(connection, "SELECT board_id FROM report_pace WHERE player_id = @player ORDER BY board_id");
        select.With("@player", playerId);
        await using var reader = await select.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false)) boards.Add(reader.GetString(0));
        return boards;
    }

    public async Task<bool> IsBannedAsync(string playerId, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var select = SqlDatabase.Command(connection, "SELECT 1 FROM bans WHERE player_id = @player");
        select.With("@player", playerId);
        // ExecuteScalarAsync gives null when no row matches, so the constant 1 only marks that a
        // ban row exists.
        return await select.ExecuteScalarAsync(cancel).ConfigureAwait(false) != null;
    }

    public async Task<bool> BanAsync(string playerId, string reason, DateTimeOffset at, IReadOnlyList<HeldScore> held, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        await using (var ban = SqlDatabase.Command(connection, AddBan, transaction))
        {
            ban.With("@player", playerId).With("@reason", reason).With("@at", at.ToUnixTimeMilliseconds());
            // Returning here disposes the transaction uncommitted, before any held score is
            // written, so a repeated ban leaves the earlier ban's scores untouched.
            if (await ban.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) == 0) return false;
        }
        foreach (var score in held)
        {
            await using var hold = SqlDatabase.Command(connection, HoldScore, transaction);
            hold.With("@player", playerId).With("@board", score.BoardId).With("@score", score.Score);
            await hold.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await transaction.CommitAsync(cancel).ConfigureAwait(false);
        return true;
    }

    public async Task<IReadOnlyList<HeldScore>?> UnbanAsync(string playerId, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        // The delete doubles as the check: zero rows means there was no ban, answered with null. A
        // ban that held no scores gives an empty list instead, so callers must tell the two apart.
        await using (var lift = SqlDatabase.Command(connection, "DELETE FROM bans WHERE player_id = @player", transaction))
        {
            lift.With("@player", playerId);
            if (await lift.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) == 0) return null;
        }
        var held = new List<HeldScore>();
        // The scores must be read before the delete below removes them. The block's end also
        // disposes the reader, freeing the connection for the next command.
        await using (var select = SqlDatabase.Command(connection, "SELECT board_id, score FROM banned_scores WHERE player_id = @player ORDER BY board_id", transaction))
        {
            select.With("@player", playerId);
            await using var reader = await select.ExecuteReaderAsync(cancel).ConfigureAwait(false);
            while (await reader.ReadAsync(cancel).ConfigureAwait(false)) held.Add(new HeldScore(reader.GetString(0), reader.GetInt64(1)));
        }
        // Without this delete, old scores would return after a later ban. Say a ban holds 500 on a
        // board and is lifted, then a second ban holds nothing: lifting that one would hand out
        // the 500 again.
        await using (var drop = SqlDatabase.Command(connection, "DELETE FROM banned_scores WHERE player_id = @player", transaction))
        {
            drop.With("@player", playerId);
            await drop.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        // After the commit the scores are gone from banned_scores, so the caller has to put the
        // returned list back on the boards.
        await transaction.CommitAsync(cancel).ConfigureAwait(false);
        return held;
    }

    public async Task<IReadOnlyList<BanRecord>> BansAsync(int limit, CancellationToken cancel = default)
    {
        var bans = new List<BanRecord>();
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        // Newest bans come first; player_id settles ties within the same millisecond, so the limit
        // cuts at a repeatable place.
        await using var select = SqlDatabase.Command(connection, "SELECT player_id, reason, banned_at FROM bans ORDER BY banned_at DESC, player_id LIMIT @limit");
        select.With("@limit", limit);
        await using var reader = await select.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
            bans.Add(new BanRecord(reader.GetString(0), reader.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2))));
        return bans;
    }

    public async Task AddAuditAsync(AuditEntry entry, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var insert = SqlDatabase.Command(connection, AddAudit);
        insert.With("@at", entry.At.ToUnixTimeMilliseconds()).With("@action", entry.Action).With("@player", entry.PlayerId)
            .With("@board", entry.BoardId).With("@detail", entry.Detail).With("@actor", entry.Actor);
        await insert.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<AuditEntry>> AuditAsync(int limit, CancellationToken cancel = default)
    {
        var entries = new List<AuditEntry>();
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        // Sorting by the generated id instead of the time keeps a definite order among entries
        // that share a millisecond.
        await using var select = SqlDatabase.Command(connection,
            "SELECT at, action, player_id, board_id, detail, actor FROM moderation_audit ORDER BY id DESC LIMIT @limit");
        select.With("@limit", limit);
        await using var reader = await select.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
            entries.Add(new AuditEntry(DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(0)), reader.GetString(1), reader.GetString(2),
                reader.GetString(3), reader.GetString(4), reader.GetString(5)));
        return entries;
    }

    async Task<DateTimeOffset?> TimeAsync(string sql, string playerId, string? boardId, CancellationToken cancel)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using DbCommand select = SqlDatabase.Command(connection, sql);
        select.With("@player", playerId);
        if (boardId != null) select.With("@board", boardId);
        var value = await select.ExecuteScalarAsync(cancel).ConfigureAwait(false);
        // No row gives null and a NULL column gives DBNull; both become null. Convert accepts
        // whichever integer type the provider returns. A stored 1500 becomes 1.5 seconds past the
        // start of 1970, UTC.
        return value is null or DBNull ? null : DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
    }
}
