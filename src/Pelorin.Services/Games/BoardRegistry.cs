using System.Globalization;
using System.Text.Json;

namespace Pelorin.Services.Games;

/// <summary>What kind of board an id names, for the checks that depend on it.</summary>
public enum BoardKind { Unknown = 0, Level = 1, Daily = 2, Other = 3, Community = 4 }

/// <summary>
/// The boards the server knows (<see cref="BoardSettings"/>) and the score each takes. A report to any other id,
/// and a score that is missing, not a whole number (a fraction, a text) or out of the board's range, is refused
/// with the reason; a daily board takes reports only around its own day.
/// </summary>
public sealed class BoardRegistry(BoardSettings settings)
{
    const string DailyPrefix = "daily-";

    /// <summary>Each community level's fewest-moves board is "community-ID", scored by the daily formula.</summary>
    public const string CommunityPrefix = "community-";

    /// <summary>The board of community level <paramref name="levelId"/>.</summary>
    public static string CommunityBoard(long levelId) => CommunityPrefix + levelId.ToString(CultureInfo.InvariantCulture);

    public BoardSettings Settings => settings;

    /// <summary>The kind of board <paramref name="boardId"/> names (whatever the day of a daily board).</summary>
    public BoardKind KindOf(string? boardId)
    {
        if (string.IsNullOrEmpty(boardId)) return BoardKind.Unknown;
        if (boardId == settings.LevelBoardId) return BoardKind.Level;
        if (DailyDay(boardId) != null) return BoardKind.Daily;
        if (IsCommunity(boardId)) return BoardKind.Community;
        foreach (var rule in settings.Other) if (rule.Matches(boardId)) return BoardKind.Other;
        return BoardKind.Unknown;
    }

    /// <summary>Null for a board the server keeps (to read), else the reason.</summary>
    public string? Known(string boardId) =>
        KindOf(boardId) == BoardKind.Unknown ? "no such leaderboard: " + Shown(boardId) : null;

    /// <summary>The score of a report body's <c>score</c> field, or the reason the report is refused.</summary>
    public string? CheckReport(string boardId, JsonElement score, DateTimeOffset now, out long value)
    {
        value = 0;
        var kind = KindOf(boardId);
        if (kind == BoardKind.Unknown) return "no such leaderboard: " + Shown(boardId);
        if (score.ValueKind == JsonValueKind.Undefined || score.ValueKind == JsonValueKind.Null) return "score is missing";
        if (score.ValueKind != JsonValueKind.Number) return "score must be a number, not " + score.ValueKind.ToString().ToLowerInvariant();
        if (!score.TryGetInt64(out value)) return "score must be a whole number";
        var (min, max) = Range(boardId, kind);
        if (value < min || value > max)
            return string.Create(CultureInfo.InvariantCulture, $"score must be between {min} and {max} on this leaderboard");
        if (kind == BoardKind.Daily)
        {
            var day = DailyDay(boardId)!.Value;
            var today = DateOnly.FromDateTime(now.UtcDateTime);
            if (Math.Abs(day.DayNumber - today.DayNumber) > settings.DailyDaysAround) return "this daily leaderboard is closed";
        }
        return null;
    }

    /// <summary>The most a level-board best of <paramref name="best"/> may be raised to by a report
    /// <paramref name="since"/> after the previous one.</summary>
    public long LevelAllowance(long best, TimeSpan since)
    {
        double minutes = Math.Max(1, since.TotalMinutes);
        double allowance = best + minutes * settings.LevelRaisePerMinute;
        return allowance >= settings.MaxLevel ? settings.MaxLevel : (long)allowance;
    }

    (long Min, long Max) Range(string boardId, BoardKind kind)
    {
        switch (kind)
        {
            case BoardKind.Level: return (1, settings.MaxLevel);
            case BoardKind.Daily or BoardKind.Community: return (settings.DailyMinScore, settings.DailyMaxScore);
        }
        foreach (var rule in settings.Other) if (rule.Matches(boardId)) return (rule.MinScore, rule.MaxScore);
        return (0, -1);
    }

    /// <summary>The day of a daily board id "daily-yyyyMMdd-bN" with a band the game has, or null.</summary>
    DateOnly? DailyDay(string boardId)
    {
        // daily-20270104-b3
        if (boardId.Length != DailyPrefix.Length + 11 || !boardId.StartsWith(DailyPrefix, StringComparison.Ordinal)) return null;
        var date = boardId.AsSpan(DailyPrefix.Length, 8);
        var band = boardId.AsSpan(DailyPrefix.Length + 8);
        if (band[0] != '-' || band[1] != 'b' || !char.IsAsciiDigit(band[2]) || band[2] - '0' >= settings.DailyBands) return null;
        return DateOnly.TryParseExact(date, "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) ? day : null;
    }

    static bool IsCommunity(string boardId)
    {
        if (boardId.Length <= CommunityPrefix.Length || boardId.Length > CommunityPrefix.Length + 18 || !boardId.StartsWith(CommunityPrefix, StringComparison.Ordinal)) return false;
        var id = boardId.AsSpan(CommunityPrefix.Length);
        return id[0] != '0' && !id.ContainsAnyExcept("0123456789");
    }

    static string Shown(string boardId) => boardId.Length <= GamesInput.MaxBoardIdLength ? boardId : boardId[..GamesInput.MaxBoardIdLength];
}
