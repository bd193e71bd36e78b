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

    public async ValueTask DisposeAsync()
    {
        foreach (var owned in _owned) await owned.DisposeAsync().ConfigureAwait(false);
    }
}
