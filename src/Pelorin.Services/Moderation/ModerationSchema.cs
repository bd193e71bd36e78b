/*
 * Supplies the SQL that creates four moderation tables, and runs it through SqlTables. Statements
 * yields one CREATE TABLE at a time, and EnsureAsync passes the sequence on with the same
 * database, whose dialect supplies the audit id column. Times are BIGINT Unix milliseconds, as
 * SqlModerationStore writes and reads them.
 */
using Pelorin.Services.Sql;

namespace Pelorin.Services.Moderation;

/// <summary>The tables of <see cref="SqlModerationStore"/>, made beside the other stores' tables.</summary>
public static class ModerationSchema
{
    public static IEnumerable<string> Statements(SqlDatabase db)
    {
        // One row per player and board: the store's upsert names this key as its conflict target,
        // so the two must change together. With player_id first, the key also serves lookups by
        // player alone.
        yield return """
            CREATE TABLE IF NOT EXISTS report_pace (
                board_id TEXT NOT NULL,
                player_id TEXT NOT NULL,
                last_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, board_id))
            """;
        yield return """
            CREATE TABLE IF NOT EXISTS bans (
                player_id TEXT PRIMARY KEY,
                reason TEXT NOT NULL,
                banned_at BIGINT NOT NULL)
            """;
        yield return """
            CREATE TABLE IF NOT EXISTS banned_scores (
                player_id TEXT NOT NULL,
                board_id TEXT NOT NULL,
                score BIGINT NOT NULL,
                PRIMARY KEY (player_id, board_id))
            """;
        yield return $"""
            CREATE TABLE IF NOT EXISTS moderation_audit (
                id {db.AutoIdColumn},
                at BIGINT NOT NULL,
                action TEXT NOT NULL,
                player_id TEXT NOT NULL,
                board_id TEXT NOT NULL,
                detail TEXT NOT NULL,
                actor TEXT NOT NULL)
            """;
    }

    /// <summary>Makes the tables once; safe on every start and from several processes at once.</summary>
    public static Task EnsureAsync(SqlDatabase db, CancellationToken cancel = default) => SqlTables.EnsureAsync(db, Statements(db), cancel);
}
