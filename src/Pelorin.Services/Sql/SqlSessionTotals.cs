using System.Data.Common;
using System.Globalization;
using Pelorin.Services.Storage;

namespace Pelorin.Services.Sql;

/// <summary>
/// The daily totals of play sessions: one row per UTC day, rolled up from the day's session events. An install may
/// report a session twice (a kill between the report and its record of it), so a session is counted once per install
/// and number, with the most it reported. A session counts on the day it started; each day keeps its exact median
/// and its sessions counted by length bucket (<see cref="SessionLengths"/>) for the median of a range.
/// </summary>
static class SqlSessionTotals
{
    const string Sessions = """
        SELECT MIN(at) AS at, MAX(seconds) AS seconds, MAX(ads) AS ads, MAX(crashed) AS crashed
        FROM analytics_events WHERE kind = 4 AND at >= @from AND at < @until GROUP BY install_id, session_number
        """;

    const string RollUp = $"""
        INSERT INTO analytics_session_daily (day, sessions, crashed, seconds, ads, median_seconds)
        SELECT CAST(s.at / 86400000 AS INTEGER), COUNT(*), SUM(s.crashed), SUM(s.seconds), SUM(s.ads), 0
        FROM ({Sessions}) AS s
        GROUP BY CAST(s.at / 86400000 AS INTEGER)
        """;

    const string Read = """
        SELECT day, sessions, crashed, seconds, ads, median_seconds, length_counts FROM analytics_session_daily
        WHERE day BETWEEN @from AND @to ORDER BY day
        """;

    /// <summary>Rolls the sessions that started in [<paramref name="from"/>, <paramref name="until"/>) (one UTC day
    /// or its part so far) into its row, replacing what the row held.</summary>
    public static async Task RollUpDayAsync(DbConnection connection, DbTransaction transaction, int day, long from, long until, CancellationToken cancel)
    {
        await using (var delete = SqlDatabase.Command(connection, "DELETE FROM analytics_session_daily WHERE day = @day", transaction))
            await delete.With("@day", day).ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        await using (var insert = SqlDatabase.Command(connection, RollUp, transaction))
            await insert.With("@from", from).With("@until", until).ExecuteNonQueryAsync(cancel).ConfigureAwait(false);

        var lengths = new List<int>();
        await using (var select = SqlDatabase.Command(connection, Sessions, transaction))
        {
            select.With("@from", from).With("@until", until);
            await using var reader = await select.ExecuteReaderAsync(cancel).ConfigureAwait(false);
            while (await reader.ReadAsync(cancel).ConfigureAwait(false)) lengths.Add(Convert.ToInt32(reader.GetValue(1), CultureInfo.InvariantCulture));
        }
        if (lengths.Count == 0) return;
        lengths.Sort();
        int n = lengths.Count;
        double median = n % 2 == 1 ? lengths[n / 2] : (lengths[n / 2 - 1] + lengths[n / 2]) / 2.0;
        var buckets = lengths.ConvertAll(SessionLengths.BucketOf);
        await using var update = SqlDatabase.Command(connection,
            "UPDATE analytics_session_daily SET median_seconds = @median, length_counts = @counts WHERE day = @day", transaction);
        await update.With("@median", median).With("@counts", MovesHistogram.Encode(buckets, SessionLengths.Count - 1)).With("@day", day)
            .ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    public static async Task<SessionSummary> ReadAsync(SqlDatabase db, int fromDay, int toDay, CancellationToken cancel)
    {
        var days = new List<SessionDay>();
        var counts = new long[SessionLengths.Count];
        await using (var connection = await db.OpenAsync(cancel).ConfigureAwait(false))
        await using (var select = SqlDatabase.Command(connection, Read))
        {
            select.With("@from", fromDay).With("@to", toDay);
            await using var reader = await select.ExecuteReaderAsync(cancel).ConfigureAwait(false);
            while (await reader.ReadAsync(cancel).ConfigureAwait(false))
            {
                var day = new SessionDay(reader.GetInt32(0), Long(reader, 1), Long(reader, 2), Long(reader, 3), Long(reader, 4), reader.GetDouble(5));
                days.Add(day);
                // A day rolled up before it kept its counts stands as its sessions all at its median.
                if (reader.IsDBNull(6) || !MovesHistogram.AddTo(reader.GetFieldValue<byte[]>(6), counts))
                    counts[SessionLengths.BucketOf((int)Math.Round(day.MedianSeconds))] += day.Sessions;
            }
        }
        // One day's own median is exact; a range's is read to its bucket.
        if (days.Count == 1) return new SessionSummary(days, days[0].MedianSeconds);
        var counted = new List<(double Value, long Count)>();
        for (int bucket = 0; bucket < counts.Length; bucket++)
            if (counts[bucket] > 0) counted.Add((SessionLengths.SecondsOf(bucket), counts[bucket]));
        return new SessionSummary(days, SqlAnalyticsStore.Median(counted));
    }

    static long Long(DbDataReader reader, int column) =>
        reader.IsDBNull(column) ? 0 : Convert.ToInt64(reader.GetValue(column), CultureInfo.InvariantCulture);
}
