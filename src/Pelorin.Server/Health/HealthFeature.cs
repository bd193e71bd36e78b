using System.Diagnostics;
using Pelorin.Server.Storage;

namespace Pelorin.Server.Health;

/// <summary>
/// Health the way load balancers and service managers ask for it, GET or HEAD:
/// <c>/health/live</c> answers while the process serves requests at all (restart it when this fails);
/// <c>/health/ready</c> answers 200 when every store answered its probe within the deadline, else 503 naming the
/// stores that did not (send it no players meanwhile), and 503 once a stop has begun, so a balancer drains the
/// instance before it goes. <c>/health</c> is the ready probe: a balancer pointed at it sends nobody to an instance
/// whose store is down.
/// </summary>
public sealed class HealthFeature : Features.IServerFeature
{
    public const string Section = "Health";
    static readonly string[] GetAndHead = ["GET", "HEAD"];

    public void AddServices(IServiceCollection services, ServerContext context) =>
        services.AddSingleton(context.Settings<HealthSettings>(Section));

    public void Map(IEndpointRouteBuilder endpoints)
    {
        endpoints.MapMethods("/health/live", GetAndHead, () => Results.Json(new HealthAnswer("ok")));
        endpoints.MapMethods("/health/ready", GetAndHead, ReadyAsync);
        endpoints.MapMethods("/health", GetAndHead, ReadyAsync);
    }

    static async Task<IResult> ReadyAsync(IReadOnlyList<StoreUse> stores, HealthSettings settings, IHostApplicationLifetime lifetime,
        Observability.RequestDrain drain, Observability.ServerMetrics metrics, CancellationToken cancel)
    {
        if (drain.Stopping || lifetime.ApplicationStopping.IsCancellationRequested)
            return Results.Json(new HealthAnswer("stopping"), statusCode: StatusCodes.Status503ServiceUnavailable);
        var deadline = TimeSpan.FromMilliseconds(Math.Max(1, settings.StoreTimeoutMilliseconds));
        var results = await Task.WhenAll(stores.Select(store => ProbeAsync(store, deadline, metrics, cancel))).ConfigureAwait(false);
        var failed = results.Where(r => r != null).Select(r => r!).ToList();
        return failed.Count == 0
            ? Results.Json(new HealthAnswer("ok"))
            : Results.Json(new UnavailableAnswer("unavailable", failed), statusCode: StatusCodes.Status503ServiceUnavailable);
    }

    /// <summary>Null when the store answered in time, else what failed.</summary>
    static async Task<StoreFailure?> ProbeAsync(StoreUse store, TimeSpan deadline, Observability.ServerMetrics metrics, CancellationToken cancel)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(deadline);
        long started = Stopwatch.GetTimestamp();
        var probe = store.Probe(timeout.Token);
        try
        {
            // A client that ignores the token (or waits on a socket) still loses the race against the deadline.
            await probe.WaitAsync(deadline, cancel).ConfigureAwait(false);
            metrics.StoreProbe(store.Role, Stopwatch.GetElapsedTime(started), ok: true);
            return null;
        }
        catch (Exception ex) when (ex is TimeoutException or OperationCanceledException && !cancel.IsCancellationRequested)
        {
            _ = probe.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
            metrics.StoreProbe(store.Role, Stopwatch.GetElapsedTime(started), ok: false);
            return new StoreFailure(store.Role, store.Where, $"no answer within {deadline.TotalMilliseconds:0} ms");
        }
        catch (Exception ex) when (!cancel.IsCancellationRequested)
        {
            metrics.StoreProbe(store.Role, Stopwatch.GetElapsedTime(started), ok: false);
            return new StoreFailure(store.Role, store.Where,
                $"{StartupException.Cause(ex)} after {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms");
        }
    }

    internal sealed record HealthAnswer(string Status);

    internal sealed record UnavailableAnswer(string Status, IReadOnlyList<StoreFailure> Failed);

    internal sealed record StoreFailure(string Store, string Where, string Error);
}

/// <summary>How long the ready probe waits for each store (section "Health").</summary>
public sealed class HealthSettings
{
    public int StoreTimeoutMilliseconds { get; set; } = 2000;
}
