/*
 * Yields the SQL that creates the store's tables and indexes, each table before the indexes on it.
 * SqlMigrations.MigrateAsync takes such a list and runs it on every start before the numbered
 * migrations, so statements must be harmless when the object exists. IF NOT EXISTS leaves an
 * existing table's columns untouched, which is why column changes belong in a migration.
 */
namespace Pelorin.Services.Sql;

/// <summary>The tables of the durable store, the same in SQLite and PostgreSQL but for two column types.</summary>
public static class SqlSchema
{
    public static IEnumerable<string> Statements(SqlDatabase db)
    {
        // GetOrCreatePlayerAsync relies on UNIQUE here: its ON CONFLICT (device_key) needs a
        // unique constraint on that column.
        yield return $"""
            CREATE TABLE IF NOT EXISTS players (
                player_id TEXT PRIMARY KEY,
                device_key {db.BytesType} NOT NULL UNIQUE,
                display_name TEXT NOT NULL,
                created_at BIGINT NOT NULL)
            """;
        yield return $"""
            CREATE TABLE IF NOT EXISTS tokens (
                token_hash {db.BytesType} PRIMARY KEY,
                player_id TEXT NOT NULL,
                expires_at BIGINT NOT NULL)
            """;
        // Serves the delete by expires_at that runs with every saved token.
        yield return "CREATE INDEX IF NOT EXISTS tokens_expiry ON tokens (expires_at)";
        yield return """
            CREATE TABLE IF NOT EXISTS scores (
                board_id TEXT NOT NULL,
                player_id TEXT NOT NULL,
                score BIGINT NOT NULL,
                reached_at BIGINT NOT NULL,
                PRIMARY KEY (board_id, player_id))
            """;
        // Board order: best score first, then the earlier reach, then the player id.
        yield return "CREATE INDEX IF NOT EXISTS scores_order ON scores (board_id, score DESC, reached_at, player_id)";
        foreach (var statement in SqlLeaderboardStore.SchemaStatements()) yield return statement;
        // Columns such as source, moves and session_number are left to migrations 3 and 6. A new
        // database runs those too, so declaring them here would make their ADD COLUMN fail on a
        // duplicate.
        yield return $"""
            CREATE TABLE IF NOT EXISTS analytics_events (
                id {db.AutoIdColumn},
                install_id TEXT NOT NULL,
                app_key TEXT NOT NULL,
                channel TEXT NOT NULL,
                kind INTEGER NOT NULL,
                event_id TEXT NOT NULL,
                label TEXT NOT NULL,
                level INTEGER NOT NULL,
                at BIGINT NOT NULL)
            """;
        yield return "CREATE INDEX IF NOT EXISTS analytics_levels ON analytics_events (kind, level, install_id)";
        yield return "CREATE INDEX IF NOT EXISTS analytics_counts ON analytics_events (kind, event_id)";
        foreach (var statement in AnalyticsSchema.Statements(db)) yield return statement;
        foreach (var statement in CommunitySchema.Statements(db)) yield return statement;
    }
}
