using System.Net;
using Pelorin.Server.Tests.Stores;

namespace Pelorin.Server.Tests.ScaleOut;

/// <summary>Two server processes on one Redis spend one request budget per address; without Redis each keeps its own.</summary>
[Collection(DatabaseCollection.Name)]
public sealed class SharedRateLimitTests(LocalServers servers)
{
    [SkippableFact]
    public async Task Two_servers_on_one_redis_share_an_address_budget_and_fall_back_to_their_own_without_it()
    {
        var (redis, reason) = servers.StartRestartableRedis();
        Skip.If(redis == null, "Redis is not available: " + reason);
        // One window for the whole test: not within the last seconds of a minute.
        if (DateTime.UtcNow.Second > 45) await Task.Delay(TimeSpan.FromSeconds(61 - DateTime.UtcNow.Second));
        void Limits(ServerOptions o)
        {
            o.Redis = redis!.Configuration;
            o.RequestsPerAddressPerMinute = 10;
        }
        await using var a = await RunningServer.StartAsync(Limits);
        await using var b = await RunningServer.StartAsync(Limits);

        async Task<HttpStatusCode[]> Get(RunningServer server, int times)
        {
            var statuses = new HttpStatusCode[times];
            for (int i = 0; i < times; i++) statuses[i] = (await server.Http.GetAsync("/")).StatusCode;
            return statuses;
        }

        // 6 + 6 requests from one address against a budget of 10: the last two are refused, whichever server takes them.
        var first = await Get(a, 6);
        var second = await Get(b, 6);
        Assert.All(first, s => Assert.Equal(HttpStatusCode.OK, s));
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, 4), HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], second);
        var refused = await b.Http.GetAsync("/");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.InRange(int.Parse(refused.Headers.GetValues("Retry-After").Single(), System.Globalization.CultureInfo.InvariantCulture), 1, 60);

        // Redis gone: each server counts for itself again (its own window is still unspent), and nothing fails.
        redis!.Kill();
        Assert.All(await Get(a, 5), s => Assert.Equal(HttpStatusCode.OK, s));
    }
}
