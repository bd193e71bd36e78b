using Pelorin.Services.Analytics;

namespace Pelorin.Server.Features;

/// <summary>
/// Whether the disk of the data folder has room for more uploads (<see cref="AnalyticsSettings.MinFreeDiskBytes"/>).
/// The free space is read at most every few seconds; a change either way is logged once, not per request.
/// </summary>
public sealed class DiskGuard(ServerContext context, AnalyticsSettings settings, ILogger<DiskGuard> log, TimeProvider clock)
{
    static readonly TimeSpan Recheck = TimeSpan.FromSeconds(5);
    readonly Lock _gate = new();
    DateTimeOffset _checkedAt = DateTimeOffset.MinValue;
    bool _low;

    /// <summary>True while the free space is below the threshold.</summary>
    public bool Low
    {
        get
        {
            var now = clock.GetUtcNow();
            lock (_gate)
            {
                if (now - _checkedAt < Recheck && now >= _checkedAt) return _low;
                _checkedAt = now;
                long free = FreeBytes();
                bool low = free < settings.MinFreeDiskBytes;
                if (low != _low)
                {
                    if (low) log.LogWarning("free disk {Free} bytes is below {Threshold}: analytics uploads are refused until there is room", free, settings.MinFreeDiskBytes);
                    else log.LogInformation("free disk {Free} bytes: analytics uploads are taken again", free);
                }
                _low = low;
                return low;
            }
        }
    }

    long FreeBytes()
    {
        try { return new DriveInfo(Path.GetFullPath(context.DataDir)).AvailableFreeSpace; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { return long.MaxValue; }
    }
}
