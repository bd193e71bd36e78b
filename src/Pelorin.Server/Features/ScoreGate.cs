using Pelorin.Server.Storage;
using System.Text.Json;
using Pelorin.Server.Logs;
using Pelorin.Services.Games;
using Pelorin.Services.Storage;

namespace Pelorin.Server.Features;

/// <summary>
/// What a score report must pass before it reaches a board: a board the server knows with a whole score in its
/// range (<see cref="BoardRegistry"/>), a player who is not banned, and on the level board a rise no faster than
/// play allows since the player's previous report (or since the player first signed in). An accepted report is
/// noted, so the next one is paced from it and a ban knows which boards to clear.
/// </summary>
public sealed class ScoreGate(BoardRegistry boards, LogStores logs, ServiceStores stores, TimeProvider clock)
{
    /// <summary>Why a report is refused (status and reason), or null when it may go to the board with <paramref name="score"/>.</summary>
    public async Task<(int Status, string Reason)?> CheckAsync(string playerId, string boardId, JsonElement body, CancellationToken cancel)
    {
        var now = clock.GetUtcNow();
        if (boards.CheckReport(boardId, body, now, out var score) is { } reason) return (StatusCodes.Status400BadRequest, reason);
        if (await logs.Moderation.IsBannedAsync(playerId, cancel).ConfigureAwait(false)) return Banned;
        if (boards.KindOf(boardId) != BoardKind.Level) return null;
        var entry = await stores.Leaderboards.GetEntryAsync(boardId, playerId, cancel).ConfigureAwait(false);
        var previous = await logs.Moderation.LastReportAsync(boardId, playerId, cancel).ConfigureAwait(false)
            ?? await logs.Moderation.JoinedAsync(playerId, cancel).ConfigureAwait(false) ?? now;
        long allowed = boards.LevelAllowance(entry?.Score ?? 0, now - previous);
        return score > allowed
            ? (StatusCodes.Status400BadRequest, $"score rises faster than play allows: at most {allowed} now")
            : null;
    }

    public static readonly (int, string) Banned = (StatusCodes.Status403Forbidden, "this player is banned");

    public Task NoteAsync(string playerId, string boardId, CancellationToken cancel) =>
        logs.Moderation.NoteReportAsync(boardId, playerId, clock.GetUtcNow(), cancel);

    /// <summary>The score a checked body holds.</summary>
    public static long ScoreOf(JsonElement body) => body.GetInt64();
}
