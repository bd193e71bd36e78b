/*
 * Stores analytics events and answers questions about them from two places: the raw rows and the
 * totals made from them per UTC day. AddEventsAsync writes raw rows; MaintainAsync turns them into
 * totals, moves the marks in analytics_state and deletes old raw rows, all in one transaction. The
 * funnel and the top events add totals before the rolled_until mark to raw events from it on,
 * while the dashboard reads only totals and is as fresh as the last MaintainAsync. Nothing is kept
 * in memory between calls: the marks in the database tie the methods together.
 */
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using Pelorin.Services.Storage;

namespace Pelorin.Services.Sql;

/// <summary>Analytics events in one SQL table, their daily totals, and the maker's two views of them. The daily
/// totals of level events and the funnel count the player's own levels only (source 0), not daily or community ones.</summary>
public sealed class SqlAnalyticsStore(SqlDatabase db) : IAnalyticsStore
{
    /// <summary>
    /// Times are Unix milliseconds and a day is that time divided by this, so days change at
    /// midnight UTC. The SQL texts spell the same number out as 86400000 and must stay equal to it,
    /// or totals and raw events would be split at different moments.
    /// </summary>
    const long DayMs = 86_400_000;
    /// <summary>
    /// Row names in analytics_state. rolled_until is the midnight before which days have full
    /// totals, dashboard_until the moment the dashboard's totals reach, rolled_id the highest event
    /// id already taken into account. A missing row reads as 0, so renaming one makes the store act
    /// as if it had never been rolled up.
    /// </summary>
    const string RolledUntil = "rolled_until", DashboardUntil = "dashboard_until", RolledId = "rolled_id";

    const string Insert = """
        INSERT INTO analytics_events (install_id, app_key, channel, kind, event_id, label, level, at,
            source, moves, seconds, hints, undos, added_pits, session_number, ads, crashed)
        VALUES (@install, @app, @channel, @kind, @event, @label, @level, @at, @source, @moves, @seconds, @hints, @undos, @pits,
            @session, @ads, @crashed)
        """;

    // Days rolled up come from the totals, the days since from the raw events: one view however far the roll-up is.
    // The raw part reads only the days since (the time index); "+kind" and "+level" keep the planner off the
    // kind indexes, which would walk every stored event.
    const string Funnel = """
        SELECT level, SUM(started), SUM(won) FROM (
            SELECT level, CASE WHEN kind = 1 THEN installs ELSE 0 END AS started, CASE WHEN kind = 2 THEN installs ELSE 0 END AS won
            FROM analytics_daily WHERE kind IN (1, 2) AND level BETWEEN 1 AND @max AND day < @rolledDay
            UNION ALL
            SELECT level, COUNT(DISTINCT CASE WHEN kind = 1 THEN install_id END), COUNT(DISTINCT CASE WHEN kind = 2 THEN install_id END)
            FROM analytics_events WHERE +kind IN (1, 2) AND source = 0 AND +level BETWEEN 1 AND @max AND at >= @rolledAt
            GROUP BY level, CAST(at / 86400000 AS INTEGER)) AS f
        GROUP BY level ORDER BY level
        """;

    /// <summary>
    /// The same split at the roll-up mark as the funnel, for events of kind 0 from any source.
    /// Equal totals are ordered by event_id, so the cut at the limit does not change from call to
    /// call.
    /// </summary>
    const string Top = """
        SELECT event_id, SUM(n) AS total FROM (
            SELECT event_id, events AS n FROM analytics_daily WHERE kind = 0 AND day < @rolledDay
            UNION ALL
            SELECT event_id, COUNT(*) FROM analytics_events WHERE +kind = 0 AND at >= @rolledAt GROUP BY event_id) AS t
        GROUP BY event_id ORDER BY total DESC, event_id LIMIT @count
        """;

    /// <summary>
    /// Adds and reads back in one statement, so callers counting at the same time each get the sum
    /// that includes their own amount. With 5 stored, adding 3 returns 8; the first amount of a day
    /// and key returns itself.
    /// </summary>
    const string Count = """
        INSERT INTO analytics_quota (day, quota_key, amount) VALUES (@day, @key, @amount)
        ON CONFLICT (day, quota_key) DO UPDATE SET amount = analytics_quota.amount + excluded.amount
        RETURNING amount
        """;

