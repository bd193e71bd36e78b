using System.Collections.Concurrent;
using Pelorin.Services.Storage;

namespace Pelorin.Server.Storage;

/// <summary>
/// Keeps the tokens this process has found, so a signed-in request costs no database trip: a token is never
/// revoked, only outlived, so a found token stays good until its expiry, which is checked on every use. Other
/// server processes keep their own; the store stays the one truth. Everything else passes through.
/// </summary>
public sealed class TokenCache(IPlayerStore store, int capacity = TokenCache.DefaultCapacity) : IPlayerStore
{
    /// <summary>About 20 MB at most: far more live sessions than one process serves in a token's lifetime.</summary>
    public const int DefaultCapacity = 100_000;

    readonly ConcurrentDictionary<string, StoredToken> _found = new(StringComparer.Ordinal);

    public Task<PlayerRecord> GetOrCreatePlayerAsync(byte[] deviceKeyHash, PlayerRecord newPlayer, CancellationToken cancel = default) =>
        store.GetOrCreatePlayerAsync(deviceKeyHash, newPlayer, cancel);

    public Task<bool> SetDisplayNameAsync(string playerId, string displayName, CancellationToken cancel = default) =>
        store.SetDisplayNameAsync(playerId, displayName, cancel);

    public Task<IReadOnlyList<PlayerRecord>> GetPlayersAsync(IReadOnlyCollection<string> playerIds, CancellationToken cancel = default) =>
        store.GetPlayersAsync(playerIds, cancel);

    public Task SaveTokenAsync(byte[] tokenHash, string playerId, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken cancel = default) =>
        store.SaveTokenAsync(tokenHash, playerId, expiresAt, now, cancel);

    public async Task<StoredToken?> FindTokenAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken cancel = default)
    {
        var key = Convert.ToHexString(tokenHash);
        if (_found.TryGetValue(key, out var known))
        {
            if (known.ExpiresAt >= now) return known;
            _found.TryRemove(key, out _);
            return null;
        }
        var stored = await store.FindTokenAsync(tokenHash, now, cancel).ConfigureAwait(false);
        if (stored == null) return null;
        // Full: start over rather than track ages; the next use of each live token finds it again.
        if (_found.Count >= capacity) _found.Clear();
        _found[key] = stored;
        return stored;
    }
}
