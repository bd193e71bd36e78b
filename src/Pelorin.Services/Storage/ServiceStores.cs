using Pelorin.Services.Sql;

namespace Pelorin.Services.Storage;

/// <summary>The three stores one process uses, and what must be closed with them.</summary>
public sealed class ServiceStores : IAsyncDisposable
{
    readonly IAsyncDisposable[] _owned;

    public ServiceStores(IPlayerStore players, ILeaderboardStore leaderboards, IAnalyticsStore analytics, params IAsyncDisposable[] owned)
    {
        Players = players;
        Leaderboards = leaderboards;
        Analytics = analytics;
        _owned = owned;
    }

    public IPlayerStore Players { get; }
    public ILeaderboardStore Leaderboards { get; }
    public IAnalyticsStore Analytics { get; }

    /// <summary>What is closed with these stores (the databases and connections under them).</summary>
    public IReadOnlyList<IAsyncDisposable> Owned => _owned;

    /// <summary>All three in one SQLite file at <paramref name="path"/>, its tables made.</summary>
    public static async Task<ServiceStores> OpenSqliteAsync(string path, CancellationToken cancel = default, bool compact = false)
    {
        var db = new SqliteDatabase(path, compact);
        await db.EnsureSchemaAsync(cancel).ConfigureAwait(false);
        return new ServiceStores(new SqlPlayerStore(db), new SqlLeaderboardStore(db), new SqlAnalyticsStore(db), db);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var owned in _owned) await owned.DisposeAsync().ConfigureAwait(false);
    }
}
