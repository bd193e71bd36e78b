namespace Pelorin.Server.Observability;

/// <summary>
/// Lets the requests in flight finish before the server stops listening. Kestrel's own stop cancels a request still
/// reading its body (a report whose last bytes are on the way fails with 500), so a stop first waits here, bounded by
/// the shutdown time-out, until no request is in progress; meanwhile the ready probe answers 503, so a balancer
/// sends the instance nothing new.
/// </summary>
public sealed class RequestDrain : IHostedLifecycleService
{
    int _inFlight;
    readonly TaskCompletionSource _idle = new(TaskCreationOptions.RunContinuationsAsynchronously);
    int _stopping;

    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>A stop has begun: the ready probe says so from here on.</summary>
    public bool Stopping => Volatile.Read(ref _stopping) == 1;

    /// <summary>The first middleware: counts every request from its start to its answer.</summary>
    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        Interlocked.Increment(ref _inFlight);
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            // Both sides write with a full fence before they read the other's field, so a request ending just as the
            // stop begins is seen by one of them: the stop never waits out its whole time-out for a request already gone.
            if (Interlocked.Decrement(ref _inFlight) == 0 && Stopping) _idle.TrySetResult();
        }
    }

    public async Task StoppingAsync(CancellationToken cancellationToken)
    {
        Interlocked.Exchange(ref _stopping, 1);
        if (InFlight == 0) return;
        try { await _idle.Task.WaitAsync(cancellationToken).ConfigureAwait(false); }
        catch (OperationCanceledException) { } // out of time: Kestrel's stop ends the rest
    }

    public Task StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
