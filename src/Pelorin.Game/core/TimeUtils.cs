namespace Pelorin;

/// <summary>
/// Dates on the device's local clock, for daily and timed rewards. Days are counted as day numbers (whole local
/// days since 1970-01-01), so they keep counting across New Year and after a year away.
/// </summary>
public static class TimeUtils
{
    static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>The largest stored day that can only be an older day-of-year key (day numbers are far above it).</summary>
    const int LastDayOfYear = 366;

    /// <summary>The session's local clock (<see cref="GameSession.LocalNow"/>).</summary>
    public static Func<DateTime> LocalNow
    {
        get => GameSession.Current.LocalNow;
        set => GameSession.Current.LocalNow = value;
    }

    /// <summary>Day of the year (1 to 366) of today's local date.</summary>
    public static int DayOfYear() => LocalNow().DayOfYear;

    /// <summary>Today's day number: whole local days since 1970-01-01.</summary>
    public static int DayNumber() => DayNumberOf(LocalNow());

    /// <summary>The day number of <paramref name="time"/>'s local date.</summary>
    public static int DayNumberOf(DateTime time) => (int)((time.Date.Ticks - Epoch.Ticks) / TimeSpan.TicksPerDay);

    /// <summary>
    /// A day read from the store as a day number. Older saves kept the day of the year (1 to 366): such a value is
    /// taken as the latest date with that day of the year that is not after today. Zero and below stay as they are
    /// (no day stored).
    /// </summary>
    public static int StoredDay(int stored)
    {
        if (stored <= 0 || stored > LastDayOfYear) return stored;
        var today = LocalNow().Date;
        var date = new DateTime(today.Year, 1, 1).AddDays(stored - 1);
        if (date > today) date = new DateTime(today.Year - 1, 1, 1).AddDays(stored - 1);
        return DayNumberOf(date);
    }

    /// <summary>
    /// Whether a once-a-day reward last claimed on day <paramref name="lastClaimDay"/> (a day number, 0 for never)
    /// may be claimed today: once per calendar day, and never on a day earlier than the last claim, so a clock
    /// moved back (or forward and back) cannot pay the same reward twice for one day.
    /// </summary>
    public static bool MayClaimToday(int lastClaimDay) => DayNumber() > lastClaimDay;

    /// <summary>Seconds from 1970-01-01 00:00:00 to the local wall-clock time now (not converted to UTC).</summary>
    public static double NowSeconds()
    {
        var now = LocalNow();
        return (DateTime.SpecifyKind(now, DateTimeKind.Unspecified) - Epoch).TotalSeconds;
    }
}
