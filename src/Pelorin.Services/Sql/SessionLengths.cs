namespace Pelorin.Services.Sql;

/// <summary>
/// Session lengths in buckets, fine where most sessions fall: every second below a minute, 5 s to ten minutes, 30 s
/// to an hour, 5 minutes to six hours, and one bucket beyond. A day keeps its sessions counted per bucket (a
/// <see cref="MovesHistogram"/> blob of at most <see cref="Count"/> + 1 numbers), so the median of any range is
/// read to its bucket: its lower bound, within 5 s of the truth under ten minutes.
/// </summary>
public static class SessionLengths
{
    // Each band: from its first second, the width of its buckets.
    static readonly (int From, int Width)[] Bands = [(0, 1), (60, 5), (600, 30), (3600, 300), (21_600, int.MaxValue)];

    /// <summary>Number of buckets.</summary>
    public static readonly int Count = BucketOf(int.MaxValue) + 1;

    public static int BucketOf(int seconds)
    {
        seconds = Math.Max(0, seconds);
        int first = 0;
        for (int i = 0; i < Bands.Length; i++)
        {
            bool last = i == Bands.Length - 1;
            if (last || seconds < Bands[i + 1].From) return first + (last ? 0 : (seconds - Bands[i].From) / Bands[i].Width);
            first += (Bands[i + 1].From - Bands[i].From) / Bands[i].Width;
        }
        return first;
    }

    /// <summary>The first second of <paramref name="bucket"/>.</summary>
    public static int SecondsOf(int bucket)
    {
        int first = 0;
        for (int i = 0; i < Bands.Length - 1; i++)
        {
            int buckets = (Bands[i + 1].From - Bands[i].From) / Bands[i].Width;
            if (bucket < first + buckets) return Bands[i].From + (bucket - first) * Bands[i].Width;
            first += buckets;
        }
        return Bands[^1].From;
    }
}
