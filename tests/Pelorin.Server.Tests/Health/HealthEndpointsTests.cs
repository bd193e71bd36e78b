/*
 * Checks what the health endpoints tell a monitor while the server is well, while its Redis store
 * hangs, and after that store is gone. The second test takes one Redis process through a fixed
 * order: answering, frozen, resumed, killed. After the freeze and after the kill, readiness must
 * fail and name the store while liveness still answers. The helpers below it read the failure
 * list, wait for recovery and send the signals.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Pelorin.Server.Tests.Stores;

namespace Pelorin.Server.Tests.Health;

[Collection(DatabaseCollection.Name)]
public sealed class HealthEndpointsTests(LocalServers servers)
{
    [Fact]
    public async Task Live_ready_and_the_plain_probe_answer_GET_and_HEAD()
    {
        await using var running = await RunningServer.StartAsync();
        foreach (var path in new[] { "health/live", "health/ready", "health" })
        {
            var get = await running.Http.GetAsync(path);
            // Compared inside Assert.True so that a failure names the path, which a plain Equal in
            // this loop would not.
            Assert.True(HttpStatusCode.OK == get.StatusCode, $"GET {path}: {get.StatusCode}");
            Assert.Equal("{\"status\":\"ok\"}", await get.Content.ReadAsStringAsync());
            using var head = await running.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, path));
            Assert.True(HttpStatusCode.OK == head.StatusCode, $"HEAD {path}: {head.StatusCode}");
            Assert.Empty(await head.Content.ReadAsByteArrayAsync());
            Assert.Equal(HttpStatusCode.MethodNotAllowed, (await running.Http.PostAsync(path, null)).StatusCode);
        }
    }

    [SkippableFact]
    public async Task Ready_fails_with_the_store_that_hangs_or_is_gone_while_live_still_answers()
    {
        // The test freezes and kills this process, so it must be one that no other test uses. A
        // null process comes with the reason, and the test is then skipped.
        var (redis, connection, reason) = servers.OwnRedis();
        Skip.If(redis == null, "Redis is not available: " + reason);
        await using var running = await RunningServer.StartAsync(o =>
        {
            o.Redis = connection;
            // The error text checked below quotes this number, so change the two together.
            o.Settings["Health:StoreTimeoutMilliseconds"] = "300";
        });
        Assert.Equal(HttpStatusCode.OK, (await running.Http.GetAsync("health/ready")).StatusCode);

        Signal(redis!, "STOP"); // a store that accepts and never answers
        var started = Stopwatch.GetTimestamp();
        var hung = await running.Http.GetAsync("health/ready");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, hung.StatusCode);
        // Far above the 300 ms time-out to allow for a slow machine, yet short enough to catch a
        // probe that waits on the frozen store.
        Assert.True(Stopwatch.GetElapsedTime(started) < TimeSpan.FromSeconds(5), "the probe waited past its deadline");
        var failed = Failed(await hung.Content.ReadAsStringAsync());
        // Only the store kept in Redis may be listed, so one hanging store does not make the
        // others look failed.
        Assert.Equal(["boards"], failed.Select(f => f.GetProperty("store").GetString()));
        Assert.StartsWith("Redis 127.0.0.1:", failed[0].GetProperty("where").GetString(), StringComparison.Ordinal);
        Assert.Equal("no answer within 300 ms", failed[0].GetProperty("error").GetString());
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await running.Http.GetAsync("health")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await running.Http.GetAsync("health/live")).StatusCode);

        Signal(redis!, "CONT");
        // Polled, since the server may need a moment to reach the resumed store again.
        await Eventually(async () => (await running.Http.GetAsync("health/ready")).StatusCode == HttpStatusCode.OK);

        redis!.Kill(entireProcessTree: true);
        // Waits for the exit, so the next probe meets a store that is really gone.
        await redis.WaitForExitAsync();
        var gone = await running.Http.GetAsync("health/ready");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, gone.StatusCode);
        Assert.Equal("boards", Failed(await gone.Content.ReadAsStringAsync())[0].GetProperty("store").GetString());
        Assert.Equal(HttpStatusCode.OK, (await running.Http.GetAsync("health/live")).StatusCode);
    }

    static JsonElement[] Failed(string body)
    {
        using var doc = JsonDocument.Parse(body);
        Assert.Equal("unavailable", doc.RootElement.GetProperty("status").GetString());
        // The elements are cloned because they would otherwise be unusable once the document is
        // disposed on return.
        return [.. doc.RootElement.GetProperty("failed").EnumerateArray().Select(e => e.Clone())];
    }

    /// <summary>
    /// Tries at least once, then every 100 ms. The deadline is looked at only between tries, so one
    /// slow try can run past the 15 s.
    /// </summary>
    static async Task Eventually(Func<Task<bool>> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition did not come true within 15 s");
            await Task.Delay(100);
        }
    }

    // Run as root, the fixture starts Redis through runuser: the server is its child.
    static void Signal(Process redis, string signal)
    {
        var pids = new List<int> { redis.Id };
        // Linux lists the process's direct children here, separated by spaces. Where the file does
        // not exist, only the process itself is signalled.
        var children = $"/proc/{redis.Id}/task/{redis.Id}/children";
        if (File.Exists(children))
            pids.AddRange(File.ReadAllText(children).Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse));
        foreach (var pid in pids)
        {
            // Uses the kill command because Process.Kill can only end a process, not stop or
            // resume it. Waiting for the command means the signal has been sent before the test
            // goes on.
            using var kill = Process.Start("kill", ["-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }
    }
}
