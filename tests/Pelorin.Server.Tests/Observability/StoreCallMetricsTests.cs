using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Pelorin.Server.Tests.Stores;

namespace Pelorin.Server.Tests.Observability;

/// <summary>Every store call is timed, tagged with its store, backend and method, and the times are scraped with
/// the maker key only.</summary>
[Collection(DatabaseCollection.Name)]
public sealed partial class StoreCallMetricsTests(LocalServers servers)
{
    const string Count = "pelorin_store_call_duration_seconds_count";

    // backend, then where each kind of call lands: (store, backend tag, op).
    public static TheoryData<string, string, string, string> Backends => new()
    {
        { StoreBackends.Sqlite, "players:sqlite:GetOrCreatePlayerAsync", "boards:sqlite:ReportScoreAsync", "boards:sqlite:GetPageAsync" },
        { StoreBackends.Postgres, "players:postgres:GetOrCreatePlayerAsync", "boards:postgres:ReportScoreAsync", "boards:postgres:GetPageAsync" },
        // With the index, a report's and a page's time in Redis is its own series (the pages may still come from
        // SQL while a new board is rebuilt, so only the reports are certain to reach the index).
        { StoreBackends.Redis, "players:sqlite:GetOrCreatePlayerAsync", "boards:redis:ApplyAsync", "players:sqlite:SaveTokenAsync" },
    };

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task Store_calls_are_timed_per_store_backend_and_method_on_the_maker_scrape(string backend, string signIn, string report, string third)
    {
        var dir = Directory.CreateTempSubdirectory("pelorin-server-");
        await using var running = await RunningServer.StartAsync(await StoreBackends.OptionsAsync(servers, backend, dir.FullName), dir);
        Assert.Equal(HttpStatusCode.Forbidden, (await running.Http.GetAsync("metrics")).StatusCode);

        // Other servers of this test process share the instrument: the counts are compared before and after.
        var before = Counts(await ScrapeAsync(running));
        const int players = 3;
        var board = StoreBackends.NewBoard();
        for (int i = 0; i < players; i++)
        {
            var client = running.Client();
            await client.SignInAsync($"device-of-store-metrics-{i:D4}-{Guid.NewGuid():N}");
            await client.ReportScoreAsync(board, 10 + i);
            await client.LoadScoresAsync(board, Pelorin.Services.Games.PageStart.Top, 10);
        }

        Dictionary<string, double> after = [];
        string text = "";
        for (var deadline = DateTime.UtcNow.AddSeconds(10); ;)
        {
            // The exporter caches a scrape for a moment: ask again until this server's calls show.
            text = await ScrapeAsync(running);
            after = Counts(text);
            bool grown = new[] { signIn, report }.All(series => Grown(before, after, series) >= players)
                         && Grown(before, after, third) >= 1;
            if (grown || DateTime.UtcNow > deadline) break;
            await Task.Delay(100);
        }
        foreach (var series in new[] { signIn, report, third })
            Assert.True(Grown(before, after, series) >= (series == third ? 1 : players),
                $"{series} grew by {Grown(before, after, series)}:\n{string.Join("\n", text.Split('\n').Where(l => l.StartsWith(Count, StringComparison.Ordinal)))}");
        Assert.Contains("pelorin_store_call_duration_seconds_bucket{", text, StringComparison.Ordinal);
        // The boards' writer queue is a gauge beside the times (of every server of the process: any size).
        Assert.Matches(@"(?m)^pelorin_store_queued_reports(\{[^}]*\})? \d", text);
        Assert.DoesNotContain("outcome=\"failed\"", string.Join("\n", text.Split('\n').Where(l => l.StartsWith(Count, StringComparison.Ordinal) && l.Contains(Tag(signIn), StringComparison.Ordinal))), StringComparison.Ordinal);
    }

