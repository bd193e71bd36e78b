namespace Pelorin.Services.Games;

/// <summary>What the games services accept from outside; each check answers null or the reason it refuses.</summary>
public static class GamesInput
{
    public const int MaxBoardIdLength = 64;
    public const int MaxDisplayNameLength = 24;
    public const int MinDeviceIdLength = 16;
    public const int MaxDeviceIdLength = 128;
    public const int MaxRows = 50;
    public const int MaxProfiles = 50;

    /// <summary>Scores stay exact in every store (Redis keeps them as doubles).</summary>
    public const long MaxScore = 1L << 52;

    public static string? BoardId(string? id) =>
        string.IsNullOrEmpty(id) || id.Length > MaxBoardIdLength || !AllSafe(id, allowDot: true)
            ? $"leaderboard id must be 1-{MaxBoardIdLength} letters, digits, '.', '-' or '_'" : null;

    public static string? PlayerId(string? id) =>
        string.IsNullOrEmpty(id) || id.Length > 64 || !AllSafe(id, allowDot: false) ? "not a player id" : null;

    public static string? DeviceId(string? id) =>
        id == null || id.Length < MinDeviceIdLength || id.Length > MaxDeviceIdLength || !AllSafe(id, allowDot: false)
            ? $"deviceId must be {MinDeviceIdLength}-{MaxDeviceIdLength} letters, digits, '-' or '_'" : null;

    public static string? Score(long score) =>
        score < 0 || score > MaxScore ? $"score must be between 0 and {MaxScore}" : null;

    public static string? Rows(int rows) =>
        rows < 1 || rows > MaxRows ? $"count must be between 1 and {MaxRows}" : null;

    /// <summary>A display name as <see cref="DisplayNameRules"/> takes it (normalised, trimmed), or the reason it is refused.</summary>
    public static string? DisplayName(string? name, out string normalized) => DisplayNameRules.Check(name, out normalized);

    static bool AllSafe(string text, bool allowDot)
    {
        foreach (var c in text)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_' || (allowDot && c == '.'))) return false;
        return true;
    }
}
