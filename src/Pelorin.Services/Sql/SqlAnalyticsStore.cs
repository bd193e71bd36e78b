using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using Pelorin.Services.Storage;

namespace Pelorin.Services.Sql;

/// <summary>Analytics events in one SQL table, their daily totals, and the maker's two views of them. The daily
/// totals of level events and the funnel count the player's own levels only (source 0), not daily or community ones.</summary>
public sealed class SqlAnalyticsStore(SqlDatabase db) : IAnalyticsStore
{
    const long DayMs = 86_400_000;
    const string RolledUntil = "rolled_until";

    const string Insert = """
        INSERT INTO analytics_events (install_id, app_key, channel, kind, event_id, label, level, at,
            source, moves, seconds, hints, undos, added_pits)
        VALUES (@install, @app, @channel, @kind, @event, @label, @level, @at, @source, @moves, @seconds, @hints, @undos, @pits)
        """;

    // Days rolled up come from the totals, the days since from the raw events: one view however far the roll-up is.
    const string Funnel = """
        SELECT level, SUM(started), SUM(won) FROM (
            SELECT level, CASE WHEN kind = 1 THEN installs ELSE 0 END AS started, CASE WHEN kind = 2 THEN installs ELSE 0 END AS won
            FROM analytics_daily WHERE kind IN (1, 2) AND level BETWEEN 1 AND @max AND day < @rolledDay
            UNION ALL
            SELECT level, COUNT(DISTINCT CASE WHEN kind = 1 THEN install_id END), COUNT(DISTINCT CASE WHEN kind = 2 THEN install_id END)
            FROM analytics_events WHERE kind IN (1, 2) AND source = 0 AND level BETWEEN 1 AND @max AND at >= @rolledAt
            GROUP BY level, CAST(at / 86400000 AS INTEGER)) AS f
        GROUP BY level ORDER BY level
        """;

    const string Top = """
        SELECT event_id, SUM(n) AS total FROM (
            SELECT event_id, events AS n FROM analytics_daily WHERE kind = 0 AND day < @rolledDay
            UNION ALL
            SELECT event_id, COUNT(*) FROM analytics_events WHERE kind = 0 AND at >= @rolledAt GROUP BY event_id) AS t
        GROUP BY event_id ORDER BY total DESC, event_id LIMIT @count
        """;

    const string Count = """
        INSERT INTO analytics_quota (day, quota_key, amount) VALUES (@day, @key, @amount)
        ON CONFLICT (day, quota_key) DO UPDATE SET amount = analytics_quota.amount + excluded.amount
        RETURNING amount
        """;

    const string RollUp = """
        INSERT INTO analytics_daily (day, kind, level, event_id, events, installs)
        SELECT CAST(at / 86400000 AS INTEGER), kind, level, CASE WHEN kind = 0 THEN event_id ELSE '' END, COUNT(*), COUNT(DISTINCT install_id)
        FROM analytics_events WHERE at >= @from AND at < @until AND (kind = 0 OR source = 0)
        GROUP BY CAST(at / 86400000 AS INTEGER), kind, level, CASE WHEN kind = 0 THEN event_id ELSE '' END
        """;

    // The dashboard's totals of the same days: the player's own levels only, and every install seen on a day.
    const string RollUpLevels = """
        INSERT INTO analytics_level_daily (day, level, starts, wins, fails, start_installs, win_installs, hints_won, undos_won)
        SELECT CAST(at / 86400000 AS INTEGER), level,
            SUM(CASE WHEN kind = 1 THEN 1 ELSE 0 END), SUM(CASE WHEN kind = 2 THEN 1 ELSE 0 END), SUM(CASE WHEN kind = 3 THEN 1 ELSE 0 END),
            COUNT(DISTINCT CASE WHEN kind = 1 THEN install_id END), COUNT(DISTINCT CASE WHEN kind = 2 THEN install_id END),
            SUM(CASE WHEN kind = 2 THEN hints ELSE 0 END), SUM(CASE WHEN kind = 2 THEN undos ELSE 0 END)
        FROM analytics_events WHERE kind IN (1, 2, 3) AND source = 0 AND at >= @from AND at < @until
        GROUP BY CAST(at / 86400000 AS INTEGER), level
        """;

