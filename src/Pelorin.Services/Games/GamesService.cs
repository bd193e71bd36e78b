using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Pelorin.Services.Storage;

namespace Pelorin.Services.Games;

/// <summary>
/// The rules of the games services over a set of stores: the server runs them for everyone, the game runs them
/// on its own SQLite file when no server is set. Inputs are checked by the caller with <see cref="GamesInput"/>.
/// </summary>
public sealed class GamesService(ServiceStores stores, TimeProvider clock)
{
    public const int PageRows = 30;
    public static readonly TimeSpan TokenLifetime = TimeSpan.FromDays(30);

    public ServiceStores Stores => stores;

    /// <summary>Signs an install in by its random id: its player (made the first time) and a new bearer token.</summary>
    public async Task<SignInAnswer> SignInAsync(string deviceId, CancellationToken cancel = default)
    {
        var playerId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var fresh = new PlayerRecord(playerId, "Player " + playerId[..4].ToUpperInvariant());
        var now = clock.GetUtcNow();
        var player = await stores.Players.GetOrCreatePlayerAsync(DeviceKey(deviceId), fresh, now, cancel).ConfigureAwait(false);
        var token = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
        var expires = now + TokenLifetime;
        await stores.Players.SaveTokenAsync(TokenHash(token), player.PlayerId, expires, now, cancel).ConfigureAwait(false);
        return new SignInAnswer(player.PlayerId, player.DisplayName, token, expires);
    }

    /// <summary>The player a bearer token signs in, or null for an unknown, expired or malformed token.</summary>
    public async Task<string?> AuthenticateAsync(string? token, CancellationToken cancel = default)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 64) return null;
        var hash = TokenHash(token);
        var stored = await stores.Players.FindTokenAsync(hash, clock.GetUtcNow(), cancel).ConfigureAwait(false);
        // The store found the row by its hash; the hash is compared once more in constant time so no store's
        // lookup shortcut (a prefix index, a collation) can stand in for the comparison.
        return stored != null && CryptographicOperations.FixedTimeEquals(stored.TokenHash, hash) ? stored.PlayerId : null;
    }

    public async Task<PlayerProfile?> RenameAsync(string playerId, string displayName, CancellationToken cancel = default) =>
        await stores.Players.SetDisplayNameAsync(playerId, displayName, cancel).ConfigureAwait(false)
            ? new PlayerProfile(playerId, displayName) : null;

    public async Task<IReadOnlyList<PlayerProfile>> LoadPlayersAsync(IReadOnlyCollection<string> playerIds, CancellationToken cancel = default)
    {
        var found = await stores.Players.GetPlayersAsync(playerIds, cancel).ConfigureAwait(false);
        var profiles = new List<PlayerProfile>(found.Count);
        foreach (var p in found) profiles.Add(new PlayerProfile(p.PlayerId, p.DisplayName));
        return profiles;
    }

    /// <summary>Reports a score; only a higher one raises the player's best.</summary>
    public async Task<ReportScoreAnswer> ReportScoreAsync(string playerId, string boardId, long score, CancellationToken cancel = default)
    {
        var report = await stores.Leaderboards.ReportScoreAsync(boardId, playerId, score, clock.GetUtcNow(), cancel).ConfigureAwait(false);
        return new ReportScoreAnswer(report.Best, report.Raised, report.Rank);
    }

    /// <summary>The first page: the top rows, or the rows around the player (the top when the player has no score).</summary>
    public Task<ScorePage> LoadScoresAsync(string playerId, string boardId, PageStart start, int rows, CancellationToken cancel = default) =>
        PageAsync(playerId, boardId, start == PageStart.PlayerCentred ? null : 0, rows, cancel);

    /// <summary>The page a token names, with the player's own row.</summary>
    public Task<ScorePage> LoadMoreAsync(string playerId, PageToken token, int rows, CancellationToken cancel = default)
    {
        var (offset, count) = token.Window(rows);
        return PageAsync(playerId, token.BoardId, offset, count, cancel);
    }

    async Task<ScorePage> PageAsync(string playerId, string boardId, long? offset, int count, CancellationToken cancel)
    {
        // The board answers the page in one call, then the names come in one more: two store trips a page.
        var page = await stores.Leaderboards.GetPageAsync(boardId, playerId, offset, count, cancel).ConfigureAwait(false);
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in page.Rows) ids.Add(e.PlayerId);
        if (page.Own != null) ids.Add(page.Own.PlayerId);
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in await stores.Players.GetPlayersAsync(ids, cancel).ConfigureAwait(false)) names[p.PlayerId] = p.DisplayName;

        var rows = new List<ScoreRow>(page.Rows.Count);
        foreach (var e in page.Rows) rows.Add(Row(e, names));
        long end = page.Offset + page.Rows.Count;
        return new ScorePage(boardId, rows, page.Own == null ? null : Row(page.Own, names),
            page.Offset > 0 ? new PageToken(boardId, true, page.Offset).Encode() : null,
            end < page.Total ? new PageToken(boardId, false, end).Encode() : null,
            page.Total);
    }

    static ScoreRow Row(ScoreEntry e, Dictionary<string, string> names) =>
        new(e.PlayerId, names.GetValueOrDefault(e.PlayerId) ?? "Player", e.Score, e.Rank);

    /// <summary>The stored form of an install id: a hash, since the id alone signs the install in.</summary>
    public static byte[] DeviceKey(string deviceId) => SHA256.HashData(Encoding.UTF8.GetBytes("pelorin-device\n" + deviceId));

    public static byte[] TokenHash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));
}
