using System.Diagnostics;

namespace Pelorin.Server.Observability;

/// <summary>
/// One log line per request (category "Pelorin.Server.Access"): method, path, status and milliseconds, as
/// "GET /v1/games/leaderboards/daily/scores 200 3.1 ms". The query string is never written (it may carry the maker
/// key), nor any header (the bearer token) or body.
/// </summary>
public sealed partial class AccessLog(ILoggerFactory loggers)
{
    readonly ILogger _log = loggers.CreateLogger("Pelorin.Server.Access");

    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        if (!_log.IsEnabled(LogLevel.Information))
        {
            await next(context).ConfigureAwait(false);
            return;
        }
        long started = Stopwatch.GetTimestamp();
        int status = StatusCodes.Status500InternalServerError;
        try
        {
            await next(context).ConfigureAwait(false);
            status = context.Response.StatusCode;
        }
        finally
        {
            Request(_log, context.Request.Method, context.Request.PathBase.Add(context.Request.Path).Value ?? "/", status,
                Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
    }

    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "{Method} {Path} {Status} {Milliseconds:0.0} ms")]
    static partial void Request(ILogger log, string method, string path, int status, double milliseconds);
}

/// <summary>The access log and the metrics endpoint (section "Observability").</summary>
public sealed class ObservabilitySettings
{
    public const string Section = "Observability";

    /// <summary>Write the access log (it can also be silenced with Logging:LogLevel:Pelorin.Server.Access = Warning).</summary>
    public bool AccessLog { get; set; } = true;

    /// <summary>Serve the metrics for a Prometheus scrape (behind the maker key) at <see cref="MetricsPath"/>.</summary>
    public bool Metrics { get; set; } = true;

    public string MetricsPath { get; set; } = "/metrics";
}
