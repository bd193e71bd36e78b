/*
 * Opens one database twice from the same options, so two sets of stores in this process stand in
 * for two servers. Events go in through the first set, both sets run the roll-up at the same time,
 * and the totals are read through both. A day rolled up twice would show as a total that is too
 * high.
 */
using Pelorin.Server.Storage;
using Pelorin.Services.Storage;

namespace Pelorin.Server.Tests.Stores;

/// <summary>The analytics roll-up on each durable store, run by two server processes over one database at once: both
/// finish, and the totals count every event once.</summary>
[Collection(DatabaseCollection.Name)]
public sealed class AnalyticsRollupTests(LocalServers servers) : IAsyncLifetime
{
    static readonly DateTimeOffset Day1 = new(2027, 1, 1, 10, 0, 0, TimeSpan.Zero);
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("pelorin-rollup-");
    /// <summary>
    /// Filled by the test and closed in DisposeAsync, so the stores are released even when an
    /// assertion fails.
    /// </summary>
    readonly List<ServiceStores> _open = [];

    public static TheoryData<string> Durable => new() { StoreBackends.Sqlite, StoreBackends.Postgres };

    [SkippableTheory]
    [MemberData(nameof(Durable))]
    public async Task Two_processes_rolling_up_at_once_count_every_event_once(string backend)
    {
        var options = await StoreBackends.OptionsAsync(servers, backend, _dir.FullName);
        for (int i = 0; i < 2; i++) _open.Add(await ServerStorage.OpenAsync(new ServerContext(options, _dir.FullName)));
        var events = new List<AnalyticsEvent>();
        for (int install = 0; install < 30; install++)
            for (int day = 0; day < 3; day++)
            {
                // Even installs play level 1 and odd ones level 2, so 30 installs give 15 a day on
                // each.
                events.Add(new AnalyticsEvent("install-" + install, "k", "d", AnalyticsKind.LevelStart, "", "", 1 + install % 2, Day1.AddDays(day)));
                events.Add(new AnalyticsEvent("install-" + install, "k", "d", AnalyticsKind.Event, "Enter_Game", "", 0, Day1.AddDays(day)));
            }
        await _open[0].Analytics.AddEventsAsync(events);

        var now = Day1.AddDays(3);
        // Eight calls overlap, four on each set of stores, so they compete within a set as well as
        // between the two.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(i => _open[i % 2].Analytics.MaintainAsync(now, rawDays: 14)));
        // Three days, each with 15 installs on each of the two levels.
        Assert.Equal([new FunnelStep(1, 45, 0), new FunnelStep(2, 45, 0)], await _open[1].Analytics.LevelFunnelAsync(10));
        // 30 installs with one such event on each of 3 days make 90.
        Assert.Equal([new EventCount("Enter_Game", 90)], await _open[0].Analytics.TopEventsAsync(10));
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // The stores must be closed before the folder goes, since open database files can block
        // the delete. A folder that still cannot be removed does not fail the test.
        foreach (var stores in _open) await stores.DisposeAsync();
        try { _dir.Delete(true); } catch (IOException) { }
    }
}