    // With the Redis index, the boards' SQL record is timed apart from Redis (backend of the record), a rebuild is
    // timed with the rows it copied, and the community, cloud-save and crash stores are timed like the others; the
    // solve queue shows its length.
    [SkippableTheory]
    [InlineData(StoreBackends.Redis, "sqlite")]
    [InlineData(StoreBackends.PostgresRedis, "postgres")]
    public async Task The_index_record_rebuilds_and_the_other_stores_are_timed_on_the_scrape(string backend, string record)
    {
        var dir = Directory.CreateTempSubdirectory("pelorin-server-");
        await using var running = await RunningServer.StartAsync(await StoreBackends.OptionsAsync(servers, backend, dir.FullName), dir);
        var before = await ScrapeAsync(running);
        var board = StoreBackends.NewBoard();
        const int players = 3;
        for (int i = 0; i < players; i++)
        {
            var client = running.Client();
            await client.SignInAsync($"device-of-index-metrics-{i:D4}-{Guid.NewGuid():N}");
            await client.ReportScoreAsync(board, 100 + i);
            if (i == 0)
            {
                // The first report finds the board missing from the index: it is rebuilt from SQL before the others.
                await StoreBackends.SettleAsync(running.Server.Services.GetRequiredService<Pelorin.Services.Storage.ServiceStores>(), board);
                await client.SyncSaveAsync(new("install-of-index-metrics", 1, new() { ["RZCoin"] = 5 }, []));
                await client.LoadSaveAsync("install-of-index-metrics");
                await client.LoadCommunityLevelsAsync("newest", 0, 5);
            }
            await client.LoadScoresAsync(board, Pelorin.Services.Games.PageStart.Top, 10);
        }
        var crash = "device: desktop\n\nException: System.InvalidOperationException: metrics test\nstack trace: at Step()";
        Assert.Equal(HttpStatusCode.OK, (await running.Http.GetAsync(
            Pelorin.Server.Logs.CrashLogFeature.Path.TrimStart('/') + "?log=" + Uri.EscapeDataString(crash) + "&apkName=Pelorin%2F1.0")).StatusCode);

        string[] calls =
        [
            $"boards:{record}:RecordAsync", "boards:redis:ApplyAsync", $"boards:{record}:RowsByPlayerAsync", $"cloud_saves:{record}:UpdateAsync",
            $"cloud_saves:{record}:LoadAsync", $"community:{record}:ListAsync", $"crashes:{record}:RecordAsync",
        ];
        string after = "";
        for (var deadline = DateTime.UtcNow.AddSeconds(10); ;)
        {
            after = await ScrapeAsync(running);
            if (calls.All(c => Grown(Counts(before), Counts(after), c) >= 1) || DateTime.UtcNow > deadline) break;
            await Task.Delay(100);
        }
        foreach (var call in calls)
            Assert.True(Grown(Counts(before), Counts(after), call) >= (call.EndsWith(":RecordAsync", StringComparison.Ordinal) && call.StartsWith("boards", StringComparison.Ordinal) ? players : 1),
                $"{call} grew by {Grown(Counts(before), Counts(after), call)}");

        // At least this board's rebuild copied its first player; it took longer than nothing and less than its hold.
        Assert.True(Sample(after, "pelorin_boards_rebuild_rows_total") - Sample(before, "pelorin_boards_rebuild_rows_total") >= 1);
        const string ready = "outcome=\"ready\"";
        double rebuilds = Sample(after, "pelorin_boards_rebuild_duration_seconds_count", ready) - Sample(before, "pelorin_boards_rebuild_duration_seconds_count", ready);
        double seconds = Sample(after, "pelorin_boards_rebuild_duration_seconds_sum", ready) - Sample(before, "pelorin_boards_rebuild_duration_seconds_sum", ready);
        Assert.True(rebuilds >= 1, "no ready rebuild was recorded:\n" + Lines(after, "pelorin_boards_rebuild"));
        Assert.InRange(seconds / rebuilds, 1e-6, 30);
        // Buckets fit store times: a rebuild of a few rows falls below the first second.
        Assert.True(Sample(after, "pelorin_boards_rebuild_duration_seconds_bucket", ready, "le=\"1\"") >= 1, Lines(after, "pelorin_boards_rebuild_duration_seconds_bucket"));
        // Nothing is being solved: the queue is empty and this server refused nothing.
        Assert.Matches(@"(?m)^pelorin_community_solve_queue_length(\{[^}]*\})? 0( |$)", after);
        Assert.Matches(@"(?m)^pelorin_community_solve_queue_solving(\{[^}]*\})? 0( |$)", after);
        Assert.True(Counts(after).Where(c => c.Key.StartsWith("crashes:", StringComparison.Ordinal)).All(c => c.Value > 0));
        Assert.DoesNotContain("outcome=\"failed\"", Lines(after, Count), StringComparison.Ordinal);
    }

    /// <summary>The sum of the samples named <paramref name="name"/> whose labels hold every one of <paramref name="labels"/>.</summary>
    static double Sample(string scrape, string name, params string[] labels) => scrape.Split('\n')
        .Where(l => l.StartsWith(name + "{", StringComparison.Ordinal) && labels.All(label => l.Contains(label, StringComparison.Ordinal)))
        .Sum(l => double.Parse(l[(l.LastIndexOf('}') + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture));

    static string Lines(string scrape, string prefix) =>
        string.Join("\n", scrape.Split('\n').Where(l => l.StartsWith(prefix, StringComparison.Ordinal)));

    static async Task<string> ScrapeAsync(RunningServer running)
    {
        var scrape = await running.Maker.GetAsync("metrics");
        Assert.Equal(HttpStatusCode.OK, scrape.StatusCode);
        return await scrape.Content.ReadAsStringAsync();
    }

    static double Grown(Dictionary<string, double> before, Dictionary<string, double> after, string series) =>
        after.GetValueOrDefault(series) - before.GetValueOrDefault(series);

    static string Tag(string series) => $"backend=\"{series.Split(':')[1]}\"";

    /// <summary>The calls counted so far, summed over outcomes, by "store:backend:op".</summary>
    static Dictionary<string, double> Counts(string scrape)
    {
        var counts = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var line in scrape.Split('\n'))
        {
            if (!line.StartsWith(Count + "{", StringComparison.Ordinal)) continue;
            var labels = Label().Matches(line).ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value);
            var key = $"{labels.GetValueOrDefault("store")}:{labels.GetValueOrDefault("backend")}:{labels.GetValueOrDefault("op")}";
            var value = double.Parse(line[(line.LastIndexOf('}') + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            counts[key] = counts.GetValueOrDefault(key) + value;
        }
        return counts;
    }

    [GeneratedRegex("([a-z_]+)=\"([^\"]*)\"")]
    private static partial Regex Label();
}
