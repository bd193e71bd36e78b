namespace Pelorin.Services.Sql;

/// <summary>The tables of the install log and the crash reports, made beside the other stores' tables.</summary>
public static class PromoLogSchema
{
    public static IEnumerable<string> Statements()
    {
        yield return """
            CREATE TABLE IF NOT EXISTS install_counts (
                device_tag TEXT PRIMARY KEY,
                installs BIGINT NOT NULL,
                updated_at BIGINT NOT NULL)
            """;
        // The same installs by the game that reported them and the UTC day (the maker's dashboard).
        yield return """
            CREATE TABLE IF NOT EXISTS install_counts_daily (
                game TEXT NOT NULL,
                day INTEGER NOT NULL,
                installs BIGINT NOT NULL,
                PRIMARY KEY (game, day))
            """;
        yield return """
            CREATE TABLE IF NOT EXISTS crash_groups (
                group_key TEXT PRIMARY KEY,
                message TEXT NOT NULL,
                report_count BIGINT NOT NULL,
                first_seen BIGINT NOT NULL,
                last_seen BIGINT NOT NULL,
                latest_report TEXT NOT NULL)
            """;
        yield return "CREATE INDEX IF NOT EXISTS crash_groups_recent ON crash_groups (last_seen DESC)";
        // Versions per group with the group's report number when each was last seen (a clock ties within a
        // millisecond; the count does not), so a group keeps only its newest versions.
        yield return """
            CREATE TABLE IF NOT EXISTS crash_version_counts (
                group_key TEXT NOT NULL,
                version TEXT NOT NULL,
                report_count BIGINT NOT NULL,
                last_report BIGINT NOT NULL,
                PRIMARY KEY (group_key, version))
            """;
    }

    /// <summary>Makes the tables once; safe on every start and from several processes at once.</summary>
    public static Task EnsureAsync(SqlDatabase db, CancellationToken cancel = default) => SqlTables.EnsureAsync(db, Statements(), cancel);
}
