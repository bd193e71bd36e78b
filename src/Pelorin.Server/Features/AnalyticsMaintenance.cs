using Pelorin.Services.Analytics;
using Pelorin.Services.Storage;

namespace Pelorin.Server.Features;

/// <summary>
/// Keeps analytics bounded while the server runs: every <see cref="AnalyticsSettings.MaintenanceSeconds"/> it rolls
/// complete days into the daily totals, drops raw events past their days and old quota counters, and checkpoints
/// the SQLite log. Several processes may run it at once: each run is one transaction with the same outcome.
/// </summary>
public sealed class AnalyticsMaintenance(ServiceStores stores, AnalyticsSettings settings, TimeProvider clock, ILogger<AnalyticsMaintenance> log)
    : BackgroundService
{
    public Task RunOnceAsync(CancellationToken cancel) => stores.Analytics.MaintainAsync(clock.GetUtcNow(), settings.RawDays, cancel);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var every = TimeSpan.FromSeconds(Math.Max(1, settings.MaintenanceSeconds));
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await RunOnceAsync(stoppingToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested) { break; }
            catch (Exception ex)
            {
                // The next run tries again; a store that is down is the health check's to report.
                log.LogWarning("analytics maintenance: {Message}", ex.Message);
            }
            try { await Task.Delay(every, clock, stoppingToken).ConfigureAwait(false); }
            catch (OperationCanceledException) { break; }
        }
    }
}