    /// <summary>
    /// Only kind 0 keeps its event_id; the other kinds share '' and so make one row per day, kind
    /// and level. Kind 0 counts from any source, the others from source 0 only. It is a plain
    /// INSERT, so the day's old rows must be deleted first or the primary key rejects it.
    /// </summary>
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

    // Each install's first day (an earlier day uploaded late moves it back), installs per day, and the installs of a
    // first day active again 1, 7 and 30 days on (0: the first day itself).
    const string RollUpFirstDays = """
        INSERT INTO analytics_installs (install_id, first_day)
        SELECT install_id, MIN(CAST(at / 86400000 AS INTEGER)) FROM analytics_events WHERE at >= @from AND at < @until GROUP BY install_id
        ON CONFLICT (install_id) DO UPDATE SET first_day =
            CASE WHEN excluded.first_day < analytics_installs.first_day THEN excluded.first_day ELSE analytics_installs.first_day END
        """;

    /// <summary>
    /// Counts an install once per day, however many events it sent and whatever their kind or
    /// source.
    /// </summary>
    const string RollUpActive = """
        INSERT INTO analytics_active_daily (day, installs)
        SELECT CAST(at / 86400000 AS INTEGER), COUNT(DISTINCT install_id) FROM analytics_events WHERE at >= @from AND at < @until
        GROUP BY CAST(at / 86400000 AS INTEGER)
        """;

    /// <summary>
    /// Joins the installs seen on a day to their first day, so RollUpFirstDays must have run for
    /// that day before. An install with first day 100 that is active on day 107 counts in the row
    /// (100, 7); on day 105 it counts in none.
    /// </summary>
    const string RollUpCohorts = """
        INSERT INTO analytics_cohorts (first_day, after_days, installs)
        SELECT i.first_day, d.day - i.first_day, COUNT(*)
        FROM (SELECT DISTINCT install_id, CAST(at / 86400000 AS INTEGER) AS day FROM analytics_events WHERE at >= @from AND at < @until) AS d
        JOIN analytics_installs AS i ON i.install_id = d.install_id
        WHERE d.day - i.first_day IN (0, 1, 7, 30)
        GROUP BY i.first_day, d.day - i.first_day
        """;

    /// <summary>
    /// RollUpMediansAsync finds its groups by watching day and level change, so this order is
    /// needed. Moves and seconds come unsorted and are sorted there.
    /// </summary>
    const string Wins = """
        SELECT CAST(at / 86400000 AS INTEGER) AS day, level, moves, seconds FROM analytics_events
        WHERE kind = 2 AND source = 0 AND at >= @from AND at < @until
        ORDER BY day, level
        """;

    /// <summary>
    /// Turns the stored rows, one per first day and distance, into one row per first day with the
    /// four distances side by side. A distance with no row gives 0, which also covers days that
    /// have not come yet.
    /// </summary>
    const string Cohorts = """
        SELECT first_day, SUM(CASE WHEN after_days = 0 THEN installs ELSE 0 END), SUM(CASE WHEN after_days = 1 THEN installs ELSE 0 END),
            SUM(CASE WHEN after_days = 7 THEN installs ELSE 0 END), SUM(CASE WHEN after_days = 30 THEN installs ELSE 0 END)
        FROM analytics_cohorts WHERE first_day BETWEEN @from AND @to
        GROUP BY first_day ORDER BY first_day
        """;

    /// <summary>
    /// The install columns are sums of daily distinct counts: an install that starts a level on
    /// three days adds 3 to start_installs.
    /// </summary>
    const string LevelTotals = """
        SELECT level, SUM(starts), SUM(wins), SUM(fails), SUM(start_installs), SUM(win_installs), SUM(hints_won), SUM(undos_won)
        FROM analytics_level_daily WHERE day BETWEEN @from AND @to
        GROUP BY level ORDER BY level
        """;

    /// <summary>
    /// Days without wins have no median and are left out. DashboardAsync reads these columns by
    /// position.
    /// </summary>
    const string LevelMedians = """
        SELECT level, median_moves, median_seconds, wins, moves_counts FROM analytics_level_daily WHERE day BETWEEN @from AND @to AND wins > 0
        """;

