namespace Pelorin;

/// <summary>Dates on the device's local clock, for daily and timed rewards.</summary>
public static class TimeUtils
{
    static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>The session's local clock (<see cref="GameSession.LocalNow"/>).</summary>
    public static Func<DateTime> LocalNow
    {
        get => GameSession.Current.LocalNow;
        set => GameSession.Current.LocalNow = value;
    }

    /// <summary>Day of the year (1 to 366) of today's local date.</summary>
    public static int DayOfYear() => LocalNow().DayOfYear;

    /// <summary>Seconds from 1970-01-01 00:00:00 to the local wall-clock time now (not converted to UTC).</summary>
    public static double NowSeconds()
    {
        var now = LocalNow();
        return (DateTime.SpecifyKind(now, DateTimeKind.Unspecified) - Epoch).TotalSeconds;
    }
}
