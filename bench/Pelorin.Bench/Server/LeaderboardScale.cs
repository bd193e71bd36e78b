using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Pelorin.Server;
using Pelorin.Server.Storage;
using Pelorin.Services.Games;
using StackExchange.Redis;

namespace Pelorin.Bench.Server;

/// <summary>
/// One board of a million players, on SQLite and on Redis side by side: seeds the board with bulk inserts, starts
/// the server on it, and runs an in-process load of signed-in clients, each reporting a (rising) score and
/// reading the page centred on itself in turn, for a bounded time per store. Prints operations per second and
/// p50/p99 latency per operation. Redis is started here (redis-server in a temporary folder) when installed.
/// </summary>
public static class LeaderboardScale
{
    const string Board = "pelorin_level";
    const int MaxLevel = 3000;

    /// <summary>Runs both stores, or only the one <paramref name="only"/> names ("sqlite" or "redis").</summary>
    public static async System.Threading.Tasks.Task<int> RunAsync(int players, int seconds, int clients, string? only = null)
    {
        Console.WriteLine($"leaderboard at scale: {players:N0} players, {clients} clients, {seconds} s per store");
        if (only is not (null or "sqlite" or "redis")) { Console.WriteLine("store must be sqlite or redis"); return 2; }
        if (only != "redis") await RunStoreAsync("sqlite", players, seconds, clients, null);
        if (only == "sqlite") return 0;
        var redis = StartRedis(out var configuration, out var reason);
        if (redis == null) { Console.WriteLine("redis: skipped (" + reason + ")"); return 0; }
        try { await RunStoreAsync("redis", players, seconds, clients, configuration); }
        finally
        {
            redis.Kill();
            redis.WaitForExit(5000);
            redis.Dispose();
        }
        return 0;
    }

