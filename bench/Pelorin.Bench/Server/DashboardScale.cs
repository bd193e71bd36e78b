using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using Microsoft.Extensions.DependencyInjection;
using Pelorin.Server;
using Pelorin.Services.Storage;

namespace Pelorin.Bench.Server;

/// <summary>
/// The maker's pages over a large analytics store: seeds EVENTS events (100,000 installs over 60 days, levels
/// 1-600, each level a little harder than the last; one event in ten a play session, a few of them crashed, and
/// installs won by the cross-promotion for a handful of games) into a server on 127.0.0.1 with SQLite, rolls them into the
/// daily totals, adds 500 reported community levels, then times every dashboard page and CSV (the moderation tab's
/// too), the analytics page and the public boards (each asked
/// several times; the median and the slowest are printed). The goal is under 300 ms a page.
/// </summary>
public static class DashboardScale
{
    const string Key = "bench-maker-key";
    const int ReportedLevels = 500;
    const int Installs = 100_000, Days = 60, Levels = 600, Batch = 50_000, Rounds = 7;

    public static async Task<int> RunAsync(long events)
    {
        var dir = Directory.CreateTempSubdirectory("pelorin-dashboard-");
        var options = new ServerOptions { Urls = "http://127.0.0.1:0", DataDir = dir.FullName, MakerKey = Key, RequestsPerAddressPerMinute = 100_000_000 };
        // The server's own maintenance keeps out of the way: the run rolls up once itself, and keeps every seeded day raw.
        await using var server = await PelorinServer.StartAsync(options, _ => { },
            s => s.AddSingleton(new Pelorin.Services.Analytics.AnalyticsSettings { RawDays = Days + 30, MaintenanceSeconds = 86_400 }));
        var store = server.Services.GetRequiredService<ServiceStores>().Analytics;

        var clock = Stopwatch.StartNew();
        var today = new DateTimeOffset(DateTime.UtcNow.Date, TimeSpan.Zero);
        var random = new Random(7);
        var batch = new List<AnalyticsEvent>(Batch);
        // Numbered across the run: each session is its own (an install's numbers need not be dense here).
        int sessions = 0;
        for (long n = 0; n < events; n++)
        {
            int install = random.Next(Installs);
            // An install's first day follows its number, so cohorts fill every day; it plays on later days less often.
            int first = install % Days, day = Math.Min(Days - 1, first + (int)Math.Abs(random.NextDouble() * random.NextDouble() * Days));
            var at = today.AddDays(day - Days).AddSeconds(random.Next(86_400));
            int level = 1 + (int)(Math.Abs(random.NextDouble() * random.NextDouble()) * Levels);
            int roll = random.Next(10);
            var id = "i" + install.ToString(CultureInfo.InvariantCulture);
            batch.Add(roll switch
            {
                < 1 => new AnalyticsEvent(id, "app", "desktop", AnalyticsKind.Event, "Enter_Game", "", 0, at),
                < 2 => new AnalyticsEvent(id, "app", "desktop", AnalyticsKind.Session, "", "", 0, at,
                    Seconds: 30 + (int)(random.NextDouble() * random.NextDouble() * 3600), Session: ++sessions, Ads: random.Next(4),
                    Crashed: random.Next(50) == 0),
                _ => new AnalyticsEvent(id, "app", "desktop",
                    roll < 6 ? AnalyticsKind.LevelStart : random.Next(Levels + 200) > level ? AnalyticsKind.LevelWin : AnalyticsKind.LevelFail,
                    "", "", level, at, 0, 10 + random.Next(level / 10 + 10), 20 + random.Next(200), random.Next(3), random.Next(4)),
            });
            if (batch.Count == Batch)
            {
                await store.AddEventsAsync(batch);
                batch.Clear();
            }
        }
        if (batch.Count > 0) await store.AddEventsAsync(batch);
        var installs = server.Services.GetRequiredService<Pelorin.Server.Storage.LogStores>().Installs;
        for (int day = 0; day < Days; day++)
            for (int game = 0; game < 8; game++)
                await installs.AddInstallsAsync("tag" + game.ToString(CultureInfo.InvariantCulture), 1 + random.Next(20), today.AddDays(day - Days).AddHours(12),
                    "com.pelorin.game" + game.ToString(CultureInfo.InvariantCulture));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "seeded {0:N0} events in {1:0.0} s", events, clock.Elapsed.TotalSeconds));
        clock.Restart();
        await store.MaintainAsync(DateTimeOffset.UtcNow, rawDays: Days + 30);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "rolled up in {0:0.0} s", clock.Elapsed.TotalSeconds));

        // A full queue of reported community levels for the moderation tab (it lists the 200 most reported).
        var community = server.Services.GetRequiredService<Pelorin.Services.Storage.ICommunityStore>();
        for (int i = 0; i < ReportedLevels; i++)
        {
            var (id, _) = await community.AddAsync("bench-" + i.ToString(CultureInfo.InvariantCulture), "PEL1-BENCH-" + i.ToString(CultureInfo.InvariantCulture),
                6, 10, "i" + i.ToString(CultureInfo.InvariantCulture), DateTimeOffset.UtcNow);
            await community.ReportAsync(id, "reporter", DateTimeOffset.UtcNow);
        }

        using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromMinutes(2) };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Key);
        string Day(int ago) => today.AddDays(-ago).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        string month = $"?from={Day(30)}&to={Day(1)}", all = $"?from={Day(Days)}&to={Day(1)}";
        string[] pages =
        [
            "/dashboard" + month, "/dashboard" + all,
            .. ((string[])["active", "retention", "difficulty", "funnel", "crashes", "sessions", "sessions-daily", "promo-installs"])
                .Select(t => $"/dashboard/{t}.csv{all}"),
            "/dashboard/moderation", "/dashboard/moderation/reported.csv", "/analytics", "/boards",
        ];
        bool allFast = true;
        foreach (var page in pages)
        {
            var times = new double[Rounds];
            for (int i = 0; i < Rounds; i++)
            {
                var t = Stopwatch.StartNew();
                using var answer = await http.GetAsync(page);
                await answer.Content.ReadAsByteArrayAsync();
                times[i] = t.Elapsed.TotalMilliseconds;
                if (!answer.IsSuccessStatusCode) Console.WriteLine($"  {page}: {(int)answer.StatusCode}");
            }
            Array.Sort(times);
            allFast &= times[Rounds / 2] < 300;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-60} median {1,7:0.0} ms  slowest {2,7:0.0} ms", page, times[Rounds / 2], times[^1]));
        }
        try { dir.Delete(true); } catch (IOException) { }
        return allFast ? 0 : 1;
    }
}
