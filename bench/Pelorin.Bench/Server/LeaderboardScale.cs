using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using NpgsqlTypes;
using Pelorin.Server;
using Pelorin.Server.Storage;
using Pelorin.Server.Tests.Stores;
using Pelorin.Services.Games;
using Pelorin.Services.Storage;


namespace Pelorin.Bench.Server;


/// <summary>
/// One board of a million players on SQLite, on PostgreSQL and on Redis (indexing a SQLite record) side by side:
/// seeds the record with bulk inserts, starts the server on it (which counts the board, and with Redis rebuilds
/// the index from SQL), and runs an in-process load of signed-in clients, each reporting a (rising) score and
/// reading the page centred on itself in turn, for a bounded time per store. Prints operations per second and
/// p50/p99 latency per operation, and for Redis the ceiling of its own two scripts called straight from the same
/// number of clients. PostgreSQL and Redis are started here (in temporary folders, as the tests start them) when
/// installed; the machine's load average is printed before and after, since the machine may be shared.
/// </summary>
public static class LeaderboardScale
{
    const string Board = "pelorin_level";
    const int MaxLevel = 3000;
    static readonly string[] Stores = ["sqlite", "postgres", "redis"];

    /// <summary>Runs every store, or only the one <paramref name="only"/> names.</summary>
    public static async Task<int> RunAsync(int players, int seconds, int clients, string? only = null)
    {
        if (only != null && !Stores.Contains(only)) { Console.WriteLine("store must be one of " + string.Join(", ", Stores)); return 2; }
        Console.WriteLine($"leaderboard at scale: {players:N0} players, {clients} clients, {seconds} s per store, {Environment.ProcessorCount} cores");
        Console.WriteLine("load average before: " + LoadAverage());
        using var servers = new LocalServers();
        foreach (var store in Stores)
        {
            if (only != null && store != only) continue;
            await RunStoreAsync(store, servers, players, seconds, clients);
        }
        Console.WriteLine("load average after:  " + LoadAverage());
        return 0;
    }

