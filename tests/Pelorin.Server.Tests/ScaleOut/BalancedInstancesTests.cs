using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Pelorin.Server.Tests.Hosting;
using Pelorin.Server.Tests.Stores;
using Pelorin.Services.Games;
using Xunit.Abstractions;

namespace Pelorin.Server.Tests.ScaleOut;

/// <summary>
/// Two server processes on one PostgreSQL and one Redis, behind nginx with the shipped balancer file, under wrk's
/// load and a set of players reporting rising scores through the balancer. One instance is killed (SIGKILL) and
/// later Redis is; nothing acknowledged is lost, requests fail only in the seconds of a kill (counted and printed),
/// and both instances serve the same board, store page and promo files.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScaleOutCollection : ICollectionFixture<LocalServers>
{
    // Alone: a test that floods the machine with connections beside it would make wrk's own connects fail.
    public const string Name = "scale-out";
}

[Collection(ScaleOutCollection.Name)]
public sealed partial class BalancedInstancesTests(LocalServers servers, ITestOutputHelper output)
{
    const string Board = "scaleout-board";
    const string AppId = "com.pelorin.scaleout";
    const int Reporters = 12;
    static readonly TimeSpan Load = TimeSpan.FromSeconds(14);
    static readonly TimeSpan KillInstanceAt = TimeSpan.FromSeconds(4), KillRedisAt = TimeSpan.FromSeconds(8), RedisBackAt = TimeSpan.FromSeconds(10);

    const string Nginx = "/usr/sbin/nginx", Wrk = "/usr/bin/wrk";

