using Pelorin.Services.Storage;

namespace Pelorin.Services.Games;

/// <summary>
/// One batch from an install: its id, the batch's number (one after the last the server took), what its ledger
/// values moved by since the batch before, and its current value of every other saved key.
/// </summary>
public sealed record SaveSyncRequest(string? InstallId, long Seq, Dictionary<string, long>? Ledger, Dictionary<string, SaveValue>? Values);

/// <summary>The player's merged save as the server holds it, and its version (one more with every change).</summary>
public sealed record SaveAnswer(Dictionary<string, SaveValue> Values, long Version, long AppliedSeq);

/// <summary>A one-time code that links another install to this player, and when it stops working.</summary>
public sealed record LinkCodeAnswer(string Code, DateTimeOffset ExpiresAt);

/// <summary>The code asks for the player's sign-in key, which the other install then signs in with.</summary>
public sealed record LinkCodeRequest(string? PlayerKey);

public sealed record LinkRequest(string? Code);

public sealed record LinkAnswer(string PlayerKey);

/// <summary>What delete-my-data removed.</summary>
public sealed record DeletedAnswer(int Scores, int Tokens, bool Save);