    const string RollUpValues = """
        INSERT INTO analytics_level_values (day, level, measure, value, wins)
        SELECT CAST(at / 86400000 AS INTEGER), level, 0, moves, COUNT(*)
        FROM analytics_events WHERE kind = 2 AND source = 0 AND at >= @from AND at < @until
        GROUP BY CAST(at / 86400000 AS INTEGER), level, moves
        UNION ALL
        SELECT CAST(at / 86400000 AS INTEGER), level, 1, seconds, COUNT(*)
        FROM analytics_events WHERE kind = 2 AND source = 0 AND at >= @from AND at < @until
        GROUP BY CAST(at / 86400000 AS INTEGER), level, seconds
        """;

    const string RollUpInstalls = """
        INSERT INTO analytics_install_days (install_id, day, events)
        SELECT install_id, CAST(at / 86400000 AS INTEGER), COUNT(*)
        FROM analytics_events WHERE at >= @from AND at < @until
        GROUP BY install_id, CAST(at / 86400000 AS INTEGER)
        """;

    const string Cohorts = """
        SELECT f.first_day, COUNT(DISTINCT f.install_id),
            COUNT(DISTINCT CASE WHEN a.day = f.first_day + 1 THEN a.install_id END),
            COUNT(DISTINCT CASE WHEN a.day = f.first_day + 7 THEN a.install_id END),
            COUNT(DISTINCT CASE WHEN a.day = f.first_day + 30 THEN a.install_id END)
        FROM (SELECT install_id, MIN(day) AS first_day FROM analytics_install_days GROUP BY install_id) AS f
        LEFT JOIN analytics_install_days AS a ON a.install_id = f.install_id AND a.day IN (f.first_day + 1, f.first_day + 7, f.first_day + 30)
        WHERE f.first_day BETWEEN @from AND @to
        GROUP BY f.first_day ORDER BY f.first_day
        """;

    const string LevelTotals = """
        SELECT level, SUM(starts), SUM(wins), SUM(fails), SUM(start_installs), SUM(win_installs), SUM(hints_won), SUM(undos_won)
        FROM analytics_level_daily WHERE day BETWEEN @from AND @to
        GROUP BY level ORDER BY level
        """;

    const string LevelValues = """
        SELECT level, measure, value, SUM(wins) FROM analytics_level_values WHERE day BETWEEN @from AND @to
        GROUP BY level, measure, value ORDER BY level, measure, value
        """;

    const string SetState = """
        INSERT INTO analytics_state (name, value) VALUES (@name, @value)
        ON CONFLICT (name) DO UPDATE SET value = excluded.value
        """;

    public async Task AddEventsAsync(IReadOnlyList<AnalyticsEvent> events, CancellationToken cancel = default)
    {
        if (events.Count == 0) return;
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        await using var insert = SqlDatabase.Command(connection, Insert, transaction);
        string[] names = ["@install", "@app", "@channel", "@kind", "@event", "@label", "@level", "@at",
            "@source", "@moves", "@seconds", "@hints", "@undos", "@pits"];
        foreach (var name in names) insert.With(name, 0);
        foreach (var e in events)
        {
            insert.Parameters[0].Value = e.InstallId;
            insert.Parameters[1].Value = e.AppKey;
            insert.Parameters[2].Value = e.Channel;
            insert.Parameters[3].Value = (int)e.Kind;
            insert.Parameters[4].Value = e.EventId;
            insert.Parameters[5].Value = e.Label;
            insert.Parameters[6].Value = e.Level;
            insert.Parameters[7].Value = e.At.ToUnixTimeMilliseconds();
            insert.Parameters[8].Value = e.Source;
            insert.Parameters[9].Value = e.Moves;
            insert.Parameters[10].Value = e.Seconds;
            insert.Parameters[11].Value = e.Hints;
            insert.Parameters[12].Value = e.Undos;
            insert.Parameters[13].Value = e.AddedPits;
            await insert.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await transaction.CommitAsync(cancel).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<FunnelStep>> LevelFunnelAsync(int maxLevel, CancellationToken cancel = default)
    {
        var steps = new List<FunnelStep>();
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        long rolled = await RolledUntilAsync(connection, cancel).ConfigureAwait(false);
        await using var select = SqlDatabase.Command(connection, Funnel);
        select.With("@max", maxLevel).With("@rolledDay", (int)(rolled / DayMs)).With("@rolledAt", rolled);
        await using var reader = await select.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
            steps.Add(new FunnelStep(reader.GetInt32(0), Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture),
                Convert.ToInt64(reader.GetValue(2), CultureInfo.InvariantCulture)));
        return steps;
    }

    public async Task<IReadOnlyList<EventCount>> TopEventsAsync(int count, CancellationToken cancel = default)
    {
        var counts = new List<EventCount>();
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        long rolled = await RolledUntilAsync(connection, cancel).ConfigureAwait(false);
        await using var select = SqlDatabase.Command(connection, Top);
        select.With("@count", count).With("@rolledDay", (int)(rolled / DayMs)).With("@rolledAt", rolled);
        await using var reader = await select.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
            counts.Add(new EventCount(reader.GetString(0), Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture)));
        return counts;
    }

