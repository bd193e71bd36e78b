namespace Pelorin.Services.Storage;

/// <summary>One community level as listed: its code, par and counters, and whether the asking player gave it a thumbs-up.</summary>
public sealed record CommunityLevel(long Id, string Code, int Pits, int Par, string MakerId, DateTimeOffset CreatedAt,
    long Plays, long Thumbs, long Reports, bool ThumbedByMe);

/// <summary>How a list is ordered.</summary>
public enum CommunitySort { Newest, Played, Rated }

/// <summary>The levels players shared: each kept once per fingerprint, listed until removed, with plays,
/// thumbs-up and reports counted once per player.</summary>
public interface ICommunityStore
{
    /// <summary>Adds a level; its id, or the id of the level already kept with that fingerprint (and false).</summary>
    Task<(long Id, bool Added)> AddAsync(string fingerprint, string code, int pits, int par, string makerId, DateTimeOffset at, CancellationToken cancel = default);

    /// <summary>Levels <paramref name="makerId"/> uploaded after <paramref name="since"/>.</summary>
    Task<int> UploadsSinceAsync(string makerId, DateTimeOffset since, CancellationToken cancel = default);

    /// <summary>A page of listed levels in <paramref name="sort"/> order from row <paramref name="offset"/>.</summary>
    Task<IReadOnlyList<CommunityLevel>> ListAsync(CommunitySort sort, int offset, int count, string playerId, CancellationToken cancel = default);

    /// <summary>One level (removed or not), or null.</summary>
    Task<CommunityLevel?> GetAsync(long id, string playerId, CancellationToken cancel = default);

    /// <summary>The pick of <paramref name="day"/> (a UTC date), or null when the day before had no candidate.</summary>
    Task<CommunityLevel?> PickAsync(DateOnly day, string playerId, CancellationToken cancel = default);

    /// <summary>Listed levels with at least one report, most reported first (the maker's queue).</summary>
    Task<IReadOnlyList<CommunityLevel>> ReportedAsync(int count, CancellationToken cancel = default);

    /// <summary>Counts a play of the player (once); false for a level not listed.</summary>
    Task<bool> NotePlayAsync(long id, string playerId, DateTimeOffset at, CancellationToken cancel = default);

    /// <summary>Gives (or takes back) the player's thumbs-up; false for a level not listed.</summary>
    Task<bool> ThumbAsync(long id, string playerId, bool up, DateTimeOffset at, CancellationToken cancel = default);

    /// <summary>Notes the player's report (once); false for a level not listed.</summary>
    Task<bool> ReportAsync(long id, string playerId, DateTimeOffset at, CancellationToken cancel = default);

    /// <summary>Takes a level off the lists; false when there was no listed level.</summary>
    Task<bool> RemoveAsync(long id, CancellationToken cancel = default);

    /// <summary>Takes every listed level of a banned maker off the lists; how many.</summary>
    Task<int> RemoveByMakerAsync(string makerId, CancellationToken cancel = default);
}
