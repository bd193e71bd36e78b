/*
 * Carries out the moderation actions against two sets of stores: scores and tokens in
 * ServiceStores, bans, held scores and audit entries in LogStores. Each action checks its input,
 * changes the stores, writes one audit entry and returns an Outcome; an early refusal returns
 * before any audit. Ban and unban are a pair, since the scores saved with the ban are the ones
 * reported back when it is lifted. The stores are changed one after another, so the order of steps
 * matters.
 */
using Pelorin.Server.Storage;
using Pelorin.Server.Logs;
using Pelorin.Services.Games;
using Pelorin.Services.Moderation;
using Pelorin.Services.Storage;

namespace Pelorin.Server.Features;

/// <summary>
/// The maker's moderation actions, the same from the maker's pages and the maker API: take a score off a board,
/// ban a player (their scores taken off and held, their tokens ended, sign-in and reports refused), lift a ban
/// (the held scores back), end all of a player's tokens. Every action that changed something is written to the audit.
/// </summary>
public sealed class Moderator(ServiceStores stores, LogStores logs, BoardRegistry boards, TimeProvider clock)
{
    /// <summary>
    /// Counted after trimming.
    /// </summary>
    public const int MaxReasonLength = 200;

    /// <summary>An action's outcome: the status to answer and what it did (or why it did nothing).</summary>
    public sealed record Outcome(int Status, string Message)
    {
        /// <summary>
        /// Callers pick between success and failure by this alone, so a refusal needs a status of
        /// 300 or more.
        /// </summary>
        public bool Done => Status < 300;
    }

    public async Task<Outcome> RemoveScoreAsync(string boardId, string playerId, string actor, CancellationToken cancel)
    {
        if (CheckPlayer(playerId) is { } bad) return bad;
        if ((GamesInput.BoardId(boardId) ?? boards.Known(boardId)) is { } boardError) return new(StatusCodes.Status400BadRequest, boardError);
        // Read before the removal because the audit and the answer quote the score. If the entry
        // vanishes in between, the removal answers false and the result is 404 with no audit
        // entry.
        var entry = await stores.Leaderboards.GetEntryAsync(boardId, playerId, cancel).ConfigureAwait(false);
        if (entry == null || !await stores.Leaderboards.RemoveScoreAsync(boardId, playerId, cancel).ConfigureAwait(false))
            return new(StatusCodes.Status404NotFound, "that player has no score on that leaderboard");
        await AuditAsync("remove-score", playerId, boardId, "score " + entry.Score, actor, cancel).ConfigureAwait(false);
        return new(StatusCodes.Status200OK, $"removed the score {entry.Score} of {playerId} from {boardId}");
    }

    public async Task<Outcome> BanAsync(string playerId, string? reason, string actor, CancellationToken cancel)
    {
        if (CheckPlayer(playerId) is { } bad) return bad;
        reason = (reason ?? "").Trim();
        // Control characters include line breaks and tabs, so a reason stays on one line; those at
        // either end are already trimmed off.
        if (reason.Length > MaxReasonLength || reason.Any(char.IsControl))
            return new(StatusCodes.Status400BadRequest, $"reason must be at most {MaxReasonLength} characters of text");
        if ((await stores.Players.GetPlayersAsync([playerId], cancel).ConfigureAwait(false)).Count == 0)
            return new(StatusCodes.Status404NotFound, "no such player");
        var held = new List<HeldScore>();
        // These boards are known from the reports ScoreGate noted. A board where the player has no
        // entry now is skipped, so the held list has only scores that can be put back.
        var onBoards = await logs.Moderation.BoardsOfAsync(playerId, cancel).ConfigureAwait(false);
        foreach (var board in onBoards)
            if (await stores.Leaderboards.GetEntryAsync(board, playerId, cancel).ConfigureAwait(false) is { } entry)
                held.Add(new HeldScore(board, entry.Score));
        // Banned first, so a report racing the ban is refused rather than put back after the scores go.
        if (!await logs.Moderation.BanAsync(playerId, reason, clock.GetUtcNow(), held, cancel).ConfigureAwait(false))
            return new(StatusCodes.Status409Conflict, "that player is banned already");
        // Reached only when this call made the ban. A second ban stops at the 409 above and
        // touches no scores or tokens.
        foreach (var score in held) await stores.Leaderboards.RemoveScoreAsync(score.BoardId, playerId, cancel).ConfigureAwait(false);
        int tokens = await stores.Players.RevokeAllTokensAsync(playerId, cancel).ConfigureAwait(false);
        await AuditAsync("ban", playerId, "", $"{reason} ({held.Count} scores held, {tokens} tokens ended)", actor, cancel).ConfigureAwait(false);
        return new(StatusCodes.Status200OK, $"banned {playerId}: {held.Count} scores held, {tokens} tokens ended");
    }

    public async Task<Outcome> UnbanAsync(string playerId, string actor, CancellationToken cancel)
    {
        if (CheckPlayer(playerId) is { } bad) return bad;
        var held = await logs.Moderation.UnbanAsync(playerId, cancel).ConfigureAwait(false);
        // Null means there was no ban; an empty list is a ban lifted with no scores to restore.
        if (held == null) return new(StatusCodes.Status404NotFound, "that player is not banned");
        var now = clock.GetUtcNow();
        // Goes straight to the store and not through ScoreGate, so the level pacing cannot refuse
        // a restored score. The restored entries share one new time, not their earlier ones.
        foreach (var score in held) await stores.Leaderboards.ReportScoreAsync(score.BoardId, playerId, score.Score, now, cancel).ConfigureAwait(false);
        await AuditAsync("unban", playerId, "", held.Count + " scores back", actor, cancel).ConfigureAwait(false);
        return new(StatusCodes.Status200OK, $"lifted the ban of {playerId}: {held.Count} scores back");
    }

    public async Task<Outcome> RevokeTokensAsync(string playerId, string actor, CancellationToken cancel)
    {
        if (CheckPlayer(playerId) is { } bad) return bad;
        // Zero tokens ended is still answered with 200 and audited.
        int tokens = await stores.Players.RevokeAllTokensAsync(playerId, cancel).ConfigureAwait(false);
        await AuditAsync("revoke-tokens", playerId, "", tokens + " tokens ended", actor, cancel).ConfigureAwait(false);
        return new(StatusCodes.Status200OK, $"ended {tokens} tokens of {playerId}");
    }

    /// <summary>
    /// Null lets the action go on; otherwise the result is the ready 400 to return.
    /// </summary>
    static Outcome? CheckPlayer(string playerId) =>
        GamesInput.PlayerId(playerId) is { } error ? new(StatusCodes.Status400BadRequest, error) : null;

    /// <summary>
    /// boardId is empty for actions that concern the whole player.
    /// </summary>
    Task AuditAsync(string action, string playerId, string boardId, string detail, string actor, CancellationToken cancel) =>
        logs.Moderation.AddAuditAsync(new AuditEntry(clock.GetUtcNow(), action, playerId, boardId, detail, actor), cancel);
}
