namespace Pelorin.Services.Storage;

/// <summary>A stored save: its document and its version (one more with every change).</summary>
public sealed record StoredSave(SaveDocument Document, long Version);

/// <summary>A link code taken: the player it links to and the sealed sign-in key it carries.</summary>
public sealed record TakenLinkCode(string PlayerId, byte[] SealedKey);

/// <summary>Players' saves (one document each, changed only on the version it was read at) and their one-time
/// link codes (kept by hash, taken by the one request that uses them).</summary>
public interface ICloudSaveStore
{
    /// <summary>The player's save, empty at version 0 when there is none.</summary>
    Task<StoredSave> LoadAsync(string playerId, CancellationToken cancel = default);

    /// <summary>Applies <paramref name="change"/> to the stored save and writes the result; a change that answers
    /// null refuses with its reason and nothing is written.</summary>
    Task<(StoredSave? Save, string? Refusal)> UpdateAsync(string playerId, Func<SaveDocument, (SaveDocument? Next, string? Refusal)> change,
        DateTimeOffset now, CancellationToken cancel = default);

    /// <summary>Keeps a link code for a player, replacing the player's earlier ones; expired codes go.</summary>
    Task SaveLinkCodeAsync(byte[] codeHash, string playerId, byte[] sealedKey, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken cancel = default);

    /// <summary>Takes the code with this hash (only one request ever uses it); null when there is none or it has
    /// expired at <paramref name="now"/>.</summary>
    Task<TakenLinkCode?> TakeLinkCodeAsync(byte[] codeHash, DateTimeOffset now, CancellationToken cancel = default);

    /// <summary>Removes the player's save, link codes, player record and mark of being linked; answers the boards
    /// the player has scores on (the caller removes those through the board store).</summary>
    Task<(bool Save, IReadOnlyList<string> Boards)> DeletePlayerAsync(string playerId, CancellationToken cancel = default);

    /// <summary>
    /// Marks <paramref name="playerId"/> as linked into <paramref name="linkedTo"/> (an install that took a link code
    /// became that player) and removes its save and link codes; answers the boards it has scores on (the caller moves
    /// them to <paramref name="linkedTo"/>). The player record and its tokens stay, for an install that never heard
    /// the answer; delete-my-data of <paramref name="linkedTo"/> removes it too.
    /// </summary>
    Task<IReadOnlyList<string>> MarkLinkedAsync(string playerId, string linkedTo, DateTimeOffset now, CancellationToken cancel = default);

    /// <summary>The players marked as linked into <paramref name="playerId"/>.</summary>
    Task<IReadOnlyList<string>> LinkedIntoAsync(string playerId, CancellationToken cancel = default);

    /// <summary>The player a sign-in key (hashed) belongs to, or null.</summary>
    Task<string?> PlayerOfDeviceAsync(byte[] deviceKeyHash, CancellationToken cancel = default);
}
