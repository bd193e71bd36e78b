/*
 * Owns one meter whose instruments work in two ways. The counters and the histogram are pushed:
 * CapWait, SolveRefused and StoreProbe record at the moment of the event. The observable ones are
 * pulled: their callbacks run whenever a listener collects, so the delegates given to the
 * constructor must be quick and callable from another thread.
 */
using System.Diagnostics.Metrics;

namespace Pelorin.Server.Observability;

/// <summary>The server's own instruments (meter "Pelorin.Server"), beside those ASP.NET Core, Kestrel, the rate
/// limiter, the runtime and Npgsql publish themselves.</summary>
public sealed class ServerMetrics : IDisposable
{
    /// <summary>
    /// MetricsFeature subscribes to the meter by this name, so both must use the constant for the
    /// instruments to be exported.
    /// </summary>
    public const string MeterName = "Pelorin.Server";

    readonly Meter _meter;
    readonly Histogram<double> _probe;
    readonly Counter<long> _capWaits;
    readonly Counter<long> _solveRefusals;
    /// <summary>
    /// Null until Watch is called; the two queue gauges read it at each collection and report 0
    /// until then.
    /// </summary>
    Features.CommunitySolveQueue? _solves;

    public ServerMetrics(Func<int> inFlight, Func<long?> cap)
    {
        _meter = new Meter(MeterName);
        _capWaits = _meter.CreateCounter<long>("pelorin.connections.cap_waits", "{accept}",
            "Times the next connection had to wait in the kernel's backlog because the connection cap was full");
        _meter.CreateObservableGauge("pelorin.connections.cap", () => cap() ?? 0, "{connection}",
            "Open connections at most (0: no cap)");
        _probe = _meter.CreateHistogram<double>("pelorin.store.probe.duration", "s",
            "How long each store took to answer the ready probe (a failed probe is recorded with outcome=failed)");
        // An up-down counter rather than a gauge because the value is additive: the counts of
        // several instances can be summed.
        _meter.CreateObservableUpDownCounter("pelorin.requests.in_flight", inFlight, "{request}",
            "Requests begun and not yet answered");
        _meter.CreateObservableGauge("pelorin.community.solve_queue.length", () => _solves?.Waiting ?? 0, "{level}",
            "Uploaded community levels waiting for a solver");
        _meter.CreateObservableGauge("pelorin.community.solve_queue.solving", () => _solves?.Solving ?? 0, "{level}",
            "Uploaded community levels being solved now");
        _solveRefusals = _meter.CreateCounter<long>("pelorin.community.solve_queue.refusals", "{upload}",
            "Uploads refused with 503 because the solve queue was full");
    }

    /// <summary>Exports <paramref name="queue"/>'s length and work (the server has one).</summary>
    public void Watch(Features.CommunitySolveQueue queue) => _solves = queue;

    public void SolveRefused() => _solveRefusals.Add(1);

    public void CapWait() => _capWaits.Add(1);

    /// <summary>
    /// Recorded in seconds to match the instrument's unit: a failed probe of 250 ms is 0.25 with
    /// outcome=failed. Each store name makes a series of its own.
    /// </summary>
    public void StoreProbe(string store, TimeSpan elapsed, bool ok) =>
        _probe.Record(elapsed.TotalSeconds, new KeyValuePair<string, object?>("store", store),
            new KeyValuePair<string, object?>("outcome", ok ? "ok" : "failed"));

    public void Dispose() => _meter.Dispose();
}
