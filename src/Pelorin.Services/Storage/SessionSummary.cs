namespace Pelorin.Services.Storage;

/// <summary>The sessions that started on one UTC day: how many, how many ended in a crash, their seconds and ads
/// added up, and the median length.</summary>
public sealed record SessionDay(int Day, long Sessions, long Crashed, long Seconds, long Ads, double MedianSeconds);

/// <summary>Sessions over a date range, a row per day that had any, with the range's totals. The range's median is
/// exact for one day and read to its length bucket for more (within 5 s under ten minutes).</summary>
public sealed record SessionSummary(IReadOnlyList<SessionDay> Days, double MedianSeconds)
{
    public long Sessions => Days.Sum(d => d.Sessions);
    public long Crashed => Days.Sum(d => d.Crashed);
    public long Seconds => Days.Sum(d => d.Seconds);
    public long Ads => Days.Sum(d => d.Ads);
}