    [SkippableFact]
    public async Task Two_instances_behind_nginx_lose_nothing_acknowledged_when_an_instance_and_then_redis_are_killed()
    {
        Skip.IfNot(File.Exists(Nginx), "nginx is not installed (apt-get install nginx-light)");
        Skip.IfNot(File.Exists(Wrk), "wrk is not installed (apt-get install wrk)");
        var (admin, pgReason) = servers.Postgres();
        Skip.If(admin == null, "PostgreSQL is not available: " + pgReason);
        var (redis, redisReason) = servers.StartRestartableRedis();
        Skip.If(redis == null, "Redis is not available: " + redisReason);

        var root = Directory.CreateTempSubdirectory("pelorin-scaleout-");
        try
        {
            // The shared state: the store page's apps and the promo folder in one folder both instances read.
            var shared = Directory.CreateDirectory(Path.Combine(root.FullName, "shared")).FullName;
            File.WriteAllText(Path.Combine(shared, "store-apps.json"), $$"""{"apps":[{"id":"{{AppId}}","name":"Pelorin","version":"7.1","containsAds":true}]}""");
            Directory.CreateDirectory(Path.Combine(shared, "promo", "cfg"));
            File.WriteAllText(Path.Combine(shared, "promo", "cfg", "GetGameCount.json"), """{"count":3}""");
            var environment = new Dictionary<string, string?>
            {
                ["ConnectionStrings__Postgres"] = await LocalServers.FreshPostgresDatabaseAsync(admin!, "scaleout_"),
                ["ConnectionStrings__Redis"] = redis!.Configuration,
                ["Store__AppsFile"] = Path.Combine(shared, "store-apps.json"),
                ["Promo__Folder"] = Path.Combine(shared, "promo"),
                // One address (the balancer's clients are all loopback) makes the whole load: limits far above it,
                // still counted in Redis.
                ["Limits__RequestsPerAddressPerMinute"] = "100000000",
                ["Limits__RequestsPerTokenPerMinute"] = "100000000",
                ["Boards__Other__0__Id"] = Board,
            };
            int[] ports = [ServerProcess.FreePort(), ServerProcess.FreePort()];
            Task<ServerProcess> Instance(int i) => ServerProcess.StartAsync(
                ["--urls", $"http://127.0.0.1:{ports[i]}", "--data-dir", Path.Combine(root.FullName, "instance" + i)], environment);
            var instances = await Task.WhenAll(Instance(0), Instance(1));
            await using var balancer = StartNginx(root.FullName, ports);
            try
            {
                await RunAsync(balancer, instances, Instance, redis);
            }
            finally
            {
                foreach (var instance in instances) await instance.DisposeAsync();
            }
        }
        finally
        {
            try { root.Delete(true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    async Task RunAsync(NginxProcess balancer, ServerProcess[] instances, Func<int, Task<ServerProcess>> restart, RestartableRedis redis)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        var front = new GamesApiClient(http, balancer.BaseAddress);
        var clients = new GamesApiClient[Reporters];
        for (int i = 0; i < Reporters; i++)
        {
            clients[i] = new GamesApiClient(http, balancer.BaseAddress);
            await clients[i].SignInAsync($"scaleout-reporter-{i:D4}-install");
        }
        await front.SignInAsync("scaleout-wrk-reader-install");
        await front.ReportScoreAsync(Board, 1);

        // The players report rising scores through the balancer; an answered report is an acknowledged best.
        var acked = new long[Reporters];
        var attempted = new long[Reporters];
        var failures = new ConcurrentQueue<(long Second, string What)>();
        using var stop = new CancellationTokenSource();
        var reporters = Enumerable.Range(0, Reporters).Select(i => Task.Run(async () =>
        {
            for (long score = 1; !stop.IsCancellationRequested; score++)
            {
                Volatile.Write(ref attempted[i], score);
                try { Volatile.Write(ref acked[i], (await clients[i].ReportScoreAsync(Board, score)).Best); }
                catch (GamesApiException ex) { failures.Enqueue((DateTimeOffset.UtcNow.ToUnixTimeSeconds(), "report: " + ex.Message)); }
            }
        })).ToArray();

        var wrk = StartWrk(balancer, front.Token!);
        var clock = Stopwatch.StartNew();
        await Until(clock, KillInstanceAt);
        long instanceKilled = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        instances[0].Process.Kill(entireProcessTree: true);
        await Until(clock, KillRedisAt);
        long redisKilled = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        redis.Kill();
        await Until(clock, RedisBackAt);
        redis.Start();
        var wrkOutput = await wrk;
        await stop.CancelAsync();
        await Task.WhenAll(reporters);

        // What wrk saw: its figures, and its failed answers by second.
        output.WriteLine(wrkOutput.Trim());
        foreach (Match m in WrkFailure().Matches(wrkOutput))
            for (int n = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture); n > 0; n--)
                failures.Enqueue((long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), "wrk: status " + m.Groups[3].Value));
        Assert.Matches(@"Requests/sec:\s+[1-9]", wrkOutput);
        // wrk prints a socket-errors line only when it saw some. Connects, writes and time-outs must never fail: the
        // balancer always answers. A read can be cut once or twice, when the killed instance had begun an answer the
        // balancer was already passing on (past its first bytes a request cannot move to the other instance).
        if (Regex.Match(wrkOutput, @"Socket errors: connect (\d+), read (\d+), write (\d+), timeout (\d+)") is { Success: true } socket)
        {
            Assert.Equal(("0", "0", "0"), (socket.Groups[1].Value, socket.Groups[3].Value, socket.Groups[4].Value));
            Assert.InRange(int.Parse(socket.Groups[2].Value, CultureInfo.InvariantCulture), 0, 2);
        }
        else Assert.DoesNotMatch(@"Socket errors", wrkOutput);

        bool DuringAKill(long second) => second >= instanceKilled - 1 && second <= instanceKilled + 2 || second >= redisKilled - 1 && second <= redisKilled + 2;
        string Count(bool redisKill)
        {
            var near = failures.Where(f => (f.Second >= redisKilled - 1) == redisKill).ToList();
            return $"{near.Count} (reports {near.Count(f => f.What.StartsWith("report", StringComparison.Ordinal))}, wrk pages {near.Count(f => f.What.StartsWith("wrk", StringComparison.Ordinal))})";
        }
        output.WriteLine($"reports acknowledged: {acked.Sum()} by {Reporters} players in {Load.TotalSeconds:0} s");
        output.WriteLine($"failed requests: {Count(false)} around the instance kill (second {instanceKilled}), {Count(true)} around the Redis kill (second {redisKilled})");
        foreach (var f in failures.Where(f => !DuringAKill(f.Second))) output.WriteLine($"outside a kill: {f.Second} {f.What}");
        Assert.All(failures, f => Assert.True(DuringAKill(f.Second), $"a request failed at {f.Second}, outside the kills: {f.What}"));
        Assert.True(acked.All(a => a > 0), "every reporter was acknowledged");

        // The killed instance comes back; both answer the same board (and no acknowledged best is missing from
        // it), the same store page and the same promo file, each asked directly.
        await instances[0].DisposeAsync();
        instances[0] = await restart(0);
        using var direct = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        var pages = new List<string>();
        foreach (var instance in instances)
        {
            var client = new GamesApiClient(direct, instance.BaseAddress!) { Token = front.Token };
            var top = await client.LoadScoresAsync(Board, PageStart.Top, 50);
            Assert.Equal(Reporters + 1, top.Total);
            pages.Add(string.Join(",", top.Rows.Select(r => $"{r.PlayerId}:{r.Score}:{r.Rank}")));
            for (int i = 0; i < Reporters; i++)
            {
                var mine = await new GamesApiClient(direct, instance.BaseAddress!) { Token = clients[i].Token }.LoadScoresAsync(Board, PageStart.PlayerCentred, 1);
                Assert.InRange(mine.Player!.Score, acked[i], attempted[i]);
            }
            var store = await direct.GetStringAsync(new Uri(instance.BaseAddress!, "store/apps/details?id=" + AppId));
            Assert.Contains("7.1", store, StringComparison.Ordinal);
            Assert.Equal("""{"count":3}""", await direct.GetStringAsync(new Uri(instance.BaseAddress!, "promo/cfg/GetGameCount.json")));
        }
        Assert.Equal(pages[0], pages[1]);
    }

    static async Task Until(Stopwatch clock, TimeSpan at)
    {
        var left = at - clock.Elapsed;
        if (left > TimeSpan.Zero) await Task.Delay(left);
    }

    [GeneratedRegex(@"^fail (\d+) (\d+) (\d+)$", RegexOptions.Multiline)]
    private static partial Regex WrkFailure();

    // wrk reads one player's centred page through the balancer; its script counts failed answers by second.
    Task<string> StartWrk(NginxProcess balancer, string token)
    {
        var script = Path.Combine(balancer.Dir, "load.lua");
        File.WriteAllText(script, $$"""
            wrk.method = "GET"
            wrk.path = "/v1/games/leaderboards/{{Board}}/scores?start=player&count=20"
            wrk.headers["Authorization"] = "Bearer {{token}}"
            local threads = {}
            function setup(thread) table.insert(threads, thread) end
            function init(args) failures = {} end
            function response(status, headers, body)
              if status >= 400 then
                local key = os.time() .. " " .. status
                failures[key] = (failures[key] or 0) + 1
              end
            end
            function done(summary, latency, requests)
              for _, thread in ipairs(threads) do
                for key, n in pairs(thread:get("failures")) do
                  local second, status = key:match("(%d+) (%d+)")
                  io.write(string.format("fail %s %d %s\n", second, n, status))
                end
              end
            end
            """);
        var info = new ProcessStartInfo(Wrk) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-t2", "-c16", "-d" + (int)Load.TotalSeconds + "s", "--latency", "--timeout", "10s", "-s", script, balancer.BaseAddress.ToString().TrimEnd('/') })
            info.ArgumentList.Add(a);
        return Task.Run(async () =>
        {
            using var process = Process.Start(info) ?? throw new InvalidOperationException("wrk did not start");
            var text = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync();
            return await text + await errors;
        });
    }

    /// <summary>nginx in a folder of its own, with the shipped balancer file in its http block, the instances'
    /// and the balancer's addresses written in.</summary>
    static NginxProcess StartNginx(string root, int[] ports)
    {
        var dir = Directory.CreateDirectory(Path.Combine(root, "nginx")).FullName;
        // The workers run as "nobody" when the test runs as root: they write their temporary files here.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, (UnixFileMode)0x1FF);
        int port = ServerProcess.FreePort();
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "ScaleOut", "pelorin-server.conf"));
        var site = shipped.Replace("127.0.0.1:5081", "127.0.0.1:" + ports[0], StringComparison.Ordinal)
            .Replace("127.0.0.1:5082", "127.0.0.1:" + ports[1], StringComparison.Ordinal)
            .Replace("listen 80;", $"listen 127.0.0.1:{port};", StringComparison.Ordinal)
            .Replace("/etc/nginx/pelorin-proxy.conf", Path.Combine(dir, "pelorin-proxy.conf"), StringComparison.Ordinal);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "ScaleOut", "pelorin-proxy.conf"), Path.Combine(dir, "pelorin-proxy.conf"));
        Assert.Contains($"listen 127.0.0.1:{port};", site, StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(dir, "site.conf"), site);
        var temp = string.Join("\n", new[] { "client_body", "proxy", "fastcgi", "uwsgi", "scgi" }.Select(t => $"    {t}_temp_path {dir}/{t};"));
        File.WriteAllText(Path.Combine(dir, "nginx.conf"), $$"""
            worker_processes 2;
            pid {{dir}}/nginx.pid;
            error_log {{dir}}/error.log warn;
            events { worker_connections 1024; }
            http {
                access_log off;
            {{temp}}
                include {{dir}}/site.conf;
            }
            """);
        var info = new ProcessStartInfo(Nginx) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-p", dir, "-c", Path.Combine(dir, "nginx.conf"), "-g", "daemon off;" }) info.ArgumentList.Add(a);
        var log = Path.Combine(dir, "error.log");
        var process = LocalServers.StartListening(info, port, "nginx", () => File.Exists(log) ? File.ReadAllText(log) : "no log");
        return new NginxProcess(process, dir, new Uri($"http://127.0.0.1:{port}/"));
    }

    sealed class NginxProcess(Process process, string dir, Uri baseAddress) : IAsyncDisposable
    {
        public string Dir => dir;
        public Uri BaseAddress => baseAddress;

        public async ValueTask DisposeAsync()
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
            }
            process.Dispose();
        }
    }
}
