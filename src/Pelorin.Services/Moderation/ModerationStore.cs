namespace Pelorin.Services.Moderation;

/// <summary>One thing the maker did: when, what, to whom and on which board, from which address.</summary>
public sealed record AuditEntry(DateTimeOffset At, string Action, string PlayerId, string BoardId, string Detail, string Actor);

/// <summary>A score taken off a board by a ban, kept so an unban can put it back.</summary>
public sealed record HeldScore(string BoardId, long Score);

/// <summary>A banned player and why.</summary>
public sealed record BanRecord(string PlayerId, string Reason, DateTimeOffset At);

/// <summary>
/// What moderation and the report checks keep beside the boards: when each player last reported to each board
/// (the pace check, and the boards a ban must clear), banned players with the scores their ban took off, and the
/// audit of every maker action.
/// </summary>
public interface IModerationStore
{
    /// <summary>When the player last reported to the board, or null.</summary>
    Task<DateTimeOffset?> LastReportAsync(string boardId, string playerId, CancellationToken cancel = default);

    Task NoteReportAsync(string boardId, string playerId, DateTimeOffset at, CancellationToken cancel = default);

    /// <summary>When the player first signed in, or null for no such player.</summary>
    Task<DateTimeOffset?> JoinedAsync(string playerId, CancellationToken cancel = default);

    /// <summary>Every board the player has reported to.</summary>
    Task<IReadOnlyList<string>> BoardsOfAsync(string playerId, CancellationToken cancel = default);

    Task<bool> IsBannedAsync(string playerId, CancellationToken cancel = default);

    /// <summary>Bans the player, keeping <paramref name="held"/>; false when the player was banned already.</summary>
    Task<bool> BanAsync(string playerId, string reason, DateTimeOffset at, IReadOnlyList<HeldScore> held, CancellationToken cancel = default);

    /// <summary>Lifts a ban; answers the scores it held (null when the player was not banned).</summary>
    Task<IReadOnlyList<HeldScore>?> UnbanAsync(string playerId, CancellationToken cancel = default);

    Task<IReadOnlyList<BanRecord>> BansAsync(int limit, CancellationToken cancel = default);

    Task AddAuditAsync(AuditEntry entry, CancellationToken cancel = default);

    /// <summary>Up to <paramref name="limit"/> entries, the newest first.</summary>
    Task<IReadOnlyList<AuditEntry>> AuditAsync(int limit, CancellationToken cancel = default);
}