    public async Task<AnalyticsDashboard> DashboardAsync(int fromDay, int toDay, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        long rolled = await RolledUntilAsync(connection, cancel).ConfigureAwait(false);
        DateTimeOffset? asOf = rolled == 0 ? null : DateTimeOffset.FromUnixTimeMilliseconds(rolled);

        var active = new List<DailyActive>();
        await foreach (var r in RowsAsync(connection, "SELECT day, COUNT(*) FROM analytics_install_days WHERE day BETWEEN @from AND @to GROUP BY day ORDER BY day",
            fromDay, toDay, cancel).ConfigureAwait(false))
            active.Add(new DailyActive(r.GetInt32(0), Long(r, 1)));

        var retention = new List<RetentionCohort>();
        await foreach (var r in RowsAsync(connection, Cohorts, fromDay, toDay, cancel).ConfigureAwait(false))
            retention.Add(new RetentionCohort(r.GetInt32(0), Long(r, 1), Long(r, 2), Long(r, 3), Long(r, 4)));

        var totals = new List<(int Level, long Starts, long Wins, long Fails, long StartInstalls, long WinInstalls, long Hints, long Undos)>();
        await foreach (var r in RowsAsync(connection, LevelTotals, fromDay, toDay, cancel).ConfigureAwait(false))
            totals.Add((r.GetInt32(0), Long(r, 1), Long(r, 2), Long(r, 3), Long(r, 4), Long(r, 5), Long(r, 6), Long(r, 7)));

        // Each level's win values in order, per measure (0 moves, 1 seconds): the medians come from the counts.
        var values = new Dictionary<(int Level, int Measure), List<(int Value, long Wins)>>();
        await foreach (var r in RowsAsync(connection, LevelValues, fromDay, toDay, cancel).ConfigureAwait(false))
        {
            var key = (r.GetInt32(0), r.GetInt32(1));
            if (!values.TryGetValue(key, out var list)) values[key] = list = [];
            list.Add((r.GetInt32(2), Long(r, 3)));
        }

        var funnel = new List<FunnelStep>(totals.Count);
        var difficulty = new List<LevelDifficulty>(totals.Count);
        foreach (var t in totals)
        {
            if (t.StartInstalls > 0 || t.WinInstalls > 0) funnel.Add(new FunnelStep(t.Level, t.StartInstalls, t.WinInstalls));
            difficulty.Add(new LevelDifficulty(t.Level, t.Starts, t.Wins, t.Fails,
                Median(values.GetValueOrDefault((t.Level, 0))), Median(values.GetValueOrDefault((t.Level, 1))), t.Hints, t.Undos));
        }

        long newInstalls = 0;
        foreach (var c in retention) newInstalls += c.Installs;
        return new AnalyticsDashboard(asOf, newInstalls, active, retention, funnel, difficulty);
    }

    /// <summary>The median of values given with their counts, in value order (the mean of the two middle ones when
    /// the count is even); 0 for none.</summary>
    public static double Median(IReadOnlyList<(int Value, long Count)>? counted)
    {
        if (counted == null) return 0;
        long total = 0;
        foreach (var (_, n) in counted) total += n;
        if (total == 0) return 0;
        long low = (total - 1) / 2, high = total / 2, seen = 0;
        double? lowValue = null;
        foreach (var (value, n) in counted)
        {
            if (lowValue == null && low < seen + n) lowValue = value;
            if (high < seen + n) return (lowValue!.Value + value) / 2.0;
            seen += n;
        }
        return lowValue ?? 0;
    }

    static long Long(DbDataReader reader, int column) =>
        reader.IsDBNull(column) ? 0 : Convert.ToInt64(reader.GetValue(column), CultureInfo.InvariantCulture);

