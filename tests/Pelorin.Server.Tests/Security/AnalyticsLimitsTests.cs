/*
 * Starts a real server for each test with its own analytics settings and a clock that moves only
 * when the test advances it, so day changes and expiry need no waiting. Most uploads go through a
 * helper that returns the raw status and body, so that refusals can be checked; the typed client
 * serves where only success or its exception matters. Results are read back through the server's
 * own stores, and the maintenance run is called directly. Tests share no server, only the fixed
 * start time and the helpers.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Pelorin.Server.Features;
using Pelorin.Services.Analytics;
using Pelorin.Services.Games;
using Pelorin.Services.Storage;

namespace Pelorin.Server.Tests.Security;

/// <summary>Analytics ingest on a real server: issued install ids only, daily quotas per install and per address, the
/// time window, the free-disk guard, and raw events rolled into daily totals that outlive them.</summary>
public sealed class AnalyticsLimitsTests
{
    /// <summary>
    /// Noon UTC leaves exactly 12 hours to the next day, which the quota test relies on for its
    /// Retry-After value and its clock step.
    /// </summary>
    static readonly DateTimeOffset Now = new(2027, 1, 4, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The clock is registered as the server's TimeProvider and also returned, so advancing it
    /// moves the server's time. The caller owns the returned server and must dispose of it.
    /// </summary>
    static async Task<(RunningServer Server, ManualClock Clock)> StartAsync(AnalyticsSettings settings, Action<ILoggingBuilder>? logging = null)
    {
        var clock = new ManualClock(Now);
        var running = await RunningServer.StartAsync(logging: logging, services: s =>
        {
            s.AddSingleton<TimeProvider>(clock);
            s.AddSingleton(settings);
        });
        return (running, clock);
    }

    /// <summary>
    /// Levels cycle through 1, 2, 3: five events give levels 1, 2, 3, 1, 2. All events carry the
    /// same time, so a batch falls wholly inside or wholly outside the time window.
    /// </summary>
    static AnalyticsBatch Batch(string install, DateTimeOffset at, int events, string kind = "level_start") =>
        new(install, "app-key", "desktop", Enumerable.Range(0, events).Select(i => new AnalyticsWireEvent(kind, "e", null, 1 + i % 3, at)).ToList());

    /// <summary>
    /// Posts the batch by hand and returns the answer whatever its status, so a test can assert on
    /// a refusal's code and wording.
    /// </summary>
    static async Task<(HttpStatusCode Status, string Body)> Send(RunningServer running, AnalyticsBatch batch)
    {
        var answer = await running.Http.PostAsync("v1/analytics/events",
            new StringContent(JsonSerializer.Serialize(batch, new JsonSerializerOptions(JsonSerializerDefaults.Web)), Encoding.UTF8, "application/json"));
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Only_issued_install_ids_upload_so_the_funnel_counts_only_installs_that_asked_for_one()
    {
        var (running, _) = await StartAsync(new AnalyticsSettings());
        await using var _1 = running;
        var issued = await running.Client().RegisterAnalyticsInstallAsync();
        Assert.Equal(InstallIds.Length, issued.Length);
        // Changes just the character at index 33, to '1' if it was '0' and to '0' otherwise, so
        // the result always differs from the issued id while keeping its length.
        var forged = issued[..33] + (issued[33] == '0' ? '1' : '0') + issued[34..];
        foreach (var id in new[] { "0123456789abcdef0123456789abcdef", forged, new string('a', 32) + "-" + new string('b', 32) })
        {
            var (status, body) = await Send(running, Batch(id, Now, 5));
            Assert.Equal(HttpStatusCode.Unauthorized, status);
            Assert.Contains("issued", body);
        }
        Assert.Equal(HttpStatusCode.Accepted, (await Send(running, Batch(issued, Now, 3))).Status);
        var funnel = await running.Server.Services.GetRequiredService<ServiceStores>().Analytics.LevelFunnelAsync(10);
        // Three events from one install give one start on each of levels 1 to 3 and no wins. The
        // refused batches used the same levels, so any of them being stored would raise these
        // counts.
        Assert.Equal([new FunnelStep(1, 1, 0), new FunnelStep(2, 1, 0), new FunnelStep(3, 1, 0)], funnel);
    }

    [Fact]
    public async Task Daily_quotas_hold_per_install_per_address_and_for_new_ids_until_the_next_day()
    {
        // The numbers are chosen so that each quota is hit by itself: two full installs make 20
        // events, under the address's 25, and a third can then pass 25 while staying under its own
        // 10.
        var (running, clock) = await StartAsync(new AnalyticsSettings { EventsPerInstallPerDay = 10, EventsPerAddressPerDay = 25, InstallsPerAddressPerDay = 3 });
        await using var _ = running;
        var client = running.Client();
        var ids = new List<string>();
        for (int i = 0; i < 3; i++) ids.Add(await client.RegisterAnalyticsInstallAsync());
        var fourth = await Assert.ThrowsAsync<GamesApiException>(() => client.RegisterAnalyticsInstallAsync());
        Assert.Equal(HttpStatusCode.TooManyRequests, fourth.Status);

        Assert.Equal(HttpStatusCode.Accepted, (await Send(running, Batch(ids[0], Now, 10))).Status);
        // The address has used only 10 of its 25 here, so the install's quota is the one that
        // refuses.
        var overInstall = await Send(running, Batch(ids[0], Now, 1));
        Assert.Equal(HttpStatusCode.TooManyRequests, overInstall.Status);
        Assert.Contains("this install", overInstall.Body);
        Assert.Equal(HttpStatusCode.Accepted, (await Send(running, Batch(ids[1], Now, 10))).Status);
        // 20 + 9 = 29 is over the address's 25, while 9 is within this install's 10. Five of the
        // events would still fit, but the batch is refused as a whole. It is posted directly
        // because Send does not return the headers.
        var overAddress = await running.Http.PostAsync("v1/analytics/events", new StringContent(
            JsonSerializer.Serialize(Batch(ids[2], Now, 9), new JsonSerializerOptions(JsonSerializerDefaults.Web)), Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.TooManyRequests, overAddress.StatusCode);
        Assert.Contains("this address", await overAddress.Content.ReadAsStringAsync());
        Assert.Equal(TimeSpan.FromHours(12), overAddress.Headers.RetryAfter?.Delta);

        // Noon plus 12 hours is midnight UTC, the start of a new quota day. The id issued the day
        // before still uploads, and the address may register again.
        clock.Advance(TimeSpan.FromHours(12));
        Assert.Equal(HttpStatusCode.Accepted, (await Send(running, Batch(ids[2], clock.GetUtcNow(), 9))).Status);
        await client.RegisterAnalyticsInstallAsync();
    }

    [Fact]
    public async Task Events_outside_the_time_window_are_left_out_and_the_rest_of_the_batch_is_kept()
    {
        var (running, _) = await StartAsync(new AnalyticsSettings { RawDays = 14, FutureMinutes = 60 });
        await using var _1 = running;
        var id = await running.Client().RegisterAnalyticsInstallAsync();
        // With 14 days back and 60 minutes ahead allowed, the event 15 days old and the one two
        // hours ahead drop out; the one 13 days old and the current one stay, hence 2.
        var batch = new AnalyticsBatch(id, "app-key", "desktop",
        [
            new("level_start", "1", null, 1, Now.AddDays(-15)),
            new("level_start", "1", null, 1, Now.AddHours(2)),
            new("level_start", "1", null, 1, Now.AddDays(-13)),
            new("level_win", "1", null, 1, Now),
        ]);
        Assert.Equal(2, await running.Client().SendAnalyticsAsync(batch));
    }

    [Fact]
    public async Task Events_of_a_kind_the_server_does_not_know_are_skipped_and_counted_and_the_rest_of_the_batch_is_stored()
    {
        var (running, _) = await StartAsync(new AnalyticsSettings());
        await using var _1 = running;
        var id = await running.Client().RegisterAnalyticsInstallAsync();
        // A newer game's kinds: their fields mean nothing here (a level of 0 on a purchase), so they are not read.
        var (status, body) = await Send(running, new AnalyticsBatch(id, "app-key", "desktop",
        [
            new("level_start", "1", null, 1, Now),
            new("purchase", null, null, 0, Now, Moves: -5),
            new("level_win", "1", null, 1, Now),
            new("friend_invite", null, null, 0, Now),
        ]));
        Assert.Equal(HttpStatusCode.Accepted, status);
        var answer = JsonSerializer.Deserialize<AnalyticsAccepted>(body, new JsonSerializerOptions(JsonSerializerDefaults.Web));
        // Two events stored and two skipped; the skipped ones do not turn the answer into an
        // error.
        Assert.Equal(new AnalyticsAccepted(2, 2), answer);
        var funnel = await running.Server.Services.GetRequiredService<ServiceStores>().Analytics.LevelFunnelAsync(10);
        Assert.Equal([new FunnelStep(1, 1, 1)], funnel);

        // A kind that is no name at all is the client's fault, and still refuses the batch, naming the event.
        foreach (var kind in new string?[] { null, "", "level\u202Estart", new string('k', AnalyticsInput.MaxIdLength + 1) })
        {
            var refused = await Send(running, new AnalyticsBatch(id, "app-key", "desktop",
                [new("level_start", "1", null, 1, Now), new(kind, null, null, 0, Now)]));
            Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
            // The index counts from zero, so the message points at the second event, the one with
            // the bad kind, and not at the valid one before it.
            Assert.Contains("events[1].kind", refused.Body);
        }
    }

    [Fact]
    public async Task Below_the_free_disk_threshold_uploads_answer_507_and_the_log_says_so_once()
    {
        var lines = new ConcurrentQueue<string>();
        // No disk has long.MaxValue bytes free, so the guard trips on any machine.
        var (running, clock) = await StartAsync(new AnalyticsSettings { MinFreeDiskBytes = long.MaxValue },
            l => l.AddProvider(new LineCollector(lines)));
        await using var _ = running;
        for (int i = 0; i < 3; i++)
        {
            var register = await running.Http.PostAsync("v1/analytics/installs", null);
            Assert.Equal(HttpStatusCode.InsufficientStorage, register.StatusCode);
            Assert.Contains("disk", await register.Content.ReadAsStringAsync());
            // This id was never issued, yet the answer is 507 and not 401: the disk guard answers
            // before the id is judged.
            Assert.Equal(HttpStatusCode.InsufficientStorage, (await Send(running, Batch(new string('a', 32) + "-" + new string('b', 32), Now, 1))).Status);
            // Moving the clock between rounds shows that the single log line holds over time and
            // not just for requests at one instant.
            clock.Advance(TimeSpan.FromSeconds(6));
        }
        Assert.Single(lines, l => l.Contains("free disk", StringComparison.Ordinal));
        // The guard stops analytics uploads only; the server still reports itself healthy.
        Assert.Equal(HttpStatusCode.OK, (await running.Http.GetAsync("health")).StatusCode);
    }

    [Fact]
    public async Task Raw_events_roll_into_daily_totals_that_the_page_reads_after_the_raw_events_are_gone()
    {
        var (running, clock) = await StartAsync(new AnalyticsSettings { RawDays = 2 });
        await using var _ = running;
        var client = running.Client();
        var a = await client.RegisterAnalyticsInstallAsync();
        var b = await client.RegisterAnalyticsInstallAsync();
        // Install a starts and wins level 1 and sends Enter_Game twice; b only starts. That makes
        // two starts, one win and two events for the checks below.
        await client.SendAnalyticsAsync(new AnalyticsBatch(a, "k", "d", [new("level_start", "1", null, 1, Now), new("level_win", "1", null, 1, Now),
            new("event", "Enter_Game", null, 0, Now), new("event", "Enter_Game", null, 0, Now)]));
        await client.SendAnalyticsAsync(new AnalyticsBatch(b, "k", "d", [new("level_start", "1", null, 1, Now)]));
        var maintenance = running.Server.Services.GetRequiredService<AnalyticsMaintenance>();
        var analytics = running.Server.Services.GetRequiredService<ServiceStores>().Analytics;

        // The next day: yesterday is in the totals, and a late upload for it joins them on the next run.
        clock.Advance(TimeSpan.FromDays(1));
        await maintenance.RunOnceAsync(default);
        Assert.Equal([new FunnelStep(1, 2, 1)], await analytics.LevelFunnelAsync(10));
        // This win is stamped an hour after Now but arrives 23 hours later, still inside the two
        // raw days. The run after it must add the win without counting the two starts again.
        await client.SendAnalyticsAsync(new AnalyticsBatch(b, "k", "d", [new("level_win", "1", null, 1, Now.AddHours(1))]));
        await maintenance.RunOnceAsync(default);
        Assert.Equal([new FunnelStep(1, 2, 2)], await analytics.LevelFunnelAsync(10));

        // Past the raw window the raw rows go; the totals stay and the page still shows them.
        clock.Advance(TimeSpan.FromDays(3));
        await maintenance.RunOnceAsync(default);
        Assert.Equal(0, RawRows(running));
        Assert.Equal([new FunnelStep(1, 2, 2)], await analytics.LevelFunnelAsync(10));
        // Named events are counted per event and not per install: both came from a. The level
        // events do not appear in this list.
        Assert.Equal([new EventCount("Enter_Game", 2)], await analytics.TopEventsAsync(10));
        Assert.Contains("<title>level 1: 2 won</title>", await running.Maker.GetStringAsync("analytics"));
    }

    /// <summary>
    /// Counts the raw events in the server's own SQLite file over a separate connection, leaving
    /// the daily totals out. The flood test uses it too. SQLite returns COUNT(*) as a 64-bit
    /// integer, so the unboxing cast has to be to long.
    /// </summary>
    internal static long RawRows(RunningServer running)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(running.DataDir, Pelorin.Server.Storage.ServerStorage.SqliteFileName));
        connection.Open();
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM analytics_events";
        return (long)count.ExecuteScalar()!;
    }

    /// <summary>
    /// Acts as both provider and logger, so lines of all categories and levels land in one queue.
    /// The queue is concurrent because the server logs from several threads while the test reads.
    /// Exception text is appended to the line, so a search of the lines covers it as well.
    /// </summary>
    sealed class LineCollector(ConcurrentQueue<string> lines) : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue(formatter(state, exception) + (exception == null ? "" : "\n" + exception));
        public void Dispose() { }
    }
}