    /// <summary>
    /// Overwrites the old value or makes the row on the first run.
    /// </summary>
    const string SetState = """
        INSERT INTO analytics_state (name, value) VALUES (@name, @value)
        ON CONFLICT (name) DO UPDATE SET value = excluded.value
        """;

    public async Task AddEventsAsync(IReadOnlyList<AnalyticsEvent> events, CancellationToken cancel = default)
    {
        // An empty batch returns before a connection is opened.
        if (events.Count == 0) return;
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        // One transaction for the whole batch: if an insert fails or the call is cancelled, the
        // commit is not reached and none of the events stay.
        await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        await using var insert = SqlDatabase.Command(connection, Insert, transaction);
        // The order here decides the indexes used in the loop below, not the order in the SQL. A
        // new column needs its name here, its index below and its place in Insert.
        string[] names = ["@install", "@app", "@channel", "@kind", "@event", "@label", "@level", "@at",
            "@source", "@moves", "@seconds", "@hints", "@undos", "@pits", "@session", "@ads", "@crashed"];
        // The parameters are made once with a placeholder 0; the loop then only replaces their
        // values and runs the same command again.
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
            // Stored in milliseconds since the Unix epoch, so the offset of the event's time plays
            // no part in which day it falls on.
            insert.Parameters[7].Value = e.At.ToUnixTimeMilliseconds();
            insert.Parameters[8].Value = e.Source;
            insert.Parameters[9].Value = e.Moves;
            insert.Parameters[10].Value = e.Seconds;
            insert.Parameters[11].Value = e.Hints;
            insert.Parameters[12].Value = e.Undos;
            insert.Parameters[13].Value = e.AddedPits;
            insert.Parameters[14].Value = e.Session;
            insert.Parameters[15].Value = e.Ads;
            insert.Parameters[16].Value = e.Crashed ? 1 : 0;
            await insert.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await transaction.CommitAsync(cancel).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<FunnelStep>> LevelFunnelAsync(int maxLevel, CancellationToken cancel = default)
    {
        var steps = new List<FunnelStep>();
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        // Before the first MaintainAsync this is 0, so the totals half matches no day after the
        // epoch and the raw half reads every event since it.
        long rolled = await RolledUntilAsync(connection, cancel).ConfigureAwait(false);
        await using var select = SqlDatabase.Command(connection, Funnel);
        // The mark is a midnight, so the division is exact and both halves meet there: a mark at
        // the start of day 200 takes days up to 199 from the totals and day 200 on from the raw
        // events.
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
        // Read before the query because both halves need the same mark, one as a day number and
        // one as milliseconds.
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
        // Uses the dashboard's own mark, which is the moment of the last run and not a midnight. A
        // mark of 0 means no run yet and gives a null asOf.
        long rolled = await RolledUntilAsync(connection, cancel, DashboardUntil).ConfigureAwait(false);
        DateTimeOffset? asOf = rolled == 0 ? null : DateTimeOffset.FromUnixTimeMilliseconds(rolled);

        // The queries run one after another on one connection; each loop closes its reader before
        // the next query starts. Both ends of the day range are included.
        var active = new List<DailyActive>();
        await foreach (var r in RowsAsync(connection, "SELECT day, installs FROM analytics_active_daily WHERE day BETWEEN @from AND @to ORDER BY day",
            fromDay, toDay, cancel).ConfigureAwait(false))
            active.Add(new DailyActive(r.GetInt32(0), Long(r, 1)));

        var retention = new List<RetentionCohort>();
        await foreach (var r in RowsAsync(connection, Cohorts, fromDay, toDay, cancel).ConfigureAwait(false))
            retention.Add(new RetentionCohort(r.GetInt32(0), Long(r, 1), Long(r, 2), Long(r, 3), Long(r, 4)));

        var totals = new List<(int Level, long Starts, long Wins, long Fails, long StartInstalls, long WinInstalls, long Hints, long Undos)>();
        await foreach (var r in RowsAsync(connection, LevelTotals, fromDay, toDay, cancel).ConfigureAwait(false))
            totals.Add((r.GetInt32(0), Long(r, 1), Long(r, 2), Long(r, 3), Long(r, 4), Long(r, 5), Long(r, 6), Long(r, 7)));

        // Moves: each level-day keeps its wins counted by moves, so a range's median is exact. Seconds: a range's
        // median is the median of its days' medians, each counted as often as its day had wins (exact for one day,
        // close for more). Both read one row per level and day.
        var moves = new Dictionary<int, long[]>();
        // Holds one entry per level and day, the day's median with its wins as the weight.
        var seconds = new Dictionary<int, List<(double Value, long Wins)>>();
        await foreach (var r in RowsAsync(connection, LevelMedians, fromDay, toDay, cancel).ConfigureAwait(false))
        {
            int level = r.GetInt32(0);
            long wins = Long(r, 3);
            // All days of a level add into one array, indexed by moves from 0 to MaxMoves. AddTo
            // adds nothing when it returns false, so the fallback below cannot count a day twice.
            // Math.Round takes a half to the even number: a median of 12.5 counts at 12, one of
            // 13.5 at 14.
            if (!moves.TryGetValue(level, out var counts)) moves[level] = counts = new long[MovesHistogram.MaxMoves + 1];
            // A day rolled up before the counts were kept counts its median once per win.
            if (r.IsDBNull(4) || !MovesHistogram.AddTo(r.GetFieldValue<byte[]>(4), counts))
                counts[Math.Clamp((int)Math.Round(r.GetDouble(1)), 0, MovesHistogram.MaxMoves)] += wins;
            if (!seconds.TryGetValue(level, out var list)) seconds[level] = list = [];
            list.Add((r.GetDouble(2), wins));
        }
        // Median walks its input in value order, and the rows come in no set order.
        foreach (var list in seconds.Values) list.Sort(static (a, b) => a.Value.CompareTo(b.Value));

        var funnel = new List<FunnelStep>(totals.Count);
        var difficulty = new List<LevelDifficulty>(totals.Count);
        foreach (var t in totals)
        {
            // A level whose events in the range were only fails has no installs to show in the
            // funnel, but still appears under difficulty.
            if (t.StartInstalls > 0 || t.WinInstalls > 0) funnel.Add(new FunnelStep(t.Level, t.StartInstalls, t.WinInstalls));
            difficulty.Add(new LevelDifficulty(t.Level, t.Starts, t.Wins, t.Fails,
                Median(Counted(moves.GetValueOrDefault(t.Level))), Median(seconds.GetValueOrDefault(t.Level)), t.Hints, t.Undos));
        }

        // The cohorts are already limited to first days within the range, so they are summed as
        // they are.
        long newInstalls = 0;
        foreach (var c in retention) newInstalls += c.Installs;
        return new AnalyticsDashboard(asOf, newInstalls, active, retention, funnel, difficulty);
    }

    public Task<SessionSummary> SessionsAsync(int fromDay, int toDay, CancellationToken cancel = default) =>
        SqlSessionTotals.ReadAsync(db, fromDay, toDay, cancel);

    /// <summary>The median of values given with their counts, in value order (the mean of the two middle ones when
    /// the count is even); 0 for none.</summary>
    public static double Median(IReadOnlyList<(double Value, long Count)>? counted)
    {
        if (counted == null) return 0;
        // Counts are added rather than the list expanded, so the work grows with the number of
        // distinct values and not with the wins.
        long total = 0;
        foreach (var (_, n) in counted) total += n;
        if (total == 0) return 0;
        // Zero-based positions of the two middle values, the same one when the total is odd. For
        // (3, twice), (5, once), (9, once) the total is 4, so low is 1 and high 2: the 3s cover
        // positions 0 and 1, the 5 covers position 2, and the result is (3 + 5) / 2 = 4.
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

    /// <summary>
    /// Pairs each move count with its wins in rising order, as Median needs. Move counts nobody won
    /// with are skipped, and null passes through, which Median turns into 0.
    /// </summary>
    static List<(double Value, long Count)>? Counted(long[]? counts)
    {
        if (counts == null) return null;
        var list = new List<(double, long)>();
        for (int moves = 0; moves < counts.Length; moves++)
            if (counts[moves] > 0) list.Add((moves, counts[moves]));
        return list;
    }

    /// <summary>Each level-day's median moves and seconds of its wins and its wins counted by moves, from the raw
    /// events of the days rolled up.</summary>
    static async Task RollUpMediansAsync(DbConnection connection, DbTransaction transaction, long from, long until, CancellationToken cancel)
    {
        // An UPDATE only, so the level-day rows must already be there: RollUpLevels has to run
        // first in the same transaction.
        await using var update = SqlDatabase.Command(connection,
            "UPDATE analytics_level_daily SET median_moves = @moves, median_seconds = @seconds, moves_counts = @counts WHERE day = @day AND level = @level",
            transaction);
        update.With("@moves", 0.0).With("@seconds", 0.0).With("@day", 0).With("@level", 0).With("@counts", Array.Empty<byte>());
        var moves = new List<int>();
        var seconds = new List<int>();
        // Results are gathered here and written after the reader is closed, so no update runs on
        // the connection while the select is still open.
        var rows = new List<(int Day, int Level, double Moves, double Seconds, byte[] Counts)>();
        await using (var select = SqlDatabase.Command(connection, Wins, transaction))
        {
            select.With("@from", from).With("@until", until);
            await using var reader = await select.ExecuteReaderAsync(cancel).ConfigureAwait(false);
            // No stored day or level is expected to be -1, and the -2 used at the end differs from
            // it. The first row therefore starts a group without closing one, because moves is
            // still empty.
            int day = -1, level = -1;
            while (true)
            {
                bool more = await reader.ReadAsync(cancel).ConfigureAwait(false);
                // After the last row, -2 stands for a changed group, so the last level-day is
                // closed by the same test as the others.
                int d = more ? reader.GetInt32(0) : -2, l = more ? reader.GetInt32(1) : -2;
                if ((d != day || l != level) && moves.Count > 0)
                {
                    // The order matters: Middle sorts moves in place, and Encode, evaluated after
                    // it, takes the fewest and most moves from the ends of the sorted list.
                    rows.Add((day, level, Middle(moves), Middle(seconds), MovesHistogram.Encode(moves)));
                    moves.Clear();
                    seconds.Clear();
                }
                if (!more) break;
                (day, level) = (d, l);
                moves.Add(reader.GetInt32(2));
                seconds.Add(reader.GetInt32(3));
            }
        }
        // Levels with starts or fails but no wins made no entry, so their medians are left as
        // RollUpLevels inserted them.
        foreach (var (day, level, m, s, counts) in rows)
        {
            update.Parameters[0].Value = m;
            update.Parameters[1].Value = s;
            update.Parameters[2].Value = day;
            update.Parameters[3].Value = level;
            update.Parameters[4].Value = counts;
            await update.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Sorts the caller's list and needs at least one value. 3, 8, 5, 10 becomes 3, 5, 8, 10 and
    /// gives (5 + 8) / 2.0 = 6.5; the 2.0 keeps the half.
    /// </summary>
    static double Middle(List<int> values)
    {
        values.Sort();
        int n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2.0;
    }

    /// <summary>
    /// SUM over only nulls is null and counts as 0 here. Converting the value accepts whichever
    /// number type the database returns for a sum.
    /// </summary>
    static long Long(DbDataReader reader, int column) =>
        reader.IsDBNull(column) ? 0 : Convert.ToInt64(reader.GetValue(column), CultureInfo.InvariantCulture);

    /// <summary>
    /// Yields the same open reader for every row, so a caller must copy what it needs before moving
    /// on. Leaving the loop early disposes the reader and the command too.
    /// </summary>
    static async IAsyncEnumerable<DbDataReader> RowsAsync(DbConnection connection, string sql, int fromDay, int toDay,
        [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancel)
    {
        await using var select = SqlDatabase.Command(connection, sql);
        select.With("@from", fromDay).With("@to", toDay);
        await using var reader = await select.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false)) yield return reader;
    }

    /// <summary>
    /// Returns the total for the day and key after adding, so the caller can compare it with a
    /// limit. The amount stays counted whatever the caller then decides.
    /// </summary>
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
            // A fresh 32-byte key is made on each call, but the insert keeps it only when no key
            // is stored yet. That is why the key is read back below instead of returning these
            // bytes.
            make.With("@value", RandomNumberGenerator.GetBytes(32));
            await make.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await using var select = SqlDatabase.Command(connection, "SELECT value FROM server_secrets WHERE name = 'install-ids'");
        return (byte[])(await select.ExecuteScalarAsync(cancel).ConfigureAwait(false))!;
    }

    public async Task MaintainAsync(DateTimeOffset now, int rawDays, CancellationToken cancel = default)
    {
        // Integer division drops the time of day, leaving the last midnight UTC.
        long today = now.ToUnixTimeMilliseconds() / DayMs * DayMs;
        // At least one full day before today stays raw, even when rawDays is 0 or negative.
        long keepFrom = today - Math.Max(1, rawDays) * DayMs;
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using (var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false))
        {
            // Server processes sharing a database take turns (SQLite's one writer does that by itself).
            if (db.SchemaLock != null)
                await using (var turn = SqlDatabase.Command(connection, db.SchemaLock, transaction))
                    await turn.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            // Each day that received events since the last run is rolled up again (a late upload within the raw
            // window is in its day's totals by the next run; days whose raw events are gone keep their totals), and
            // today's day so far for the dashboard, whose totals reach the moment of this run. Only those days are
            // read, so a run costs what arrived, not what is stored.
            long until = now.ToUnixTimeMilliseconds();
            int todayDay = (int)(today / DayMs);
            // Read once the turn is taken, so a process that waited sees the marks the one before
            // it left. topId fixes how far this run looks; events with higher ids are found by the
            // next run.
            long lastId = await StateAsync(connection, transaction, RolledId, cancel).ConfigureAwait(false), topId;
            await using (var top = SqlDatabase.Command(connection, "SELECT COALESCE(MAX(id), 0) FROM analytics_events", transaction))
                topId = Convert.ToInt64(await top.ExecuteScalarAsync(cancel).ConfigureAwait(false), CultureInfo.InvariantCulture);
            // A set, since a day can be found in more than one way below, and sorted so older days
            // go first: an install's first day must be stored before a later day is counted
            // against it in RollUpCohorts.
            var days = new SortedSet<int> { todayDay };
            // Days completed since the last run are rolled up whole once (the first run: every raw day).
            long rolledBefore = await StateAsync(connection, transaction, RolledUntil, cancel).ConfigureAwait(false);
            await using (var first = SqlDatabase.Command(connection, "SELECT MIN(at) FROM analytics_events", transaction))
            {
                var value = await first.ExecuteScalarAsync(cancel).ConfigureAwait(false);
                long oldest = value is null or DBNull ? today : Convert.ToInt64(value, CultureInfo.InvariantCulture) / DayMs * DayMs;
                // Starts at the later of the last mark and the oldest raw day. After three days
                // without a run it adds those three days; with no raw events, oldest is today and
                // it adds none.
                for (long day = Math.Max(rolledBefore, oldest); day < today; day += DayMs) days.Add((int)(day / DayMs));
            }
            await using (var changed = SqlDatabase.Command(connection,
                "SELECT DISTINCT CAST(at / 86400000 AS INTEGER) FROM analytics_events WHERE id > @last AND id <= @top", transaction))
            {
                changed.With("@last", lastId).With("@top", topId);
                await using var reader = await changed.ExecuteReaderAsync(cancel).ConfigureAwait(false);
                while (await reader.ReadAsync(cancel).ConfigureAwait(false)) days.Add(Convert.ToInt32(reader.GetValue(0), CultureInfo.InvariantCulture));
            }
            foreach (int day in days)
            {
                // Past days run to their next midnight, today only to the moment of this run.
                long dayStart = day * DayMs, dayEnd = Math.Min(dayStart + DayMs, until);
                // An event can carry a time ahead of this clock. Its day is skipped now and picked
                // up once it is over, because the loop above then reaches it from the mark.
                if (dayStart >= until) continue;
                // analytics_daily takes finished days only; the funnel and the top events read
                // today from the raw events.
                if (day < todayDay)
                {
                    await ExecuteAsync(connection, transaction, "DELETE FROM analytics_daily WHERE day = @day", cancel, ("@day", day)).ConfigureAwait(false);
                    await ExecuteAsync(connection, transaction, RollUp, cancel, ("@from", dayStart), ("@until", dayStart + DayMs)).ConfigureAwait(false);
                }
                // The roll-ups below insert, so a day's old rows go first and a day can be rolled
                // up any number of times with the same result.
                await ExecuteAsync(connection, transaction, "DELETE FROM analytics_level_daily WHERE day = @day", cancel, ("@day", day)).ConfigureAwait(false);
                await ExecuteAsync(connection, transaction, "DELETE FROM analytics_active_daily WHERE day = @day", cancel, ("@day", day)).ConfigureAwait(false);
                // A cohort row belongs to the day of activity, first_day + after_days: rolling up
                // day 107 again removes (107, 0), (106, 1), (100, 7) and (77, 30).
                await ExecuteAsync(connection, transaction, "DELETE FROM analytics_cohorts WHERE first_day + after_days = @day", cancel, ("@day", day)).ConfigureAwait(false);
                // RollUpFirstDays has to come before RollUpCohorts, which joins to it, and
                // RollUpLevels before the medians that update its rows.
                foreach (var rollUp in (string[])[RollUpLevels, RollUpFirstDays, RollUpActive, RollUpCohorts])
                    await ExecuteAsync(connection, transaction, rollUp, cancel, ("@from", dayStart), ("@until", dayEnd)).ConfigureAwait(false);
                await RollUpMediansAsync(connection, transaction, dayStart, dayEnd, cancel).ConfigureAwait(false);
                await SqlSessionTotals.RollUpDayAsync(connection, transaction, day, dayStart, dayEnd, cancel).ConfigureAwait(false);
            }
            // The marks are committed together with the totals. If the run fails before that, both
            // stay as they were and the next run does the same days again.
            await ExecuteAsync(connection, transaction, SetState, cancel, ("@name", RolledId), ("@value", topId)).ConfigureAwait(false);
            await ExecuteAsync(connection, transaction, SetState, cancel, ("@name", DashboardUntil), ("@value", until)).ConfigureAwait(false);
            // Set to midnight and not to now, so today's events keep coming from the raw half of
            // the views.
            await ExecuteAsync(connection, transaction, SetState, cancel, ("@name", RolledUntil), ("@value", today)).ConfigureAwait(false);
            // Comes after the roll-up, which needs these rows. The cut is at least a day before
            // the new rolled_until, so it takes nothing the views still read raw.
            await ExecuteAsync(connection, transaction, "DELETE FROM analytics_events WHERE at < @keep", cancel, ("@keep", keepFrom)).ConfigureAwait(false);
            // Keeps the counters of today and yesterday.
            await ExecuteAsync(connection, transaction, "DELETE FROM analytics_quota WHERE day < @day", cancel, ("@day", (int)(today / DayMs) - 1)).ConfigureAwait(false);
            await transaction.CommitAsync(cancel).ConfigureAwait(false);
        }
        // Runs after the commit because SQLite cannot checkpoint the log from inside an open write
        // transaction.
        if (db is SqliteDatabase)
        {
            // Write the log back into the file and cut it to nothing, so a burst of uploads leaves no large side file.
            await using var checkpoint = SqlDatabase.Command(connection, "PRAGMA wal_checkpoint(TRUNCATE)");
            await checkpoint.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Reads a mark within the roll-up's transaction; a missing one is 0, as on the first run.
    /// </summary>
    static async Task<long> StateAsync(DbConnection connection, DbTransaction transaction, string name, CancellationToken cancel)
    {
        await using var select = SqlDatabase.Command(connection, "SELECT value FROM analytics_state WHERE name = @name", transaction);
        select.With("@name", name);
        var value = await select.ExecuteScalarAsync(cancel).ConfigureAwait(false);
        return value is null or DBNull ? 0 : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Reads a mark for the views, outside any transaction. The default is the midnight mark;
    /// DashboardAsync passes its own.
    /// </summary>
    static async Task<long> RolledUntilAsync(DbConnection connection, CancellationToken cancel, string name = RolledUntil)
    {
        await using var select = SqlDatabase.Command(connection, "SELECT value FROM analytics_state WHERE name = @name");
        select.With("@name", name);
        var value = await select.ExecuteScalarAsync(cancel).ConfigureAwait(false);
        return value is null or DBNull ? 0 : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Runs one statement within the caller's transaction and drops the number of rows changed, so
    /// deleting nothing is not an error.
    /// </summary>
    static async Task ExecuteAsync(DbConnection connection, DbTransaction transaction, string sql, CancellationToken cancel,
        params (string Name, object Value)[] values)
    {
        await using var command = SqlDatabase.Command(connection, sql, transaction);
        foreach (var (name, value) in values) command.With(name, value);
        await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }
}
