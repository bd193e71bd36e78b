namespace Pelorin.Sdk.Games;

/// <summary>Outcome of a sign-in.</summary>
public enum SignInStatus { Success, Canceled, InternalError }

/// <summary>Whether a sign-in may show the SDK's user interface.</summary>
public enum SignInInteractivity { CanPromptAlways, NoPrompt }

/// <summary>Which page a score load starts from.</summary>
public enum LeaderboardStart { TopScores = 1, PlayerCentered = 2 }

public enum LeaderboardTimeSpan { Daily = 1, Weekly = 2, AllTime = 3 }

public enum LeaderboardCollection { Public = 1, Social = 2 }

/// <summary>Where the SDK's pop-ups (sign-in toasts, achievements) appear.</summary>
public enum PopupGravity { Top, Bottom }

/// <summary>A player profile.</summary>
public sealed record UserProfile(string Id, string UserName);

/// <summary>How a display-name change ended.</summary>
public enum RenameResult { Renamed, Refused, Unreachable }

/// <summary>One row of a leaderboard: who, the value, and the place (1 is best).</summary>
public sealed record LeaderboardScore(string LeaderboardId, string UserId, string UserName, long Value, int Rank)
{
    public string FormattedValue => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Direction of a neighbouring page.</summary>
public enum PageDirection { Previous, Next }

/// <summary>Names the page above (better ranks) or below a loaded page, for <see cref="GamesPlatform.LoadMoreScores"/>;
/// <see cref="Token"/> is the service's own opaque page token.</summary>
public sealed record ScorePageToken(string LeaderboardId, string Token, PageDirection Direction,
    LeaderboardCollection Collection, LeaderboardTimeSpan TimeSpan);

/// <summary>The answer of a score load.</summary>
public sealed class LeaderboardScoreData
{
    public required string Id { get; init; }
    public bool Valid { get; init; }
    public string Status { get; init; } = "Success";

    /// <summary>The local player's entry, or null when the player has no score on this board.</summary>
    public LeaderboardScore? PlayerScore { get; init; }

    /// <summary>The page's rows, best first.</summary>
    public IReadOnlyList<LeaderboardScore> Scores { get; init; } = [];

    /// <summary>The page above this one, or null at the top.</summary>
    public ScorePageToken? PrevPageToken { get; init; }

    /// <summary>The page below this one, or null at the end.</summary>
    public ScorePageToken? NextPageToken { get; init; }

    public long ApproximateCount { get; init; }
}
