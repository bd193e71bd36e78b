namespace Pelorin.Services.Storage;

/// <summary>One row of a board. <see cref="Position"/> is the 0-based place in the board's order (best score
/// first, then the earlier reach, then the player id); <see cref="Rank"/> is 1 + the number of players with a
/// strictly higher score, so equal scores share a rank.</summary>
public sealed record ScoreEntry(string PlayerId, long Score, long Rank, long Position);

/// <summary>What a score report did: the player's best after it, whether it was raised, and the rank of that best.</summary>
public sealed record ScoreReport(long Best, bool Raised, long Rank);

/// <summary>A page of a board read at one moment: the asking player's row (null without a score), the rows from
/// 0-based <see cref="Offset"/> in board order, and how many players the board has.</summary>
public sealed record BoardPage(ScoreEntry? Own, IReadOnlyList<ScoreEntry> Rows, long Offset, long Total);

/// <summary>Leaderboards of all-time bests, one per board id. A report only ever raises a player's best; the
/// time of the report that set the best orders equal scores (earlier first).</summary>
public interface ILeaderboardStore
{
    Task<ScoreReport> ReportScoreAsync(string boardId, string playerId, long score, DateTimeOffset at, CancellationToken cancel = default);

    /// <summary>Takes the player's score off the board (moderation); false when there was none.</summary>
    Task<bool> RemoveScoreAsync(string boardId, string playerId, CancellationToken cancel = default);

    /// <summary>The player's row, or null when the player has no score on the board.</summary>
    Task<ScoreEntry?> GetEntryAsync(string boardId, string playerId, CancellationToken cancel = default);

    /// <summary>Up to <paramref name="count"/> rows starting at 0-based <paramref name="offset"/> in board order.</summary>
    Task<IReadOnlyList<ScoreEntry>> GetRangeAsync(string boardId, long offset, int count, CancellationToken cancel = default);

    /// <summary>How many players have a score on the board.</summary>
    Task<long> CountAsync(string boardId, CancellationToken cancel = default);

    /// <summary>Up to <paramref name="count"/> rows from <paramref name="offset"/>, or, when it is null, from
    /// <paramref name="count"/>/2 rows above <paramref name="playerId"/> (the top when the player has no score),
    /// with the player's own row and the board's size: what one page shows, in one call.</summary>
    Task<BoardPage> GetPageAsync(string boardId, string playerId, long? offset, int count, CancellationToken cancel = default);
}
