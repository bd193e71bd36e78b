using System.Data.Common;
using System.Globalization;

namespace Pelorin.Services.Sql;

/// <summary>One numbered change to the durable store's tables, run once, in order, in the start's transaction.</summary>
public sealed record SqlMigration(int Version, string Description, Func<SqlDatabase, IEnumerable<string>> Statements);

/// <summary>What a migration run found and did.</summary>
public sealed record SchemaState(int From, int To, IReadOnlyList<SqlMigration> Applied);

/// <summary>
/// The durable store's schema versions. Every start makes the tables that do not exist yet (<see cref="SqlSchema"/>:
/// a new table needs nothing more) and then runs, in order, each migration above the version recorded in
/// <c>schema_versions</c>: the changes a table that already holds rows needs (an index, a column, rows moved). A
/// database made before versions were kept is version 0. A database recorded at a version this build does not know
/// was made by a newer build and is not opened (<see cref="SchemaVersionException"/>). A change to an existing table
/// is a new entry at the end of <see cref="All"/>, never an edit of an earlier one.
/// </summary>
public static class SqlMigrations
{
    public static readonly IReadOnlyList<SqlMigration> All =
    [
        new(1, "schema versions are recorded", _ => []),
        // Ending every token of a player (a ban, a sign-out everywhere) looked at every token.
        new(2, "tokens are found by player", _ => ["CREATE INDEX IF NOT EXISTS tokens_player ON tokens (player_id)"]),
        // Level events say where their level came from and what the play took (the maker's difficulty table).
        new(3, "level events keep their source and play", _ =>
        [
            "ALTER TABLE analytics_events ADD COLUMN source INTEGER NOT NULL DEFAULT 0",
            "ALTER TABLE analytics_events ADD COLUMN moves INTEGER NOT NULL DEFAULT 0",
            "ALTER TABLE analytics_events ADD COLUMN seconds INTEGER NOT NULL DEFAULT 0",
            "ALTER TABLE analytics_events ADD COLUMN hints INTEGER NOT NULL DEFAULT 0",
            "ALTER TABLE analytics_events ADD COLUMN undos INTEGER NOT NULL DEFAULT 0",
            "ALTER TABLE analytics_events ADD COLUMN added_pits INTEGER NOT NULL DEFAULT 0",
        ]),
        // The dashboard's daily totals: plays per level, the wins' moves and seconds (for medians), installs per day.
        new(4, "daily totals of level plays and active installs", _ =>
        [
            """
            CREATE TABLE IF NOT EXISTS analytics_level_daily (
                day INTEGER NOT NULL,
                level INTEGER NOT NULL,
                starts BIGINT NOT NULL,
                wins BIGINT NOT NULL,
                fails BIGINT NOT NULL,
                start_installs BIGINT NOT NULL,
                win_installs BIGINT NOT NULL,
                hints_won BIGINT NOT NULL,
                undos_won BIGINT NOT NULL,
                PRIMARY KEY (day, level))
            """,
            """
            CREATE TABLE IF NOT EXISTS analytics_level_values (
                day INTEGER NOT NULL,
                level INTEGER NOT NULL,
                measure INTEGER NOT NULL,
                value INTEGER NOT NULL,
                wins BIGINT NOT NULL,
                PRIMARY KEY (day, level, measure, value))
            """,
            """
            CREATE TABLE IF NOT EXISTS analytics_install_days (
                install_id TEXT NOT NULL,
                day INTEGER NOT NULL,
                events BIGINT NOT NULL,
                PRIMARY KEY (install_id, day))
            """,
            "CREATE INDEX IF NOT EXISTS analytics_install_days_day ON analytics_install_days (day)",
        ]),
        // Read per range, those totals grew with installs × days and levels × values: the dashboard now keeps each
        // install's first day, installs per day, cohorts by days since the first, and each level-day's medians.
        new(5, "dashboard totals that stay small", _ =>
        [
            "DROP TABLE IF EXISTS analytics_level_values",
            "DROP TABLE IF EXISTS analytics_install_days",
            "ALTER TABLE analytics_level_daily ADD COLUMN median_moves DOUBLE PRECISION NOT NULL DEFAULT 0",
            "ALTER TABLE analytics_level_daily ADD COLUMN median_seconds DOUBLE PRECISION NOT NULL DEFAULT 0",
            """
            CREATE TABLE IF NOT EXISTS analytics_installs (
                install_id TEXT PRIMARY KEY,
                first_day INTEGER NOT NULL)
            """,
            """
            CREATE TABLE IF NOT EXISTS analytics_active_daily (
                day INTEGER PRIMARY KEY,
                installs BIGINT NOT NULL)
            """,
            """
            CREATE TABLE IF NOT EXISTS analytics_cohorts (
                first_day INTEGER NOT NULL,
                after_days INTEGER NOT NULL,
                installs BIGINT NOT NULL,
                PRIMARY KEY (first_day, after_days))
            """,
        ]),
        // Play sessions: each install numbers its own, reports a killed one at its next start (a repeat is counted
        // once), and the dashboard reads a row per day.
        new(6, "play sessions and their daily totals", _ =>
        [
            "ALTER TABLE analytics_events ADD COLUMN session_number INTEGER NOT NULL DEFAULT 0",
            "ALTER TABLE analytics_events ADD COLUMN ads INTEGER NOT NULL DEFAULT 0",
            "ALTER TABLE analytics_events ADD COLUMN crashed INTEGER NOT NULL DEFAULT 0",
            """
            CREATE TABLE IF NOT EXISTS analytics_session_daily (
                day INTEGER PRIMARY KEY,
                sessions BIGINT NOT NULL,
                crashed BIGINT NOT NULL,
                seconds BIGINT NOT NULL,
                ads BIGINT NOT NULL,
                median_seconds DOUBLE PRECISION NOT NULL)
            """,
        ]),
        // A range's median moves was the median of its days' medians; each level-day now keeps its wins counted by
        // moves (a small bounded blob, MovesHistogram), so the median over any range is exact.
        new(7, "level-days count their wins by moves", db =>
        [
            $"ALTER TABLE analytics_level_daily ADD COLUMN moves_counts {db.BytesType}",
        ]),
        // A median of day medians strayed far from the truth over several days: each day now also counts its
        // sessions by length bucket (SessionLengths), so a range's median is read to its bucket.
        new(8, "session-days count their sessions by length", db =>
        [
            $"ALTER TABLE analytics_session_daily ADD COLUMN length_counts {db.BytesType}",
        ]),
        // Saves and link codes were made by the save store on its first use; a database that has them already keeps
        // them as they are.
        new(9, "saves that follow the player, and link codes", db =>
        [
            """
            CREATE TABLE IF NOT EXISTS cloud_saves (
                player_id TEXT PRIMARY KEY,
                doc TEXT NOT NULL,
                version BIGINT NOT NULL,
                updated_at BIGINT NOT NULL)
            """,
            $"""
            CREATE TABLE IF NOT EXISTS cloud_link_codes (
                code_hash {db.BytesType} PRIMARY KEY,
                player_id TEXT NOT NULL,
                sealed_key {db.BytesType} NOT NULL,
                expires_at BIGINT NOT NULL)
            """,
            "CREATE INDEX IF NOT EXISTS cloud_link_codes_player ON cloud_link_codes (player_id)",
        ]),
        // A computer that takes a link code becomes the code's player; the player it was is marked as linked into
        // that one (its scores moved over, its save gone) and goes with it at delete-my-data.
        new(10, "players linked into another", _ =>
        [
            """
            CREATE TABLE IF NOT EXISTS linked_players (
                player_id TEXT PRIMARY KEY,
                linked_to TEXT NOT NULL,
                linked_at BIGINT NOT NULL)
            """,
            "CREATE INDEX IF NOT EXISTS linked_players_to ON linked_players (linked_to)",
        ]),
    ];

