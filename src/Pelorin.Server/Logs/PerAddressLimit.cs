using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Pelorin.Server.Logs;

/// <summary>A rate-limit policy of requests per client address per minute, for the endpoints installs call unsigned.</summary>
public static class PerAddressLimit
{
    public static void AddPolicy(IServiceCollection services, string name, int perMinute) =>
        services.AddRateLimiter(limiter => limiter.AddPolicy(name, context =>
            RateLimitPartition.GetFixedWindowLimiter(Web.ClientAddress.Key(context),
                _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = perMinute,
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                })));
}
