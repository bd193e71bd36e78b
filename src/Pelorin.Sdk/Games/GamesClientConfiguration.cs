namespace Pelorin.Sdk.Games;

/// <summary>How the games services reach their data: the install's random id (it signs the install in), the
/// companion server's address (empty: this install's own store), the board the leaderboard screen opens, and
/// how long one request may take.</summary>
public sealed record GamesClientConfiguration(string DeviceId, string ServerUrl, string LeaderboardId)
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(8);

    public TimeSpan Timeout { get; init; } = DefaultTimeout;
}
