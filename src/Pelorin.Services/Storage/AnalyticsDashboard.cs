namespace Pelorin.Services.Storage;

/// <summary>Installs active on one UTC day (days since 1970-01-01, as every day of the dashboard).</summary>
public sealed record DailyActive(int Day, long Installs);

/// <summary>Installs first seen on one UTC day and how many of them came back exactly 1, 7 and 30 days later.</summary>
public sealed record RetentionCohort(int Day, long Installs, long Day1, long Day7, long Day30);

/// <summary>One of the player's own levels over a date range: plays started, won and left unwon, the medians of
/// the wins' moves and seconds, and the hints and undos the wins took.</summary>
public sealed record LevelDifficulty(int Level, long Starts, long Wins, long Quits, double MedianMoves, double MedianSeconds,
    long HintsOnWins, long UndosOnWins)
{
    public double WinRate => Starts == 0 ? 0 : (double)Wins / Starts;
}

/// <summary>What the maker's dashboard shows for a date range, read from the daily totals only: the totals reach
/// <see cref="AsOf"/> (the last roll-up, today's day so far included); later events are not in them yet.</summary>
public sealed record AnalyticsDashboard(DateTimeOffset? AsOf, long NewInstalls, IReadOnlyList<DailyActive> Active,
    IReadOnlyList<RetentionCohort> Retention, IReadOnlyList<FunnelStep> Funnel, IReadOnlyList<LevelDifficulty> Difficulty);
