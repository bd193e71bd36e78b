using OpenTelemetry.Metrics;
using Pelorin.Server.Storage;
using Pelorin.Server.Web;

namespace Pelorin.Server.Observability;

/// <summary>
/// OpenTelemetry metrics on a Prometheus scrape endpoint (Observability:MetricsPath, "/metrics"), for the maker
/// key only (<c>Authorization: Bearer KEY</c> in the scrape job): request rate and latency by route and status
/// (http.server.request.duration), open, queued and refused connections (kestrel.*), rate-limit refusals and queues
/// (aspnetcore.rate_limiting.*), each store call's time and the boards' writer queue (<see cref="StoreCalls"/>),
/// PostgreSQL command times and pool use (Npgsql), the runtime's memory, GC and thread pool, and the server's own
/// (<see cref="ServerMetrics"/>).
/// </summary>
public sealed class MetricsFeature : Features.IServerFeature
{
    static readonly string[] Meters =
    [
        ServerMetrics.MeterName, StoreCalls.MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel",
        "Microsoft.AspNetCore.RateLimiting", "Microsoft.AspNetCore.Diagnostics", "System.Runtime", "Npgsql",
    ];

    ObservabilitySettings _settings = new();

    public void AddServices(IServiceCollection services, ServerContext context)
    {
        _settings = context.Settings<ObservabilitySettings>(ObservabilitySettings.Section);
        if (_settings.Metrics) services.AddOpenTelemetry().WithMetrics(metrics => metrics.AddMeter(Meters).AddPrometheusExporter());
    }

    public void Map(IEndpointRouteBuilder endpoints)
    {
        if (!_settings.Metrics) return;
        // The exporter answers in a branch of its own, where endpoint filters do not run: the key is checked there.
        endpoints.MapPrometheusScrapingEndpoint(_settings.MetricsPath, meterProvider: null, configureBranchedPipeline: branch =>
            branch.Use(async (http, next) =>
            {
                http.Response.Headers.CacheControl = "no-store";
                if (MakerPages.Refusal(http) is { } refusal) await refusal.ExecuteAsync(http).ConfigureAwait(false);
                else await next(http).ConfigureAwait(false);
            }), optionsName: null);
    }
}
