/*
 * Checks that install counts and grouped crash reports come out right when they are written
 * through the stores that LogStores opens. Each theory case calls Open, which builds options for
 * one backend, opens the stores on this instance's temporary folder and remembers them in _open.
 * The tests pass their own times based on T0, so ordering never depends on the clock. DisposeAsync
 * then closes what was opened and removes the folder.
 */
using Pelorin.Server.Storage;
using Pelorin.Server.Logs;

namespace Pelorin.Server.Tests.Stores;

/// <summary>The install log and crash report stores on SQLite and, when it can be started here, PostgreSQL.</summary>
[Collection(DatabaseCollection.Name)]
public sealed class PromoLogStoreTests(LocalServers servers) : IAsyncLifetime
{
    static readonly DateTimeOffset T0 = new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("pelorin-logstore-");
    readonly List<LogStores> _open = [];

    public static TheoryData<string> Durable => new() { StoreBackends.Sqlite, StoreBackends.Postgres };

    async Task<LogStores> Open(string backend)
    {
        var options = await StoreBackends.OptionsAsync(servers, backend, _dir.FullName);
        var stores = await LogStores.OpenAsync(new ServerContext(options, _dir.FullName));
        // Registered only after a successful open: when OptionsAsync skips the test, DisposeAsync
        // finds nothing to close.
        _open.Add(stores);
        return stores;
    }

    [SkippableTheory]
    [MemberData(nameof(Durable))]
    public async Task Installs_reported_at_once_from_many_requests_all_count(string backend)
    {
        var installs = (await Open(backend)).Installs;
        // WhenAll enumerates the query, so all 40 adds are started before any is awaited. The
        // amounts cycle 1, 2, 3 and sum to 79; an update lost between two requests would leave a
        // smaller total.
        await Task.WhenAll(Enumerable.Range(0, 40).Select(i => installs.AddInstallsAsync("tag", 1 + i % 3, T0.AddSeconds(i))));
        Assert.Equal(Enumerable.Range(0, 40).Sum(i => 1 + i % 3), await installs.GetInstallsAsync("tag"));
    }

    [SkippableTheory]
    [MemberData(nameof(Durable))]
    public async Task Crash_groups_count_per_message_and_version_and_stop_at_the_cap(string backend)
    {
        var crashes = (await Open(backend)).Crashes;
        Assert.True(await crashes.RecordAsync("A", "report a1", "1.0", T0, maxGroups: 2));
        Assert.True(await crashes.RecordAsync("B", "report b1", "1.0", T0.AddSeconds(1), maxGroups: 2));
        Assert.True(await crashes.RecordAsync("A", "report a2", "1.1", T0.AddSeconds(2), maxGroups: 2));
        // A third message finds the store full; known messages still count.
        Assert.False(await crashes.RecordAsync("C", "report c1", "1.1", T0.AddSeconds(3), maxGroups: 2));
        Assert.True(await crashes.RecordAsync("A", "report a3", "1.1", T0.AddSeconds(4), maxGroups: 2));

        var groups = await crashes.ListAsync(10);
        Assert.Equal(["A", "B"], groups.Select(g => g.Message));
        Assert.Equal((3L, T0, T0.AddSeconds(4), "report a3"), (groups[0].Count, groups[0].FirstSeen, groups[0].LastSeen, groups[0].LatestReport));
        // Version 1.1 was seen last, at 4 seconds, and counts two reports; the refused report of
        // C, also on 1.1, adds nothing here.
        Assert.Equal([("1.1", 2L), ("1.0", 1L)], groups[0].Versions);
        Assert.Single(await crashes.ListAsync(1));
    }

    [SkippableTheory]
    [MemberData(nameof(Durable))]
    public async Task A_group_keeps_only_its_most_recently_seen_versions(string backend)
    {
        var crashes = (await Open(backend)).Crashes;
        // 50 versions in one group, then version 3 again (dropped by then, so counted afresh): the 20 kept are the
        // newest, version 3 first.
        for (int v = 0; v < 50; v++) await crashes.RecordAsync("A", "r", "v" + v, T0.AddSeconds(v), maxGroups: 10);
        await crashes.RecordAsync("A", "r", "v3", T0.AddSeconds(60), maxGroups: 10);
        var versions = (await crashes.ListAsync(1))[0].Versions;
        Assert.Equal(Pelorin.Services.Sql.SqlCrashReportStore.MaxVersions, versions.Count);
        Assert.Equal(("v3", 1L), versions[0]);
        Assert.Equal(["v49", "v48"], versions.Skip(1).Take(2).Select(v => v.Version));
        // With v3 back in front, the other 19 places go to v49 down to v31, so v30 is the first
        // one pushed out.
        Assert.DoesNotContain(versions, v => v.Version == "v30");
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Stores close before the folder goes, since the SQLite files in it would otherwise still
        // be open.
        foreach (var stores in _open) await stores.DisposeAsync();
        try { _dir.Delete(true); } catch (IOException) { }
    }
}
