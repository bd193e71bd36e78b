using System.Globalization;
using System.Threading.RateLimiting;
using Pelorin.Services.Games;

namespace Pelorin.Server.Web;

/// <summary>
/// Limits every request must live with: body and header sizes (Kestrel), requests per address on every endpoint,
/// and requests per bearer token on the games services (ASP.NET Core's rate limiter). A refused request gets 429
/// with Retry-After. Nothing here logs a token or a body.
/// </summary>
public static class Hardening
{
    /// <summary>Name of the per-token policy; endpoints that take a bearer token ask for it.</summary>
    public const string PerTokenPolicy = "per-token";

    /// <summary>Largest body any endpoint reads; endpoints may ask for less (<c>RequestSizeLimitAttribute</c>).</summary>
    public const long MaxBodyBytes = 1 << 20;

    public static void AddHardening(this WebApplicationBuilder builder, ServerOptions options)
    {
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = MaxBodyBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.Limits.MaxRequestLineSize = 8 * 1024;
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(15);
        });
        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                RateLimitPartition.GetFixedWindowLimiter(context.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                    _ => Window(options.RequestsPerAddressPerMinute)));
            limiter.AddPolicy(PerTokenPolicy, context =>
            {
                // Requests without a token share their address's bucket; the endpoint refuses them anyway.
                var token = Api.BearerToken(context.Request);
                var key = token != null ? "t:" + Convert.ToHexString(GamesService.TokenHash(token)) : "a:" + context.Connection.RemoteIpAddress;
                return RateLimitPartition.GetFixedWindowLimiter(key, _ => Window(options.RequestsPerTokenPerMinute));
            });
            limiter.OnRejected = static async (rejected, cancel) =>
            {
                var response = rejected.HttpContext.Response;
                response.StatusCode = StatusCodes.Status429TooManyRequests;
                if (rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retry))
                    response.Headers.RetryAfter = ((int)Math.Ceiling(retry.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                await response.WriteAsJsonAsync(new ErrorAnswer("too many requests; try again later"), Api.Json, cancel).ConfigureAwait(false);
            };
        });
    }

    public static void UseHardening(this WebApplication app) => app.UseRateLimiter();

    static FixedWindowRateLimiterOptions Window(int perMinute) => new()
    {
        PermitLimit = Math.Max(1, perMinute),
        Window = TimeSpan.FromMinutes(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}
