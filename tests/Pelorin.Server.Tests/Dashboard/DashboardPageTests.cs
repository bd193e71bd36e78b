/*
 * Checks the figures on the maker's dashboard against sums that can be done by hand from the
 * fixture. SeededAsync starts a server with the fixture's level table, writes the events straight
 * into the analytics store and rolls them into daily totals, which the page and its CSV tables
 * read. One test instead sends events through the game client and runs the maintenance itself,
 * covering the path from upload to figure. The rest check date ranges, unknown tables and access
 * without the right key.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Pelorin.Services.Analytics;
using Pelorin.Services.Storage;
using static Pelorin.Server.Tests.Dashboard.DashboardFixture;

namespace Pelorin.Server.Tests.Dashboard;

/// <summary>The maker's dashboard over real HTTP: its figures from the daily totals, the date range, the CSV
/// export and the sign-in it sits behind.</summary>
public sealed class DashboardPageTests
{
    /// <summary>
    /// The level table is set while the options are being configured, before the server starts; the
    /// events follow once its stores exist. The caller owns the returned server and must dispose
    /// it.
    /// </summary>
    static async Task<RunningServer> SeededAsync()
    {
        var running = await RunningServer.StartAsync(o => LevelTable(o, o.DataDir!));
        await SeedAsync(running.Server.Services.GetRequiredService<ServiceStores>().Analytics);
        return running;
    }

    [Fact]
    public async Task The_seeded_days_show_their_retention_difficulty_and_funnel()
    {
        await using var running = await SeededAsync();
        // Today is day 40, so days 0 to 39 are the finished days that seeding has rolled up.
        var page = await running.Maker.GetStringAsync($"dashboard?from={Iso(0)}&to={Iso(39)}");

        Assert.Contains("As of " + Today.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), page);
        // Installs a, b and c on day 0 and d on day 5 make 4. Coming back on a later day does not
        // count again.
        Assert.Contains("<th>new installs</th><td class=\"n\">4</td>", page);
        // Day-0 cohort: 3 installs, 2 back on day 1, 1 on day 7, 1 on day 30; day 5's single install never came back.
        Assert.Contains($"<tr><td><bdi>{Iso(0)}</bdi></td><td class=\"n\"><bdi>3</bdi></td><td class=\"n h6\"><bdi>66.7%</bdi></td>" +
            "<td class=\"n h3\"><bdi>33.3%</bdi></td><td class=\"n h3\"><bdi>33.3%</bdi></td></tr>", page);
        // The cell's class follows the rate: h0 for 0% here, h3 for 33.3% and h6 for 66.7% in the
        // row above.
        Assert.Contains($"<tr><td><bdi>{Iso(5)}</bdi></td><td class=\"n\"><bdi>1</bdi></td><td class=\"n h0\"><bdi>0%</bdi></td>", page);
        // Level 1: three starts, two wins (moves 10 and 14 against par 8, seconds 30 and 50), one quit; the daily play is not in it.
        Assert.Contains("<td class=\"n\"><bdi>1</bdi></td><td class=\"n\"><bdi>3</bdi></td><td class=\"n\"><bdi>66.7%</bdi></td>" +
            "<td class=\"n\"><bdi>12</bdi></td><td class=\"n\"><bdi>8</bdi></td><td class=\"n\"><bdi>4</bdi></td>" +
            "<td class=\"n\"><bdi>40</bdi></td><td class=\"n\"><bdi>0.5</bdi></td><td class=\"n\"><bdi>1</bdi></td>" +
            "<td class=\"n\"><bdi>1</bdi></td>", page);
        // Level 2 was won in one move fewer than its par.
        Assert.Contains("<td class=\"n\"><bdi>2</bdi></td><td class=\"n\"><bdi>2</bdi></td><td class=\"n\"><bdi>50%</bdi></td>" +
            "<td class=\"n\"><bdi>20</bdi></td><td class=\"n\"><bdi>21</bdi></td><td class=\"n\"><bdi>-1</bdi></td><td class=\"n\"><bdi>100</bdi></td>", page);
        // Starts by a, b and c. The daily start by b would make it 4 if it were counted.
        Assert.Contains("<title>level 1: 3 started</title>", page);
        Assert.Contains("<title>level 2: 1 won</title>", page);
        Assert.Contains("<script src=\"/dashboard/sort.js\" defer></script>", page);
    }

    [Fact]
    public async Task A_range_after_the_first_day_leaves_its_plays_and_cohort_out()
    {
        await using var running = await SeededAsync();
        var page = await running.Maker.GetStringAsync($"dashboard?from={Iso(1)}&to={Iso(39)}");
        // Only d is first seen within this range. Installs a, b and c are active in it too, but
        // belong to day 0.
        Assert.Contains("<th>new installs</th><td class=\"n\">1</td>", page);
        Assert.DoesNotContain($"<bdi>{Iso(0)}</bdi>", page);
        // The fixture's plays all fall on day 0, so the level has nothing to show from day 1 on.
        Assert.DoesNotContain("<title>level 1:", page);
    }

    [Fact]
    public async Task Each_csv_holds_its_tables_rows()
    {
        await using var running = await SeededAsync();
        // For level 1, the median of 10 and 14 moves is 12, which is 4 over the par of 8, and 30
        // and 50 seconds give 40. One hint and two undos over two wins give 0.5 and 1. Counting
        // the daily win of 99 moves would shift the median to 14.
        var csv = await running.Maker.GetStringAsync($"dashboard/difficulty.csv?from={Iso(0)}&to={Iso(0)}");
        Assert.Equal(
            "level,starts,win rate,median moves,par,moves over par,median seconds,hints per win,undos per win,quits,hardest\r\n" +
            "1,3,66.7%,12,8,4,40,0.5,1,1,yes\r\n" +
            "2,2,50%,20,21,-1,100,0,0,1,yes\r\n", csv);
        // The range picks cohorts by their first day and does not limit the returns: with day 0 as
        // both ends, the returns on days 1, 7 and 30 are still counted.
        var retention = await running.Maker.GetStringAsync($"dashboard/retention.csv?from={Iso(0)}&to={Iso(0)}");
        Assert.Equal($"cohort,installs,day 1,day 7,day 30\r\n{Iso(0)},3,66.7%,33.3%,33.3%\r\n", retention);
    }

    [Fact]
    public async Task Todays_uploads_reach_the_dashboard_at_the_next_maintenance_run()
    {
        await using var running = await RunningServer.StartAsync();
        var client = running.Client();
        var now = DateTimeOffset.UtcNow;
        // The win carries 9 moves, 33 seconds, no hints and 1 undo, the numbers expected in the
        // CSV row below.
        await client.SendAnalyticsAsync(new Pelorin.Services.Analytics.AnalyticsBatch(await client.RegisterAnalyticsInstallAsync(), "app", "desktop",
        [
            new("level_start", null, null, 5, now, "level"), new("level_win", null, null, 5, now, "level", 9, 33, 0, 1),
        ]));
        // The figures come from rolled-up totals, so the run is triggered by hand; the test need
        // not wait for its schedule.
        await running.Server.Services.GetRequiredService<Pelorin.Server.Features.AnalyticsMaintenance>().RunOnceAsync(CancellationToken.None);

        // Without a table of its own the server reads the one it ships, the game's.
        var csv = await running.Maker.GetStringAsync("dashboard/difficulty.csv");
        // Par is read from the same shipped table, so a change to that table does not break the
        // test. Single requires exactly one row for level 5.
        var par = Pelorin.Solver.Generation.LevelTable.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "levels", "lvdata.txt")), []).Single(r => r.Id == 5).Par;
        // Makes sure the level has a par, so that the two par columns below are compared with a
        // real value.
        Assert.True(par > 0);
        Assert.EndsWith($"\r\n5,1,100%,9,{par},{9 - par},33,0,1,0,yes\r\n", csv);
        Assert.Contains("<th>new installs</th><td class=\"n\">1</td>", await running.Maker.GetStringAsync("dashboard"));
    }

    /// <summary>
    /// The cases are a month 13, an end before its start, a well-formed range that spans six years,
    /// and a CSV name that is not one of the dashboard's tables.
    /// </summary>
    [Theory]
    [InlineData("dashboard?from=2026-13-01", HttpStatusCode.BadRequest)]
    [InlineData("dashboard?from=2026-05-02&to=2026-05-01", HttpStatusCode.BadRequest)]
    [InlineData("dashboard?from=2020-01-01&to=2026-01-01", HttpStatusCode.BadRequest)]
    [InlineData("dashboard/players.csv", HttpStatusCode.NotFound)]
    public async Task A_range_that_is_not_one_or_an_unknown_table_is_refused(string path, HttpStatusCode status)
    {
        await using var running = await RunningServer.StartAsync();
        Assert.Equal(status, (await running.Maker.GetAsync(path)).StatusCode);
    }

    [Fact]
    public async Task Without_the_maker_key_the_dashboard_and_its_csv_are_closed()
    {
        await using var running = await SeededAsync();
        foreach (var path in (string[])["dashboard", "dashboard/difficulty.csv"])
            Assert.Equal(HttpStatusCode.Forbidden, (await running.Http.GetAsync(path)).StatusCode);
        // A wrong key gets the same 403 as no key at all.
        using var wrong = new HttpRequestMessage(HttpMethod.Get, "dashboard");
        wrong.Headers.Authorization = new("Bearer", "not-the-key");
        Assert.Equal(HttpStatusCode.Forbidden, (await running.Http.SendAsync(wrong)).StatusCode);
    }
}
