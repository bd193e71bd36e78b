namespace Pelorin.Services.Games;

// The games-services API's documents, shared by the server and its clients (JSON, camelCase names).

public sealed record SignInRequest(string? DeviceId);

public sealed record SignInAnswer(string PlayerId, string DisplayName, string Token, DateTimeOffset ExpiresAt);

public sealed record RenameRequest(string? DisplayName);

public sealed record PlayerProfile(string PlayerId, string DisplayName);

public sealed record PlayersAnswer(IReadOnlyList<PlayerProfile> Players);

public sealed record ReportScoreRequest(long Score);

public sealed record ReportScoreAnswer(long Best, bool Raised, long Rank);

/// <summary>One row of a page: rank is shared by equal scores (1 + the players with a higher score).</summary>
public sealed record ScoreRow(string PlayerId, string DisplayName, long Score, long Rank);

/// <summary>Up to a page of rows in board order, the asking player's own row, and tokens of the pages around.</summary>
public sealed record ScorePage(string BoardId, IReadOnlyList<ScoreRow> Rows, ScoreRow? Player,
    string? PrevPageToken, string? NextPageToken, long Total);

public sealed record ErrorAnswer(string Error);

public sealed record SignOutAnswer(bool SignedOut);

/// <summary>An install id the server issued for analytics uploads (<c>InstallIds</c>).</summary>
public sealed record AnalyticsInstall(string InstallId);

/// <summary>Where a first page starts.</summary>
public enum PageStart { Top = 1, PlayerCentred = 2 }
