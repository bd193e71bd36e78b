namespace Pelorin.Services.Storage;

/// <summary>Kinds of analytics event: a counted event, or a level started, won or failed.</summary>
public enum AnalyticsKind
{
    Event = 0,
    LevelStart = 1,
    LevelWin = 2,
    LevelFail = 3,
}

/// <summary>One analytics event as stored: the random install id only, no personal data.</summary>
public sealed record AnalyticsEvent(string InstallId, string AppKey, string Channel, AnalyticsKind Kind,
    string EventId, string Label, int Level, DateTimeOffset At);

/// <summary>Distinct installs that started and won one level.</summary>
public sealed record FunnelStep(int Level, long Started, long Won);

/// <summary>How often one event id was recorded.</summary>
public sealed record EventCount(string EventId, long Count);

/// <summary>Analytics events and the two views the maker reads.</summary>
public interface IAnalyticsStore
{
    Task AddEventsAsync(IReadOnlyList<AnalyticsEvent> events, CancellationToken cancel = default);

    /// <summary>Levels 1..<paramref name="maxLevel"/> that any install started, in level order.</summary>
    Task<IReadOnlyList<FunnelStep>> LevelFunnelAsync(int maxLevel, CancellationToken cancel = default);

    /// <summary>The <paramref name="count"/> most recorded counted events, most first.</summary>
    Task<IReadOnlyList<EventCount>> TopEventsAsync(int count, CancellationToken cancel = default);
}
