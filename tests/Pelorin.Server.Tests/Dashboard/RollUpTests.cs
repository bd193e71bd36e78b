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

    [Fact]
    public async Task A_ranges_median_moves_counts_every_win_across_its_days()
    {
        // Day one's wins 10, 11, 40 and day two's 12, 13: the median of the five is 12 (the days' medians, counted
        // per win, would give 11). A win of 400 moves counts at the cap and still moves the middle.
        await _store.AddEventsAsync([.. ((int[])[10, 11, 40]).Select((m, i) => Win("a" + i, Today.AddDays(-2).AddHours(1), 7, m)),
            .. ((int[])[12, 13]).Select((m, i) => Win("b" + i, Today.AddDays(-1).AddHours(1), 7, m)),
            Win("c", Today.AddDays(-1).AddHours(2), 8, 400), Win("d", Today.AddDays(-1).AddHours(2), 8, 400), Win("e", Today.AddDays(-1).AddHours(2), 8, 9)]);
        await _store.MaintainAsync(Today.AddHours(1), rawDays: 14);
        var range = (await _store.DashboardAsync(Day(Today.AddDays(-2)), Day(Today.AddDays(-1)))).Difficulty;
        Assert.Equal([(7, 12.0), (8, MovesHistogram.MaxMoves)], range.Select(d => (d.Level, d.MedianMoves)));
        Assert.Equal(12.5, (await _store.DashboardAsync(Day(Today.AddDays(-1)), Day(Today.AddDays(-1)))).Difficulty[0].MedianMoves);

        // Days rolled up before the counts were kept count their own median once per win.
        await using (var connection = await _db.OpenAsync(CancellationToken.None))
        await using (var clear = SqlDatabase.Command(connection, "UPDATE analytics_level_daily SET moves_counts = NULL WHERE level = 7"))
            await clear.ExecuteNonQueryAsync();
        Assert.Equal(11.0, (await _store.DashboardAsync(Day(Today.AddDays(-2)), Day(Today.AddDays(-1)))).Difficulty[0].MedianMoves);
    }

    [Theory]
    [InlineData(new byte[] { 0x80 }, "an unfinished number")]
    [InlineData(new byte[] { 0x80, 0x02 }, "a fewest past the cap")]
    [InlineData(new byte[] { 0xFE, 0x01, 1, 1, 1 }, "counts past the cap")]
    public void A_damaged_count_blob_adds_nothing(byte[] blob, string why)
    {
        var counts = new long[MovesHistogram.MaxMoves + 1];
        Assert.False(MovesHistogram.AddTo(blob, counts), why);
        Assert.All(counts, n => Assert.Equal(0, n));
        Assert.True(MovesHistogram.AddTo(MovesHistogram.Encode([3, 3, 5, 300]), counts));
        Assert.Equal((2, 0, 1, 1), (counts[3], counts[4], counts[5], counts[MovesHistogram.MaxMoves]));
    }
}
