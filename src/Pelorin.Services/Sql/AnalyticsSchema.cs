/*
 * Hands out, one by one, the statements that create the analytics totals, state, quota and secret
 * tables. IF NOT EXISTS lets them run again without touching what is there, so a column added here
 * does not reach a table that already exists. Only the type of the secret's byte column depends on
 * the database.
 */
namespace Pelorin.Services.Sql;

/// <summary>The tables analytics keeps beside its raw events: daily totals, how far they reach, quota counters and
/// the key install ids are signed with.</summary>
public static class AnalyticsSchema
{
    public static IEnumerable<string> Statements(SqlDatabase db)
    {
        yield return """
            CREATE TABLE IF NOT EXISTS analytics_daily (
                day INTEGER NOT NULL,
                kind INTEGER NOT NULL,
                level INTEGER NOT NULL,
                event_id TEXT NOT NULL,
                events BIGINT NOT NULL,
                installs BIGINT NOT NULL,
                PRIMARY KEY (day, kind, level, event_id))
            """;
        // analytics_events must exist before this runs. The roll-up and the raw half of the views
        // select events by this time.
        yield return "CREATE INDEX IF NOT EXISTS analytics_events_at ON analytics_events (at)";
        yield return """
            CREATE TABLE IF NOT EXISTS analytics_state (
                name TEXT PRIMARY KEY,
                value BIGINT NOT NULL)
            """;
        yield return """
            CREATE TABLE IF NOT EXISTS analytics_quota (
                day INTEGER NOT NULL,
                quota_key TEXT NOT NULL,
                amount BIGINT NOT NULL,
                PRIMARY KEY (day, quota_key))
            """;
        yield return $"""
            CREATE TABLE IF NOT EXISTS server_secrets (
                name TEXT PRIMARY KEY,
                value {db.BytesType} NOT NULL)
            """;
    }
}