    public static int Latest => All[^1].Version;

    const string VersionTable = """
        CREATE TABLE IF NOT EXISTS schema_versions (
            version INTEGER PRIMARY KEY,
            description TEXT NOT NULL,
            applied_at BIGINT NOT NULL)
        """;

    /// <summary>Makes the missing tables and runs the migrations the database has not had, in one transaction
    /// behind the database's schema lock (safe from several processes at once).</summary>
    public static async Task<SchemaState> MigrateAsync(SqlDatabase db, IEnumerable<string> tables, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        if (db.SchemaLock != null) await RunAsync(connection, transaction, db.SchemaLock, cancel).ConfigureAwait(false);
        await RunAsync(connection, transaction, VersionTable, cancel).ConfigureAwait(false);
        int from;
        await using (var read = SqlDatabase.Command(connection, "SELECT COALESCE(MAX(version), 0) FROM schema_versions", transaction))
            from = Convert.ToInt32(await read.ExecuteScalarAsync(cancel).ConfigureAwait(false), CultureInfo.InvariantCulture);
        if (from > Latest)
            throw new SchemaVersionException($"the database's tables are at version {from}, made by a newer build; this build knows up to {Latest}");
        foreach (var statement in tables) await RunAsync(connection, transaction, statement, cancel).ConfigureAwait(false);
        var applied = new List<SqlMigration>();
        foreach (var migration in All.Where(m => m.Version > from).OrderBy(m => m.Version))
        {
            foreach (var statement in migration.Statements(db)) await RunAsync(connection, transaction, statement, cancel).ConfigureAwait(false);
            await using var record = SqlDatabase.Command(connection,
                "INSERT INTO schema_versions (version, description, applied_at) VALUES (@version, @description, @at)", transaction)
                .With("@version", migration.Version).With("@description", migration.Description)
                .With("@at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            await record.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            applied.Add(migration);
        }
        await transaction.CommitAsync(cancel).ConfigureAwait(false);
        return new SchemaState(from, Math.Max(from, Latest), applied);
    }

    static async Task RunAsync(DbConnection connection, DbTransaction transaction, string sql, CancellationToken cancel)
    {
        await using var command = SqlDatabase.Command(connection, sql, transaction);
        await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }
}
