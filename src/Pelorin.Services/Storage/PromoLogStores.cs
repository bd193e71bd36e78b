namespace Pelorin.Services.Storage;

/// <summary>Installs one game's cross-promotion won over a date range (the game that reported them; empty for
/// reports that named none).</summary>
public sealed record GameInstalls(string Game, long Installs);

/// <summary>Installs won by the game's cross-promotion, counted per device tag, and per reporting game and UTC day.</summary>
public interface IInstallLogStore
{
    /// <summary>Adds <paramref name="count"/> installs to the tag's total and to <paramref name="game"/>'s total of
    /// the day of <paramref name="at"/>; answers the tag's new total.</summary>
    Task<long> AddInstallsAsync(string deviceTag, long count, DateTimeOffset at, string game = "", CancellationToken cancel = default);

    /// <summary>Installs per reporting game over UTC days <paramref name="fromDay"/>..<paramref name="toDay"/> (days
    /// since 1970-01-01), the most first.</summary>
    Task<IReadOnlyList<GameInstalls>> InstallsByGameAsync(int fromDay, int toDay, CancellationToken cancel = default);

    /// <summary>The tag's total, 0 when it never reported.</summary>
    Task<long> GetInstallsAsync(string deviceTag, CancellationToken cancel = default);
}

/// <summary>One kind of crash: every report with the same message, how often, when, and from which versions (the
/// most recently seen first).</summary>
public sealed record CrashGroup(string Message, long Count, DateTimeOffset FirstSeen, DateTimeOffset LastSeen,
    IReadOnlyList<(string Version, long Count)> Versions, string LatestReport);

/// <summary>Crash reports from installs, grouped by their message.</summary>
public interface ICrashReportStore
{
    /// <summary>
    /// Counts a report in its message's group, made when new unless <paramref name="maxGroups"/> groups exist already
    /// (then the report is dropped and false answered).
    /// </summary>
    Task<bool> RecordAsync(string message, string report, string version, DateTimeOffset at, int maxGroups, CancellationToken cancel = default);

    /// <summary>Up to <paramref name="limit"/> groups, the most recently seen first.</summary>
    Task<IReadOnlyList<CrashGroup>> ListAsync(int limit, CancellationToken cancel = default);
}
