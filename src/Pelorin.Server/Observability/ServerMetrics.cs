using System.Diagnostics.Metrics;

namespace Pelorin.Server.Observability;

/// <summary>The server's own instruments (meter "Pelorin.Server"), beside those ASP.NET Core, Kestrel, the rate
/// limiter, the runtime and Npgsql publish themselves.</summary>
public sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Pelorin.Server";

    readonly Meter _meter;
    readonly Histogram<double> _probe;

    public ServerMetrics(Hosting.RequestDrain drain)
    {
        _meter = new Meter(MeterName);
        _probe = _meter.CreateHistogram<double>("pelorin.store.probe.duration", "s",
            "How long each store took to answer the ready probe (a failed probe is recorded with outcome=failed)");
        _meter.CreateObservableUpDownCounter("pelorin.requests.in_flight", () => drain.InFlight, "{request}",
            "Requests begun and not yet answered");
    }

    public void StoreProbe(string store, TimeSpan elapsed, bool ok) =>
        _probe.Record(elapsed.TotalSeconds, new KeyValuePair<string, object?>("store", store),
            new KeyValuePair<string, object?>("outcome", ok ? "ok" : "failed"));

    public void Dispose() => _meter.Dispose();
}
