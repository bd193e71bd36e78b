using Pelorin.Services.Sql;
using Pelorin.Services.Storage;

namespace Pelorin.Server.Tests.Dashboard;

/// <summary>The maintenance run reads only the days that changed: a late upload for an earlier day and a day that
/// ended since the last run must still reach every total.</summary>
public sealed class RollUpTests : IAsyncLifetime
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("pelorin-rollup-");
    SqliteDatabase _db = null!;
    SqlAnalyticsStore _store = null!;

    static readonly DateTimeOffset Today = new(DateTime.UtcNow.Date, TimeSpan.Zero);

    public async Task InitializeAsync()
    {
        _db = new SqliteDatabase(Path.Combine(_dir.FullName, "a.db"));
        await SqlMigrations.MigrateAsync(_db, SqlSchema.Statements(_db));
        _store = new SqlAnalyticsStore(_db);
    }

    public async Task DisposeAsync()
    {
        await _db.DisposeAsync();
        _dir.Delete(true);
    }

    static AnalyticsEvent Win(string install, DateTimeOffset at, int level, int moves) =>
        new(install, "app", "desktop", AnalyticsKind.LevelWin, "", "", level, at, 0, moves, 10);

    static int Day(DateTimeOffset at) => (int)(at.ToUnixTimeMilliseconds() / 86_400_000);

    [Fact]
    public async Task A_late_upload_and_a_day_that_ended_since_the_last_run_both_reach_the_totals()
    {
        await _store.AddEventsAsync([Win("a", Today.AddDays(-3).AddHours(1), 4, 10), Win("b", Today.AddHours(1), 4, 30)]);
        await _store.MaintainAsync(Today.AddHours(2), rawDays: 14);
        var before = await _store.DashboardAsync(Day(Today.AddDays(-3)), Day(Today));
        Assert.Equal(2, before.Difficulty.Single().Wins);

        // Three days ago gets a late win; today ends with no new events and the next run is tomorrow.
        await _store.AddEventsAsync([Win("c", Today.AddDays(-3).AddHours(5), 4, 20)]);
        await _store.MaintainAsync(Today.AddDays(1).AddHours(1), rawDays: 14);

        var threeDaysAgo = (await _store.DashboardAsync(Day(Today.AddDays(-3)), Day(Today.AddDays(-3)))).Difficulty.Single();
        Assert.Equal((2L, 15.0), (threeDaysAgo.Wins, threeDaysAgo.MedianMoves));
        Assert.Equal(3, (await _store.DashboardAsync(Day(Today.AddDays(-3)), Day(Today))).Difficulty.Single().Wins);
        // The funnel reads today from its daily totals now that it is over.
        Assert.Equal(new FunnelStep(4, 0, 3), (await _store.LevelFunnelAsync(10)).Single());
    }
}
