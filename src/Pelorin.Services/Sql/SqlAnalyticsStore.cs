using Pelorin.Services.Storage;

namespace Pelorin.Services.Sql;

/// <summary>Analytics events in one SQL table, and the maker's two views of them.</summary>
public sealed class SqlAnalyticsStore(SqlDatabase db) : IAnalyticsStore
{
    const string Insert = """
        INSERT INTO analytics_events (install_id, app_key, channel, kind, event_id, label, level, at)
        VALUES (@install, @app, @channel, @kind, @event, @label, @level, @at)
        """;

    const string Funnel = """
        SELECT level,
            COUNT(DISTINCT CASE WHEN kind = 1 THEN install_id END),
            COUNT(DISTINCT CASE WHEN kind = 2 THEN install_id END)
        FROM analytics_events WHERE kind IN (1, 2) AND level BETWEEN 1 AND @max
        GROUP BY level ORDER BY level
        """;

    const string Top = """
        SELECT event_id, COUNT(*) AS n FROM analytics_events WHERE kind = 0
        GROUP BY event_id ORDER BY n DESC, event_id LIMIT @count
        """;

    public async Task AddEventsAsync(IReadOnlyList<AnalyticsEvent> events, CancellationToken cancel = default)
    {
        if (events.Count == 0) return;
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        await using var insert = SqlDatabase.Command(connection, Insert, transaction);
        string[] names = ["@install", "@app", "@channel", "@kind", "@event", "@label", "@level", "@at"];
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
            await insert.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await transaction.CommitAsync(cancel).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<FunnelStep>> LevelFunnelAsync(int maxLevel, CancellationToken cancel = default)
    {
        var steps = new List<FunnelStep>();
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var select = SqlDatabase.Command(connection, Funnel);
        select.With("@max", maxLevel);
        await using var reader = await select.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
            steps.Add(new FunnelStep(reader.GetInt32(0), reader.GetInt64(1), reader.GetInt64(2)));
        return steps;
    }

    public async Task<IReadOnlyList<EventCount>> TopEventsAsync(int count, CancellationToken cancel = default)
    {
        var counts = new List<EventCount>();
        await using var connection = await db.OpenAsync(cancel).ConfigureAwait(false);
        await using var select = SqlDatabase.Command(connection, Top);
        select.With("@count", count);
        await using var reader = await select.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false)) counts.Add(new EventCount(reader.GetString(0), reader.GetInt64(1)));
        return counts;
    }
}
