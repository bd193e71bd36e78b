/*
 * Drives session analytics and cross-promotion install reports into a running server and checks
 * what the dashboard's CSV files and page show for them. Session data arrives either through the
 * games client over HTTP or straight into the analytics store through the seeding helper, and is
 * read back with the server's Maker client. Install reports arrive as plain GET queries and are
 * read back both from the log store and from a CSV. The expected texts are compared whole, so a
 * changed column, rounding or row order fails here. One theory needs no server and checks only how
 * session lengths are put into buckets.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Pelorin.Server.Promo;
using Pelorin.Server.Storage;
using Pelorin.Server.Tests.Stores;
using Pelorin.Services.Analytics;
using Pelorin.Services.Games;
using Pelorin.Services.Storage;
using static Pelorin.Server.Tests.Dashboard.DashboardFixture;

namespace Pelorin.Server.Tests.Dashboard;

/// <summary>Sessions from upload to the dashboard (checked fields, a repeated report counted once, the range's
/// figures and each day's), and the installs the cross-promotion won per reporting game, on SQLite and PostgreSQL.</summary>
[Collection(DatabaseCollection.Name)]
public sealed class SessionDashboardTests(LocalServers servers)
{
    static readonly DateTimeOffset Now = DateTimeOffset.UtcNow;

    public static TheoryData<string> Backends => new() { StoreBackends.Sqlite, StoreBackends.Postgres };

    /// <summary>
    /// Gives each case a fresh directory and the options for the named backend, so a theory body
    /// runs unchanged on SQLite and on PostgreSQL.
    /// </summary>
    async Task<RunningServer> StartAsync(string backend)
    {
        var dir = Directory.CreateTempSubdirectory("pelorin-server-");
        return await RunningServer.StartAsync(await StoreBackends.OptionsAsync(servers, backend, dir.FullName), dir);
    }

    /// <summary>
    /// Each row puts one field outside its range and keeps the others valid, so the refusal can
    /// only come from that field. A length of 8 * 86,400 s is eight days, and a session number of 0
    /// shows that counting starts at 1.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0, "session")]
    [InlineData(1, -1, 0, "seconds")]
    [InlineData(1, 8 * 86_400, 0, "seconds")]
    [InlineData(1, 10, 1001, "ads")]
    public async Task A_session_with_a_field_out_of_range_is_refused_with_its_name(int number, int seconds, int ads, string field)
    {
        await using var running = await RunningServer.StartAsync();
        var client = running.Client();
        var install = await client.RegisterAnalyticsInstallAsync();
        var error = await Assert.ThrowsAsync<GamesApiException>(() => client.SendAnalyticsAsync(new AnalyticsBatch(install, "app", "desktop",
            [new AnalyticsWireEvent("session", null, null, 0, Now, Seconds: seconds, Session: number, Ads: ads)])));
        Assert.Equal(HttpStatusCode.BadRequest, error.Status);
        Assert.Contains(field, error.Message);
    }

    [Fact]
    public async Task Uploaded_sessions_reach_the_dashboard_and_other_kinds_keep_no_session_fields()
    {
        await using var running = await RunningServer.StartAsync();
        var client = running.Client();
        var start = Now.AddMinutes(-10);
        // The answer is 4 because the stray session fields do not get the last two events refused;
        // only those fields are dropped.
        Assert.Equal(4, await client.SendAnalyticsAsync(new AnalyticsBatch(await client.RegisterAnalyticsInstallAsync(), "app", "desktop",
        [
            new("session", null, null, 0, start, Seconds: 90, Session: 1, Ads: 3),
            new("session", null, null, 0, start.AddMinutes(5), Seconds: 30, Session: 2, Crashed: true),
            // Session fields on a counted event or a level event are dropped, not counted as a session.
            new("event", "Enter_Game", null, 0, start, Session: 7, Ads: 9, Crashed: true),
            new("level_start", null, null, 2, start, "level", Session: 8, Ads: 9),
        ])));
        // Runs the maintenance directly, so the check below does not depend on when a scheduled
        // run would happen.
        await running.Server.Services.GetRequiredService<Pelorin.Server.Features.AnalyticsMaintenance>().RunOnceAsync(CancellationToken.None);

        // Lengths 90 and 30 s give a median and a mean of 60, one crash in two sessions gives 50%,
        // and 3 ads over 2 sessions give 1.5. Had the stray fields been counted, the session
        // count, crash share and ads would all differ.
        Assert.Equal("sessions,median length (s),mean length (s),crash-free sessions,ads seen per session\r\n2,60,60,50%,1.5\r\n",
            await running.Maker.GetStringAsync("dashboard/sessions.csv"));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task The_seeded_sessions_show_per_day_and_over_the_range_with_their_csv(string backend)
    {
        await using var running = await StartAsync(backend);
        // Seeds the store directly, without the upload API.
        await SeedAsync(running.Server.Services.GetRequiredService<ServiceStores>().Analytics);

        // Day 0: 60, 120 and 300 s (a's repeat counted once), one crash, 3 ads; day 1: 40 and 80 s, 1 ad. The range's
        // median is the middle of all five (80), not a median of the days' medians (120).
        Assert.Equal(
            "day,sessions,median length (s),mean length (s),crash-free sessions,ads seen per session\r\n" +
            $"{Iso(0)},3,120,160,66.7%,1\r\n" +
            $"{Iso(1)},2,60,60,100%,0.5\r\n",
            await running.Maker.GetStringAsync($"dashboard/sessions-daily.csv?from={Iso(0)}&to={Iso(39)}"));
        // The range's row, cell by cell: 5 sessions, median 80, mean 600 s / 5 = 120, 4 of 5
        // without a crash = 80%, and 4 ads / 5 = 0.8.
        var page = await running.Maker.GetStringAsync($"dashboard?from={Iso(0)}&to={Iso(39)}");
        Assert.Contains("<tr><td class=\"n\"><bdi>5</bdi></td><td class=\"n\"><bdi>80</bdi></td><td class=\"n\"><bdi>120</bdi></td>" +
            "<td class=\"n\"><bdi>80%</bdi></td><td class=\"n\"><bdi>0.8</bdi></td></tr>", page);
        // From day 2 on there are no sessions, and the file is then its header alone, not a row of
        // zeros.
        Assert.Equal("sessions,median length (s),mean length (s),crash-free sessions,ads seen per session\r\n",
            await running.Maker.GetStringAsync($"dashboard/sessions.csv?from={Iso(2)}&to={Iso(39)}"));
    }

    /// <summary>
    /// The rows fit steps of 1 s below a minute, 5 s below ten minutes, 30 s below an hour and 300
    /// s below six hours: 599 falls to 595 and 3599 to 3570. From 21,600 s up everything shares the
    /// last bucket, so a week reads as six hours.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(59, 59)]
    [InlineData(60, 60)]
    [InlineData(64, 60)]
    [InlineData(599, 595)]
    [InlineData(600, 600)]
    [InlineData(3599, 3570)]
    [InlineData(3600, 3600)]
    [InlineData(21_599, 21_300)]
    [InlineData(21_600, 21_600)]
    [InlineData(7 * 86_400, 21_600)]
    public void A_length_falls_in_the_bucket_that_starts_at_or_below_it(int seconds, int bucketStart)
    {
        int bucket = Pelorin.Services.Sql.SessionLengths.BucketOf(seconds);
        Assert.InRange(bucket, 0, Pelorin.Services.Sql.SessionLengths.Count - 1);
        Assert.Equal(bucketStart, Pelorin.Services.Sql.SessionLengths.SecondsOf(bucket));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task Installs_are_counted_per_reporting_game_and_old_reports_without_one_still_count(string backend)
    {
        await using var running = await StartAsync(backend);
        // The query is passed already escaped (%7C is the bar between count and tag), so a case
        // can send exactly the text it means to.
        async Task<HttpStatusCode> Log(string query) => (await running.Http.GetAsync(InstallLogFeature.Path.TrimStart('/') + "?" + query)).StatusCode;

        Assert.Equal(HttpStatusCode.OK, await Log("log=2%7Ctag-a&game=com.pelorin.one"));
        Assert.Equal(HttpStatusCode.OK, await Log("log=3%7Ctag-b&game=com.pelorin.one"));
        Assert.Equal(HttpStatusCode.OK, await Log("log=4%7Ctag-a&game=com.pelorin.two"));
        Assert.Equal(HttpStatusCode.OK, await Log("log=1%7Ctag-a"));
        // Leaving the game out is accepted, but a game that is present must be valid: empty, with
        // a space, or 129 characters long is refused.
        foreach (var bad in (string[])["log=1%7Ctag-a&game=", "log=1%7Ctag-a&game=a%20b", "log=1%7Ctag-a&game=" + new string('g', 129)])
            Assert.Equal(HttpStatusCode.BadRequest, await Log(bad));

        // Tag-a got 2 + 4 + 1 = 7 over both games and the report without one. Each refused query
        // carried one more install for tag-a, so 7 also shows that none of them was counted.
        Assert.Equal(7, await running.Server.Services.GetRequiredService<LogStores>().Installs.GetInstallsAsync("tag-a"));
        // Here the tags are added up per game: 2 + 3 = 5 for the first and 4 for the second, while
        // the report without a game gets a row of its own.
        Assert.Equal($"game,installs\r\ncom.pelorin.one,5\r\ncom.pelorin.two,4\r\n{Pelorin.Server.Web.SessionTables.NoGame},1\r\n",
            await running.Maker.GetStringAsync("dashboard/promo-installs.csv"));
        // The installs were logged just now, so a range that ends yesterday must hold none of
        // them. The invariant culture keeps the date in the form the query expects on every
        // machine.
        var yesterday = DateOnly.FromDateTime(DateTime.UtcNow).AddDays(-1).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal("game,installs\r\n", await running.Maker.GetStringAsync($"dashboard/promo-installs.csv?from={yesterday}&to={yesterday}"));
    }
}
