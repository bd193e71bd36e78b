namespace Pelorin.Services.Storage;

/// <summary>Kinds of analytics event: a counted event, a level started, won or failed, or a play session.</summary>
public enum AnalyticsKind
{
    Event = 0,
    LevelStart = 1,
    LevelWin = 2,
    LevelFail = 3,
    Session = 4,
}

/// <summary>One analytics event as stored: the random install id only, no personal data. A level event also keeps
/// its level's source (0 level, 1 daily, 2 community) and what the play took so far. A session is timed at its
/// start and keeps its number in the install, its length (<see cref="Seconds"/>), the ads seen in it and whether it
/// ended in a crash.</summary>
public sealed record AnalyticsEvent(string InstallId, string AppKey, string Channel, AnalyticsKind Kind,
    string EventId, string Label, int Level, DateTimeOffset At,
    int Source = 0, int Moves = 0, int Seconds = 0, int Hints = 0, int Undos = 0, int AddedPits = 0,
    int Session = 0, int Ads = 0, bool Crashed = false);

/// <summary>Distinct installs that started and won one level.</summary>
public sealed record FunnelStep(int Level, long Started, long Won);

/// <summary>How often one event id was recorded.</summary>
public sealed record EventCount(string EventId, long Count);

/// <summary>Analytics events and the two views the maker reads. Raw events are kept a few days; each UTC day of
/// them is rolled into daily totals (events, and distinct installs, per kind, level and event id), and the views
/// read the totals of the days rolled up and the raw events of the days since.</summary>
public interface IAnalyticsStore
{
    Task AddEventsAsync(IReadOnlyList<AnalyticsEvent> events, CancellationToken cancel = default);

    /// <summary>Levels 1..<paramref name="maxLevel"/> that any install started, in level order: installs counted once
    /// a day (an install that starts a level on two days counts twice).</summary>
    Task<IReadOnlyList<FunnelStep>> LevelFunnelAsync(int maxLevel, CancellationToken cancel = default);

    /// <summary>The dashboard's figures for UTC days <paramref name="fromDay"/>..<paramref name="toDay"/> (both
    /// included; days since 1970-01-01, as the daily totals count them), from the daily totals.</summary>
    Task<AnalyticsDashboard> DashboardAsync(int fromDay, int toDay, CancellationToken cancel = default);

    /// <summary>The sessions of UTC days <paramref name="fromDay"/>..<paramref name="toDay"/> (each counted on the
    /// day it started), from the daily totals.</summary>
    Task<SessionSummary> SessionsAsync(int fromDay, int toDay, CancellationToken cancel = default);

    /// <summary>The <paramref name="count"/> most recorded counted events, most first.</summary>
    Task<IReadOnlyList<EventCount>> TopEventsAsync(int count, CancellationToken cancel = default);

    /// <summary>Adds <paramref name="amount"/> to a daily quota counter (<paramref name="key"/> on UTC day
    /// <paramref name="day"/>, a day number) and answers its total.</summary>
    Task<long> CountAsync(int day, string key, long amount, CancellationToken cancel = default);

    /// <summary>The deployment's key for install ids: made at random once and kept, the same for every process.</summary>
    Task<byte[]> SigningKeyAsync(CancellationToken cancel = default);

    /// <summary>Rolls every complete day of raw events into the daily totals, drops raw events older than
    /// <paramref name="rawDays"/> days and old quota counters, and keeps the store's side files small.</summary>
    Task MaintainAsync(DateTimeOffset now, int rawDays, CancellationToken cancel = default);
}
