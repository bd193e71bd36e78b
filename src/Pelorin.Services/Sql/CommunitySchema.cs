namespace Pelorin.Services.Sql;

/// <summary>
/// The tables of the community levels (<see cref="SqlCommunityStore"/>): the levels with their counters, and one row
/// per player and level for a play, a thumbs-up and a report, so each counts once; and the day's pick, kept once
/// chosen so every player and every instance plays the same level all day.
/// </summary>
public static class CommunitySchema
{
    public static IEnumerable<string> Statements(SqlDatabase db)
    {
        yield return $"""
            CREATE TABLE IF NOT EXISTS community_levels (
                id {db.AutoIdColumn},
                fingerprint TEXT NOT NULL UNIQUE,
                code TEXT NOT NULL,
                pits INTEGER NOT NULL,
                par INTEGER NOT NULL,
                maker_id TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                plays BIGINT NOT NULL,
                thumbs BIGINT NOT NULL,
                reports BIGINT NOT NULL,
                removed INTEGER NOT NULL)
            """;
        yield return "CREATE INDEX IF NOT EXISTS community_levels_maker ON community_levels (maker_id, created_at)";
        yield return "CREATE INDEX IF NOT EXISTS community_levels_newest ON community_levels (removed, created_at)";
        foreach (var table in new[] { "community_plays", "community_thumbs", "community_reports" })
            yield return $"""
                CREATE TABLE IF NOT EXISTS {table} (
                    level_id BIGINT NOT NULL,
                    player_id TEXT NOT NULL,
                    at BIGINT NOT NULL,
                    PRIMARY KEY (level_id, player_id))
                """;
        // The pick looks up one day's thumbs.
        yield return "CREATE INDEX IF NOT EXISTS community_thumbs_at ON community_thumbs (at)";
        yield return """
            CREATE TABLE IF NOT EXISTS community_picks (
                day TEXT NOT NULL PRIMARY KEY,
                level_id BIGINT NOT NULL)
            """;
    }
}
