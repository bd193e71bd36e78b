namespace Pelorin.Desktop;

/// <summary>
/// The level of <c>--play-code</c>: decoded and proven winnable by the solver before the game starts, so a bad
/// code ends the run at once with the reason instead of opening a level that cannot be won.
/// </summary>
static class PlayCode
{
    /// <summary>The level to play (par filled in), or null and what is wrong with the code.</summary>
    public static (Levels? Level, string? Problem) Read(string code)
    {
        var (level, problem) = CodeLevels.Read(code);
        return (level, problem?.ToString());
    }
}
