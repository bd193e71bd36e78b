namespace Pelorin.Sdk.Core;

/// <summary>One row of the leaderboard screen, its texts made once when the screen opens.</summary>
public sealed record LeaderboardRow(int Rank, string RankText, string Name, string ScoreText, bool IsPlayer);

/// <summary>What the leaderboard screen shows: the rows, a line under the title, and a message in place of
/// rows when there are none; in a right-to-left language the rows read from the right.</summary>
public sealed class LeaderboardView(string title, IReadOnlyList<LeaderboardRow> rows, string subtitle = "", string? message = null,
    bool rightToLeft = false)
{
    /// <summary>Rows the screen shows.</summary>
    public const int ScreenRows = 11;

    public bool RightToLeft { get; } = rightToLeft;
    public string Title { get; } = title;
    public IReadOnlyList<LeaderboardRow> Rows { get; } = rows;
    public string Subtitle { get; } = subtitle;
    public string? Message { get; } = message;
}