    static async IAsyncEnumerable<DbDataReader> RowsAsync(DbConnection connection, string sql, int fromDay, int toDay,
        [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancel)
    {
        await using var select = SqlDatabase.Command(connection, sql);
        select.With("@from", fromDay).With("@to", toDay);
        await using var reader = await select.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false)) yield return reader;
    }

    public async Task<long> CountAsync(int day, string key, long amount, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var count = SqlDatabase.Command(connection, Count);
        count.With("@day", day).With("@key", key).With("@amount", amount);
        return Convert.ToInt64(await count.ExecuteScalarAsync(cancel).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    public async Task<byte[]> SigningKeyAsync(CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        // Two processes starting together may both make one; the first kept is the one every process reads.
        await using (var make = SqlDatabase.Command(connection,
            "INSERT INTO server_secrets (name, value) VALUES ('install-ids', @value) ON CONFLICT (name) DO NOTHING"))
        {
            make.With("@value", RandomNumberGenerator.GetBytes(32));
            await make.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await using var select = SqlDatabase.Command(connection, "SELECT value FROM server_secrets WHERE name = 'install-ids'");
        return (byte[])(await select.ExecuteScalarAsync(cancel).ConfigureAwait(false))!;
    }

    public async Task MaintainAsync(DateTimeOffset now, int rawDays, CancellationToken cancel = default)
    {
        long today = now.ToUnixTimeMilliseconds() / DayMs * DayMs;
        long keepFrom = today - Math.Max(1, rawDays) * DayMs;
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using (var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false))
        {
            // Server processes sharing a database take turns (SQLite's one writer does that by itself).
            if (db.SchemaLock != null)
                await using (var turn = SqlDatabase.Command(connection, db.SchemaLock, transaction))
                    await turn.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            // Every complete day that still has raw events is rolled up again, so a late upload within the raw
            // window is in its day's totals by the next run; days whose raw events are gone keep their totals.
            long from;
            await using (var first = SqlDatabase.Command(connection, "SELECT MIN(at) FROM analytics_events", transaction))
            {
                var value = await first.ExecuteScalarAsync(cancel).ConfigureAwait(false);
                from = value is null or DBNull ? today : Convert.ToInt64(value, CultureInfo.InvariantCulture) / DayMs * DayMs;
            }
            if (from < today)
            {
                await ExecuteAsync(connection, transaction, "DELETE FROM analytics_daily WHERE day >= @from AND day < @until", cancel,
                    ("@from", (int)(from / DayMs)), ("@until", (int)(today / DayMs))).ConfigureAwait(false);
                await ExecuteAsync(connection, transaction, RollUp, cancel, ("@from", from), ("@until", today)).ConfigureAwait(false);
                foreach (var table in (string[])["analytics_level_daily", "analytics_level_values", "analytics_install_days"])
                    await ExecuteAsync(connection, transaction, $"DELETE FROM {table} WHERE day >= @from AND day < @until", cancel,
                        ("@from", (int)(from / DayMs)), ("@until", (int)(today / DayMs))).ConfigureAwait(false);
                foreach (var rollUp in (string[])[RollUpLevels, RollUpValues, RollUpInstalls])
                    await ExecuteAsync(connection, transaction, rollUp, cancel, ("@from", from), ("@until", today)).ConfigureAwait(false);
            }
            await ExecuteAsync(connection, transaction, SetState, cancel, ("@name", RolledUntil), ("@value", today)).ConfigureAwait(false);
            await ExecuteAsync(connection, transaction, "DELETE FROM analytics_events WHERE at < @keep", cancel, ("@keep", keepFrom)).ConfigureAwait(false);
            await ExecuteAsync(connection, transaction, "DELETE FROM analytics_quota WHERE day < @day", cancel, ("@day", (int)(today / DayMs) - 1)).ConfigureAwait(false);
            await transaction.CommitAsync(cancel).ConfigureAwait(false);
        }
        if (db is SqliteDatabase)
        {
            // Write the log back into the file and cut it to nothing, so a burst of uploads leaves no large side file.
            await using var checkpoint = SqlDatabase.Command(connection, "PRAGMA wal_checkpoint(TRUNCATE)");
            await checkpoint.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
    }

    static async Task<long> RolledUntilAsync(DbConnection connection, CancellationToken cancel)
    {
        await using var select = SqlDatabase.Command(connection, "SELECT value FROM analytics_state WHERE name = @name");
        select.With("@name", RolledUntil);
        var value = await select.ExecuteScalarAsync(cancel).ConfigureAwait(false);
        return value is null or DBNull ? 0 : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    static async Task ExecuteAsync(DbConnection connection, DbTransaction transaction, string sql, CancellationToken cancel,
        params (string Name, object Value)[] values)
    {
        await using var command = SqlDatabase.Command(connection, sql, transaction);
        foreach (var (name, value) in values) command.With(name, value);
        await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }
}
