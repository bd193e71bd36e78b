namespace Pelorin.Services.Games;

/// <summary>The boards the server keeps and the scores each takes (configuration section "Boards").</summary>
public sealed class BoardSettings
{
    public const string Section = "Boards";

    /// <summary>The level board: its score is the level the player has reached.</summary>
    public string LevelBoardId { get; set; } = "desktop-leaderboard-level";

    /// <summary>The highest level the game counts to (levels go on past the designed table, repeating its rows).</summary>
    public long MaxLevel { get; set; } = 1_000_000;

    /// <summary>How far a report may raise a player's level-board best per minute since the player's previous report
    /// (or since the player first signed in): far above anyone's pace, far below a forged jump.</summary>
    public long LevelRaisePerMinute { get; set; } = 30;

    /// <summary>Daily boards are "daily-yyyyMMdd-bN" for bands 0..DailyBands-1, scored by the daily formula
    /// (1e9 - moves × 1e6 - centiseconds: 1..1e9), reported on their UTC day or a day either side.</summary>
    public int DailyBands { get; set; } = 4;

    public long DailyMinScore { get; set; } = 1;
    public long DailyMaxScore { get; set; } = 1_000_000_000;
    public int DailyDaysAround { get; set; } = 1;

    /// <summary>More boards, each an exact id (or an id pattern) with its score range.</summary>
    public List<BoardRule> Other { get; set; } = [];
}

/// <summary>One more board the server keeps: its id, or a regular expression every id of it matches whole, and the
/// inclusive range of its scores.</summary>
public sealed class BoardRule
{
    public string Id { get; set; } = "";
    public string Pattern { get; set; } = "";

    public bool Matches(string boardId) =>
        Pattern.Length > 0
            ? System.Text.RegularExpressions.Regex.IsMatch(boardId, "^(?:" + Pattern + ")$", System.Text.RegularExpressions.RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(50))
            : Id == boardId;

    public long MinScore { get; set; }
    public long MaxScore { get; set; } = GamesInput.MaxScore;
}
