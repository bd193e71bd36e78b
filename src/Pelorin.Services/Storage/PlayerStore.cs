namespace Pelorin.Services.Storage;

/// <summary>A player as the stores keep it: a random id and the name shown on the boards.</summary>
public sealed record PlayerRecord(string PlayerId, string DisplayName);

/// <summary>Players, their sign-in keys and their bearer tokens. Keys and tokens arrive here already hashed:
/// nothing that signs a player in is stored in clear.</summary>
public interface IPlayerStore
{
    /// <summary>The player signed in by <paramref name="deviceKeyHash"/>, created with <paramref name="newPlayer"/>
    /// the first time (the caller draws its id and name) at <paramref name="createdAt"/> (now when not given).</summary>
    Task<PlayerRecord> GetOrCreatePlayerAsync(byte[] deviceKeyHash, PlayerRecord newPlayer, DateTimeOffset? createdAt = null, CancellationToken cancel = default);

    /// <summary>Renames a player; false when there is no such player.</summary>
    Task<bool> SetDisplayNameAsync(string playerId, string displayName, CancellationToken cancel = default);

    /// <summary>The players among <paramref name="playerIds"/> that exist, in no particular order.</summary>
    Task<IReadOnlyList<PlayerRecord>> GetPlayersAsync(IReadOnlyCollection<string> playerIds, CancellationToken cancel = default);

    /// <summary>Keeps a token's hash for a player until <paramref name="expiresAt"/>; tokens expired at
    /// <paramref name="now"/> may go.</summary>
    Task SaveTokenAsync(byte[] tokenHash, string playerId, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken cancel = default);

    /// <summary>Ends one token (a sign-out); false when there was no such token.</summary>
    Task<bool> RevokeTokenAsync(byte[] tokenHash, CancellationToken cancel = default);

    /// <summary>Ends every token of a player; answers how many there were.</summary>
    Task<int> RevokeAllTokensAsync(string playerId, CancellationToken cancel = default);

    /// <summary>The token with this hash that has not expired at <paramref name="now"/>, or null.</summary>
    Task<StoredToken?> FindTokenAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken cancel = default);
}

/// <summary>A stored token: its hash (compared again by the caller in constant time) and its player.</summary>
public sealed record StoredToken(byte[] TokenHash, string PlayerId, DateTimeOffset ExpiresAt);
