using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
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
