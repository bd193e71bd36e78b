using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Pelorin.Server;
using Pelorin.Services.Games;

namespace Pelorin.Bench.Server;

/// <summary>
/// A load run against the companion server on 127.0.0.1: many clients at once, each signing in with its own
/// install id and then playing as a busy game would (report a score, read the top of the board, read the page
/// around itself), paced under the per-token limit. Prints requests, failures by status and latencies.
/// The per-address limit is raised for the run: every client comes from the one loopback address.
/// </summary>
public static class ServerLoad
{
    const string Board = "pelorin_level";

    public static async System.Threading.Tasks.Task<int> RunAsync(int clients, int seconds)
    {
        var dir = Directory.CreateTempSubdirectory("pelorin-load-");
        var options = new ServerOptions { Urls = "http://127.0.0.1:0", DataDir = dir.FullName, RequestsPerAddressPerMinute = 100_000_000 };
        // The bench board takes any score at any pace: the load is many players, not one player's honest climb.
        await using var server = await PelorinServer.StartAsync(options, _ => { }, s => s.AddSingleton(new BoardSettings
        {
            Other = [new BoardRule { Id = Board, MaxScore = GamesInput.MaxScore }],
        }));
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(10) };
        var latencies = new ConcurrentBag<double>();
        var failures = new ConcurrentDictionary<string, int>();
        var deadline = Stopwatch.StartNew();
        var tasks = new System.Threading.Tasks.Task[clients];
        for (int i = 0; i < clients; i++)
        {
            int id = i;
            tasks[i] = System.Threading.Tasks.Task.Run(() => PlayAsync(id, new GamesApiClient(http, server.BaseAddress), seconds, deadline, latencies, failures));
        }
        await System.Threading.Tasks.Task.WhenAll(tasks);
        double elapsed = deadline.Elapsed.TotalSeconds;
        var sorted = latencies.ToArray();
        Array.Sort(sorted);
        int failed = failures.Values.Sum();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "server load: {0} clients, {1:0.0} s, {2} requests ({3:0} per s), {4} failed; latency ms p50 {5:0.0} p99 {6:0.0} max {7:0.0}",
            clients, elapsed, sorted.Length + failed, (sorted.Length + failed) / elapsed, failed,
            Percentile(sorted, 0.50), Percentile(sorted, 0.99), sorted.Length > 0 ? sorted[^1] : 0));
        foreach (var (kind, n) in failures) Console.WriteLine($"  failed: {kind} x{n}");
        try { dir.Delete(true); } catch (IOException) { }
        return failed == 0 ? 0 : 1;
    }

    static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    static async System.Threading.Tasks.Task PlayAsync(int id, GamesApiClient client, int seconds, Stopwatch clock, ConcurrentBag<double> latencies,
        ConcurrentDictionary<string, int> failures)
    {
        var random = new Random(id);
        // Spread the sign-ins over the first second, as games starting at once would.
        await System.Threading.Tasks.Task.Delay(random.Next(0, 1000));
        if (!await Timed(() => client.SignInAsync($"load-client-{id:D6}-install"), latencies, failures)) return;
        long score = 1;
        for (int step = 0; clock.Elapsed.TotalSeconds < seconds; step++)
        {
            switch (step % 3)
            {
                case 0: await Timed(() => client.ReportScoreAsync(Board, score += random.Next(1, 4)), latencies, failures); break;
                case 1: await Timed(() => client.LoadScoresAsync(Board, PageStart.Top, 10), latencies, failures); break;
                default: await Timed(() => client.LoadScoresAsync(Board, PageStart.PlayerCentred, 10), latencies, failures); break;
            }
            // Four requests a second per client stays under the server's per-token limit (300 a minute).
            await System.Threading.Tasks.Task.Delay(250);
        }
    }

    static async System.Threading.Tasks.Task<bool> Timed(Func<System.Threading.Tasks.Task> call, ConcurrentBag<double> latencies, ConcurrentDictionary<string, int> failures)
    {
        var watch = Stopwatch.StartNew();
        try
        {
            await call();
            latencies.Add(watch.Elapsed.TotalMilliseconds);
            return true;
        }
        catch (GamesApiException ex)
        {
            failures.AddOrUpdate(ex.Status?.ToString() ?? ex.Message, 1, (_, n) => n + 1);
            return false;
        }
    }
}