    static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    static async System.Threading.Tasks.Task RunStoreAsync(string name, LocalServers servers, int players, int seconds, int clients)
    {
        var dir = Directory.CreateTempSubdirectory("pelorin-scale-");
        try
        {
            var options = new ServerOptions
            {
                Urls = "http://127.0.0.1:0", DataDir = dir.FullName,
                RequestsPerAddressPerMinute = int.MaxValue, RequestsPerTokenPerMinute = int.MaxValue,
            };
            if (name == "postgres")
            {
                var (admin, reason) = servers.Postgres();
                if (admin == null) { Console.WriteLine("postgres: skipped (" + reason + ")"); return; }
                options.Postgres = await FreshPostgresAsync(admin);
            }
            if (name == "redis")
            {
                var (redis, reason) = servers.StartRestartableRedis();
                if (redis == null) { Console.WriteLine("redis: skipped (" + reason + ")"); return; }
                options.Redis = redis.Configuration;
            }

            var seed = Stopwatch.StartNew();
            if (options.Postgres != null) await SeedPostgresAsync(options.Postgres, players);
            else SeedSqlite(Path.Combine(dir.FullName, ServerStorage.SqliteFileName), players);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: seeded {1:N0} scores in {2:0.0} s", name, players, seed.Elapsed.TotalSeconds));

            var start = Stopwatch.StartNew();
            // The bench board takes any score at any pace: the load is many players, not one player's honest climb.
            // Only the server's warnings and errors are printed (not its access log).
            await using var server = await PelorinServer.StartAsync(options, l => l.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning), s => s.AddSingleton(new BoardSettings
            {
                Other = [new BoardRule { Id = Board, MaxScore = GamesInput.MaxScore }],
            }));
            var stores = server.Services.GetRequiredService<ServiceStores>();
            if (stores.Leaderboards is IndexedLeaderboardStore indexed)
                while (!await indexed.Index.HoldsAsync(Board, players)) await System.Threading.Tasks.Task.Delay(50);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: server ready in {1:0.0} s ({2})", name, start.Elapsed.TotalSeconds,
                stores.Leaderboards is IndexedLeaderboardStore ? "board counted in SQL and rebuilt in Redis" : "board counted"));

            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients };
            using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
            var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
            var (reports, pages, elapsed) = await LoadAsync(clients, seconds, async id =>
            {
                var client = new GamesApiClient(http, server.BaseAddress);
                await client.SignInAsync($"scale-client-{id:D6}-install");
                return (score => client.ReportScoreAsync(Board, score), () => client.LoadScoresAsync(Board, PageStart.PlayerCentred, 30));
            });
            Print(name, "score report", reports, elapsed);
            double pairs = Print(name, "centred page", pages, elapsed);
            // The process's CPU per pair holds still on a shared machine better than latency does (clients included).
            var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-8} cpu per pair  {1,8:0.000} ms   ({2:0.0} cores busy, server and clients)",
                name, cpu.TotalMilliseconds / Math.Max(1, pages.Length), cpu.TotalSeconds / elapsed));

            if (stores.Leaderboards is IndexedLeaderboardStore index)
            {
                // The ceiling: the same pairs as the two Lua scripts alone, from as many callers, on the same board.
                var at = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                var (rawReports, rawPages, rawElapsed) = await LoadAsync(clients, seconds, id =>
                {
                    var player = $"lua-client-{id:D6}";
                    return System.Threading.Tasks.Task.FromResult<(Func<long, System.Threading.Tasks.Task>, Func<System.Threading.Tasks.Task>)>((
                        score => index.Index.ApplyAsync(Board, player, score, at),
                        () => index.Index.GetPageAsync(Board, player, null, 30)));
                });
                Print("lua", "apply script", rawReports, rawElapsed);
                double ceiling = Print("lua", "page script", rawPages, rawElapsed);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "redis    server pairs are {0:0.0} % of the scripts' ceiling", 100 * pairs / Math.Max(1, ceiling)));
            }
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            NpgsqlConnection.ClearAllPools();
            try { dir.Delete(true); } catch (IOException) { }
        }
    }

    // Each client reports a rising score and reads its page, in turn, until the time is up.
    static async Task<(double[] Reports, double[] Pages, double Seconds)> LoadAsync(int clients, int seconds,
        Func<int, Task<(Func<long, System.Threading.Tasks.Task> Report, Func<System.Threading.Tasks.Task> Page)>> connect)
    {
        var reports = new List<double>[clients];
        var pages = new List<double>[clients];
        var ready = await System.Threading.Tasks.Task.WhenAll(Enumerable.Range(0, clients).Select(connect));
        var clock = Stopwatch.StartNew();
        var end = DateTime.UtcNow.AddSeconds(seconds);
        var tasks = Enumerable.Range(0, clients).Select(id => System.Threading.Tasks.Task.Run(async () =>
        {
            var (report, page) = ready[id];
            var r = reports[id] = [];
            var p = pages[id] = [];
            long score = new Random(id).Next(1, MaxLevel);
            long started = Stopwatch.GetTimestamp();
            while (DateTime.UtcNow < end)
            {
                started = Stopwatch.GetTimestamp();
                await report(score++);
                r.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                started = Stopwatch.GetTimestamp();
                await page();
                p.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        })).ToArray();
        await System.Threading.Tasks.Task.WhenAll(tasks);
        return (reports.SelectMany(l => l).ToArray(), pages.SelectMany(l => l).ToArray(), clock.Elapsed.TotalSeconds);
    }

    static double Print(string store, string op, double[] ms, double seconds)
    {
        Array.Sort(ms);
        double P(double p) => ms.Length == 0 ? 0 : ms[Math.Min(ms.Length - 1, (int)(p * ms.Length))];
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-8} {1,-13} {2,8:0} per s   p50 {3,7:0.00} ms   p99 {4,7:0.00} ms   ({5:N0} done)",
            store, op, ms.Length / seconds, P(0.50), P(0.99), ms.Length));
        return ms.Length / seconds;
    }

    static string SeedId(int i) => "seed" + i.ToString("x12", CultureInfo.InvariantCulture);

    static void SeedSqlite(string path, int players)
    {
        // The server makes its tables on start; the seed makes them first through the same schema, and the server
        // counts the board when it starts (as it does for a database made before the counts).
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
            var id = SeedId(i);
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

    static async System.Threading.Tasks.Task SeedPostgresAsync(string connectionString, int players)
    {
        await using (var db = new PostgresDatabase(connectionString)) await db.EnsureSchemaAsync();
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using (var copy = await connection.BeginBinaryImportAsync("COPY players (player_id, device_key, display_name, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 0; i < players; i++)
            {
                await copy.StartRowAsync();
                await copy.WriteAsync(SeedId(i), NpgsqlDbType.Text);
                await copy.WriteAsync(BitConverter.GetBytes((long)i), NpgsqlDbType.Bytea);
                await copy.WriteAsync("Player " + i.ToString(CultureInfo.InvariantCulture), NpgsqlDbType.Text);
                await copy.WriteAsync(0L, NpgsqlDbType.Bigint);
            }
            await copy.CompleteAsync();
        }
        var random = new Random(1);
        await using (var copy = await connection.BeginBinaryImportAsync("COPY scores (board_id, player_id, score, reached_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 0; i < players; i++)
            {
                await copy.StartRowAsync();
                await copy.WriteAsync(Board, NpgsqlDbType.Text);
                await copy.WriteAsync(SeedId(i), NpgsqlDbType.Text);
                await copy.WriteAsync((long)random.Next(1, MaxLevel), NpgsqlDbType.Bigint);
                await copy.WriteAsync(1_700_000_000_000L + i, NpgsqlDbType.Bigint);
            }
            await copy.CompleteAsync();
        }
        await using var analyze = new NpgsqlCommand("ANALYZE", connection);
        await analyze.ExecuteNonQueryAsync();
    }

    static async Task<string> FreshPostgresAsync(string admin) =>
        new NpgsqlConnectionStringBuilder(await LocalServers.FreshPostgresDatabaseAsync(admin, "bench_")) { MaxPoolSize = 64 }.ConnectionString;
}
