using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Pelorin.Services.Games;

namespace Pelorin.Server.Web;

/// <summary>
/// Limits every request must live with: body and header sizes (Kestrel), requests per address on every endpoint,
/// and requests per bearer token on the games services (ASP.NET Core's rate limiter). A refused request gets 429
/// with Retry-After. The client's address is the peer's, or what a trusted proxy (loopback unless configured,
/// section "ForwardedHeaders") says it forwarded for, so limits and logs see the real client. Every client error
/// answers <c>{"error": "..."}</c> and logs no stack trace (the access log has its one line); pages carry the security headers.
/// Nothing here logs a token or a body.
/// </summary>
public static class Hardening
{
    /// <summary>Name of the per-token policy; endpoints that take a bearer token ask for it.</summary>
    public const string PerTokenPolicy = "per-token";

    /// <summary>Largest body any endpoint reads; endpoints may ask for less (<c>RequestSizeLimitAttribute</c>).</summary>
    public const long MaxBodyBytes = 1 << 20;

    public const string ForwardedSection = "ForwardedHeaders";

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
        var proxies = builder.Configuration.GetSection(ForwardedSection);
        TrustProxies(builder.Services, proxies.GetSection("KnownProxies").Get<string[]>(), proxies.GetSection("KnownNetworks").Get<string[]>());
        builder.Services.AddRateLimiter(limiter =>
        {
            // With Redis configured the windows are counted there, one budget for every process (SharedRateLimits).
            limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                Storage.SharedRateLimits.Partition(context, "address", ClientAddress.Key(context),
                    options.RequestsPerAddressPerMinute, Window));
            limiter.AddPolicy(PerTokenPolicy, context =>
            {
                // Requests without a token share their address's bucket; the endpoint refuses them anyway.
                var token = Api.BearerToken(context.Request);
                var key = token != null ? "t:" + Convert.ToHexString(GamesService.TokenHash(token)) : "a:" + ClientAddress.Key(context);
                return Storage.SharedRateLimits.Partition(context, "token", key, options.RequestsPerTokenPerMinute, Window);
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

    /// <summary>Forwarded headers are taken only from these proxies and networks (loopback when neither is given),
    /// one hop deep: the address the nearest trusted proxy saw.</summary>
    public static void TrustProxies(IServiceCollection services, string[]? knownProxies, string[]? knownNetworks) =>
        services.Configure<ForwardedHeadersOptions>(forwarded => TrustProxies(forwarded, knownProxies, knownNetworks));

    static void TrustProxies(ForwardedHeadersOptions forwarded, string[]? knownProxies, string[]? knownNetworks)
    {
        forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
        forwarded.ForwardLimit = 1;
        if (knownProxies is not { Length: > 0 } && knownNetworks is not { Length: > 0 }) return;
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (var proxy in knownProxies ?? []) forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
        foreach (var network in knownNetworks ?? []) forwarded.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(network));
    }

    public static void UseHardening(this WebApplication app)
    {
        app.UseForwardedHeaders();
        app.Use(async (http, next) =>
        {
            http.Response.OnStarting(static state => { SecurityHeaders((HttpResponse)state); return Task.CompletedTask; }, http.Response);
            try
            {
                await next(http);
            }
            catch (BadHttpRequestException ex) when (!http.Response.HasStarted)
            {
                // Kestrel's own refusals (a body over its limit, a malformed request) are the client's fault: no
                // trace (the access log's line is the one line), and the JSON answer every client error has.
                http.Response.Clear();
                http.Response.StatusCode = ex.StatusCode;
                await http.Response.WriteAsJsonAsync(new ErrorAnswer(ReasonOf(ex.StatusCode)), Api.Json).ConfigureAwait(false);
            }
        });
        // 4xx answers that carry no body of their own (no such path, a method not taken) get the JSON one.
        app.UseStatusCodePages(async pages =>
        {
            var response = pages.HttpContext.Response;
            if (response.StatusCode is < 400 or >= 500) return;
            await response.WriteAsJsonAsync(new ErrorAnswer(ReasonOf(response.StatusCode)), Api.Json).ConfigureAwait(false);
        });
        app.UseRateLimiter();
    }

    static string ReasonOf(int status) => status switch
    {
        StatusCodes.Status404NotFound => "no such resource",
        StatusCodes.Status405MethodNotAllowed => "this resource does not take that method",
        StatusCodes.Status413PayloadTooLarge => "the body is larger than this request takes",
        StatusCodes.Status431RequestHeaderFieldsTooLarge => "the request's headers are too large",
        _ => ReasonPhrases(status),
    };

    static string ReasonPhrases(int status) =>
        Microsoft.AspNetCore.WebUtilities.ReasonPhrases.GetReasonPhrase(status) is { Length: > 0 } phrase ? phrase.ToLowerInvariant() : "refused";

    static void SecurityHeaders(HttpResponse response)
    {
        var headers = response.Headers;
        headers.XContentTypeOptions = "nosniff";
        headers["Referrer-Policy"] = "no-referrer";
        if (response.ContentType?.StartsWith("text/html", StringComparison.OrdinalIgnoreCase) != true)
        {
            // A JSON or file answer opened in a browser runs nothing and sits in no frame either.
            headers.ContentSecurityPolicy = "default-src 'none'; frame-ancestors 'none'";
            return;
        }
        headers.ContentSecurityPolicy = HtmlPage.ContentSecurityPolicy;
        headers.XFrameOptions = "DENY";
        // A public page may say how long it can be kept; every other page is kept nowhere.
        if (string.IsNullOrEmpty(headers.CacheControl)) headers.CacheControl = "no-store";
    }

    static FixedWindowRateLimiterOptions Window(int perMinute) => new()
    {
        PermitLimit = Math.Max(1, perMinute),
        Window = TimeSpan.FromMinutes(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}