    static async System.Threading.Tasks.Task RunStoreAsync(string name, int players, int seconds, int clients, string? redis)
    {
        var dir = Directory.CreateTempSubdirectory("pelorin-scale-");
        try
        {
            var seed = Stopwatch.StartNew();
            if (redis == null) SeedSqlite(Path.Combine(dir.FullName, ServerStorage.SqliteFileName), players);
            else await SeedRedisAsync(redis, players);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: seeded {1:N0} scores in {2:0.0} s", name, players, seed.Elapsed.TotalSeconds));

            var options = new ServerOptions
            {
                Urls = "http://127.0.0.1:0", DataDir = dir.FullName, Redis = redis,
                RequestsPerAddressPerMinute = int.MaxValue, RequestsPerTokenPerMinute = int.MaxValue,
            };
            // The bench board takes any score at any pace: the load is many players, not one player's honest climb.
            await using var server = await PelorinServer.StartAsync(options, _ => { }, s => s.AddSingleton(new BoardSettings
            {
                Other = [new BoardRule { Id = Board, MaxScore = GamesInput.MaxScore }],
            }));
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients };
            using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
            var report = new List<double>[clients];
            var page = new List<double>[clients];
            var tasks = new System.Threading.Tasks.Task[clients];
            var clock = Stopwatch.StartNew();
            var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
            for (int i = 0; i < clients; i++)
            {
                int id = i;
                report[i] = new List<double>();
                page[i] = new List<double>();
                tasks[i] = System.Threading.Tasks.Task.Run(() => PlayAsync(id, new GamesApiClient(http, server.BaseAddress), seconds, report[id], page[id]));
            }
            await System.Threading.Tasks.Task.WhenAll(tasks);
            double elapsed = clock.Elapsed.TotalSeconds;
            Print(name, "score report", report.SelectMany(l => l).ToArray(), elapsed);
            Print(name, "centred page", page.SelectMany(l => l).ToArray(), elapsed);
            // The process's CPU per pair holds still on a shared machine better than latency does (clients included).
            var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-7} cpu per pair  {1,8:0.000} ms   ({2:0.0} cores busy)",
                name, cpu.TotalMilliseconds / Math.Max(1, page.Sum(l => l.Count)), cpu.TotalSeconds / elapsed));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { dir.Delete(true); } catch (IOException) { }
        }
    }

    static async System.Threading.Tasks.Task PlayAsync(int id, GamesApiClient client, int seconds, List<double> reports, List<double> pages)
    {
        var random = new Random(id);
        await client.SignInAsync($"scale-client-{id:D6}-install");
        long score = random.Next(1, MaxLevel);
        var watch = new Stopwatch();
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            watch.Restart();
            await client.ReportScoreAsync(Board, score++);
            reports.Add(watch.Elapsed.TotalMilliseconds);
            watch.Restart();
            await client.LoadScoresAsync(Board, PageStart.PlayerCentred, 30);
            pages.Add(watch.Elapsed.TotalMilliseconds);
        }
    }

    static void Print(string store, string op, double[] ms, double seconds)
    {
        Array.Sort(ms);
        double P(double p) => ms.Length == 0 ? 0 : ms[Math.Min(ms.Length - 1, (int)(p * ms.Length))];
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-7} {1,-13} {2,8:0} per s   p50 {3,7:0.00} ms   p99 {4,7:0.00} ms   ({5:N0} done)",
            store, op, ms.Length / seconds, P(0.50), P(0.99), ms.Length));
    }

    static void SeedSqlite(string path, int players)
    {
        // The server makes its tables on start; the seed makes them first through the same schema.
        var db = new Pelorin.Services.Sql.SqliteDatabase(path);
        db.EnsureSchemaAsync().GetAwaiter().GetResult();
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path }.ToString());
        connection.Open();
        using var transaction = connection.BeginTransaction();
        using var players_ = connection.CreateCommand();
        players_.Transaction = transaction;
        players_.CommandText = "INSERT INTO players (player_id, device_key, display_name, created_at) VALUES ($id, $key, $name, 0)";
        var pid = players_.Parameters.Add("$id", SqliteType.Text);
        var key = players_.Parameters.Add("$key", SqliteType.Blob);
        var pname = players_.Parameters.Add("$name", SqliteType.Text);
        using var scores = connection.CreateCommand();
        scores.Transaction = transaction;
        scores.CommandText = "INSERT INTO scores (board_id, player_id, score, reached_at) VALUES ($board, $id, $score, $at)";
        scores.Parameters.AddWithValue("$board", Board);
        var sid = scores.Parameters.Add("$id", SqliteType.Text);
        var score = scores.Parameters.Add("$score", SqliteType.Integer);
        var at = scores.Parameters.Add("$at", SqliteType.Integer);
        var random = new Random(1);
        for (int i = 0; i < players; i++)
        {
            var id = "seed" + i.ToString("x12", CultureInfo.InvariantCulture);
            pid.Value = id;
            key.Value = BitConverter.GetBytes((long)i);
            pname.Value = "Player " + i.ToString(CultureInfo.InvariantCulture);
            players_.ExecuteNonQuery();
            sid.Value = id;
            score.Value = random.Next(1, MaxLevel);
            at.Value = 1_700_000_000_000L + i;
            scores.ExecuteNonQuery();
        }
        transaction.Commit();
        db.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    static async System.Threading.Tasks.Task SeedRedisAsync(string configuration, int players)
    {
        // Names and tokens stay in SQLite (seeded small); the board goes straight into the sorted set in the
        // store's own shape, in pipelined batches.
        await using var redis = await ConnectionMultiplexer.ConnectAsync(configuration);
        var db = redis.GetDatabase();
        RedisKey set = "pelorin:lb:{" + Board + "}:z", members = "pelorin:lb:{" + Board + "}:m";
        var random = new Random(1);
        const int batch = 10_000;
        for (int start = 0; start < players; start += batch)
        {
            int n = Math.Min(batch, players - start);
            var entries = new SortedSetEntry[n];
            var hash = new HashEntry[n];
            for (int j = 0; j < n; j++)
            {
                int i = start + j;
                var id = "seed" + i.ToString("x12", CultureInfo.InvariantCulture);
                var member = (1_700_000_000_000L + i).ToString("x16", CultureInfo.InvariantCulture) + ":" + id;
                entries[j] = new SortedSetEntry(member, -random.Next(1, MaxLevel));
                hash[j] = new HashEntry(id, member);
            }
            await System.Threading.Tasks.Task.WhenAll(db.SortedSetAddAsync(set, entries), db.HashSetAsync(members, hash));
        }
    }

    static Process? StartRedis(out string configuration, out string reason)
    {
        configuration = "";
        reason = "";
        var binary = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);
        if (binary == null) { reason = "redis-server is not installed"; return null; }
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var info = new ProcessStartInfo(binary) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", Path.GetTempPath() })
            info.ArgumentList.Add(a);
        var process = Process.Start(info);
        if (process == null) { reason = "redis-server did not start"; return null; }
        process.OutputDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        for (int i = 0; i < 200; i++)
        {
            try { using var c = new TcpClient(); c.Connect(IPAddress.Loopback, port); break; }
            catch (SocketException) { Thread.Sleep(25); }
        }
        configuration = $"127.0.0.1:{port}";
        return process;
    }
}
