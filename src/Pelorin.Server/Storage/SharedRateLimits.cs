using System.Threading.RateLimiting;
using StackExchange.Redis;

namespace Pelorin.Server.Storage;

/// <summary>
/// Request limits counted in Redis, so that every server process behind a balancer spends one budget per address
/// or token: a fixed one-minute window per key is a Redis counter that expires with its window. When Redis does
/// not answer, each process falls back to its own window of the same size (limits per process rather than none).
/// Registered when Redis is configured; without it the limits stay in the process.
/// </summary>
public sealed class SharedRateLimits(RedisLeaderboardStore redis)
{
    // KEYS: the window's counter. ARGV: the window's length in ms. Answers the count with this request.
    const string CountScript = """
        local n = redis.call('INCR', KEYS[1])
        if n == 1 then redis.call('PEXPIRE', KEYS[1], ARGV[1]) end
        return n
        """;

    static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    // A request waits no longer than this for its count (a Redis that hangs rather than refuses) before its
    // process's own window decides.
    static readonly TimeSpan Deadline = TimeSpan.FromMilliseconds(200);

    /// <summary>The partition of <paramref name="key"/> for a limit of <paramref name="perMinute"/>: shared when
    /// the request's services hold these limits, else the process's own fixed window.</summary>
    public static RateLimitPartition<string> Partition(HttpContext context, string kind, string key, int perMinute,
        Func<int, FixedWindowRateLimiterOptions> local)
    {
        var shared = context.RequestServices.GetService<SharedRateLimits>();
        if (shared == null || perMinute == int.MaxValue) return RateLimitPartition.GetFixedWindowLimiter(key, _ => local(perMinute));
        return RateLimitPartition.Get(key, k => new Limiter(shared._redis, shared._redis.Prefix + ":rl:" + kind + ":" + k, perMinute,
            new FixedWindowRateLimiter(local(perMinute))));
    }

    readonly RedisLeaderboardStore _redis = redis;

    sealed class Limiter(RedisLeaderboardStore redis, string key, int permits, FixedWindowRateLimiter local) : RateLimiter
    {
        long _lastUse = Environment.TickCount64;

        public override TimeSpan? IdleDuration => TimeSpan.FromMilliseconds(Environment.TickCount64 - Volatile.Read(ref _lastUse));

        public override RateLimiterStatistics? GetStatistics() => local.GetStatistics();

        // The count lives in Redis, so nothing is decided without a round trip: the middleware then asks AcquireAsync.
        protected override RateLimitLease AttemptAcquireCore(int permitCount) => Lease.NotYet;

        protected override async ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken)
        {
            Volatile.Write(ref _lastUse, Environment.TickCount64);
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            long window = (long)Window.TotalMilliseconds;
            long index = now / window;
            try
            {
                var count = (long)await redis.Connection.GetDatabase().ScriptEvaluateAsync(CountScript,
                    [key + ":" + index], [window]).WaitAsync(Deadline, cancellationToken).ConfigureAwait(false);
                if (count <= permits) return Lease.Granted;
                return new Lease(false, TimeSpan.FromMilliseconds((index + 1) * window - now));
            }
            catch (Exception ex) when (ex is RedisException or TimeoutException)
            {
                return local.AttemptAcquire(permitCount);
            }
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) local.Dispose();
            base.Dispose(disposing);
        }
    }

    sealed class Lease(bool acquired, TimeSpan? retryAfter) : RateLimitLease
    {
        public static readonly Lease Granted = new(true, null), NotYet = new(false, null);

        public override bool IsAcquired => acquired;

        public override IEnumerable<string> MetadataNames => retryAfter == null ? [] : [MetadataName.RetryAfter.Name];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = metadataName == MetadataName.RetryAfter.Name ? retryAfter : null;
            return metadata != null;
        }
    }
}
