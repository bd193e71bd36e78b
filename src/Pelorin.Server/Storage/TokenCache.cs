using System.Collections.Concurrent;
using Pelorin.Services.Storage;

namespace Pelorin.Server.Storage;

/// <summary>
/// Keeps the tokens this process has found for a short while (<see cref="Lifetime"/>), so most signed-in requests
/// cost no database trip. A token revoked here (a sign-out, the maker ending a player's sessions) leaves this cache
/// at once; one revoked through another server process is found gone here once its entry is older than the
/// lifetime, so a revocation reaches every process within it. Expiry is checked on every use; the store stays
/// the one truth. Everything else passes through.
/// </summary>
public sealed class TokenCache(IPlayerStore store, int capacity = TokenCache.DefaultCapacity) : IPlayerStore
{
    /// <summary>About 20 MB at most: far more live sessions than one process serves in a lifetime.</summary>
    public const int DefaultCapacity = 100_000;

    /// <summary>How long a found token is trusted without asking the store again.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(15);

    readonly ConcurrentDictionary<string, (StoredToken Token, DateTimeOffset FoundAt)> _found = new(StringComparer.Ordinal);

    public Task<PlayerRecord> GetOrCreatePlayerAsync(byte[] deviceKeyHash, PlayerRecord newPlayer, DateTimeOffset? createdAt = null, CancellationToken cancel = default) =>
        store.GetOrCreatePlayerAsync(deviceKeyHash, newPlayer, createdAt, cancel);

    public Task<bool> SetDisplayNameAsync(string playerId, string displayName, CancellationToken cancel = default) =>
        store.SetDisplayNameAsync(playerId, displayName, cancel);

    public Task<IReadOnlyList<PlayerRecord>> GetPlayersAsync(IReadOnlyCollection<string> playerIds, CancellationToken cancel = default) =>
        store.GetPlayersAsync(playerIds, cancel);

    public Task SaveTokenAsync(byte[] tokenHash, string playerId, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken cancel = default) =>
        store.SaveTokenAsync(tokenHash, playerId, expiresAt, now, cancel);

    public async Task<bool> RevokeTokenAsync(byte[] tokenHash, CancellationToken cancel = default)
    {
        // Out of the cache first: a request racing the revocation then asks the store, which no longer has it.
        _found.TryRemove(Convert.ToHexString(tokenHash), out _);
        return await store.RevokeTokenAsync(tokenHash, cancel).ConfigureAwait(false);
    }

    public async Task<int> RevokeAllTokensAsync(string playerId, CancellationToken cancel = default)
    {
        foreach (var (key, entry) in _found)
            if (entry.Token.PlayerId == playerId) _found.TryRemove(key, out _);
        return await store.RevokeAllTokensAsync(playerId, cancel).ConfigureAwait(false);
    }

    public async Task<StoredToken?> FindTokenAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken cancel = default)
    {
        var key = Convert.ToHexString(tokenHash);
        if (_found.TryGetValue(key, out var known))
        {
            if (known.Token.ExpiresAt < now)
            {
                _found.TryRemove(key, out _);
                return null;
            }
            // A clock that went back (a test's, a corrected host's) counts as a fresh entry only within the lifetime.
            var age = now - known.FoundAt;
            if (age < Lifetime && age > -Lifetime) return known.Token;
        }
        var stored = await store.FindTokenAsync(tokenHash, now, cancel).ConfigureAwait(false);
        if (stored == null)
        {
            _found.TryRemove(key, out _);
            return null;
        }
        // Full: start over rather than track ages; the next use of each live token finds it again.
        if (_found.Count >= capacity) _found.Clear();
        _found[key] = (stored, now);
        return stored;
    }
}
