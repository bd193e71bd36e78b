/*
 * Runs the desktop program as a separate process with a share code and judges it from outside, by
 * exit code, output streams and log file. One test feeds it a solvable level and expects a win;
 * the theory feeds it bad codes and expects a refusal that names the reason.
 */
using Pelorin.Desktop;
using Pelorin.Solver.Codes;
using Pelorin.Solver.Generation;
using Pelorin.Tests.Reliability;

namespace Pelorin.Tests.Community;

/// <summary>The desktop program plays a share code headless and wins it, or refuses a bad code with its reason.</summary>
public sealed class PlayCodeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each run its own data
    /// directory.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pelorin-code-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void A_code_is_played_and_won_headless_without_moving_the_players_own_level()
    {
        // Five full pits out of seven leave two empty to move through; the unsolvable case below
        // fills all four of its pits.
        var level = new LevelRow(0, 7, "1,2,3,4|5,1,2,3|4,5,1,2|3,4,5,1|2,3,4,5", 4);
        var r = DesktopProcess.Run("--headless", "--data-dir", _dir, "--play-code", ShareCode.Encode(level).ToLowerInvariant(), "--autoplay", "1");
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains("levels_won=1 level=1 ", r.Stdout);
        var log = File.ReadAllText(Path.Combine(_dir, "logs", "pelorin.log"));
        Assert.Contains("made level: 7 pits, par ", log);
        Assert.Contains(level.Desc, log);
    }

    public static TheoryData<string, string> BadCodes => new()
    {
        { ShareCode.Encode(new LevelRow(0, 4, "1,2,3,4|2,3,4,1|3,4,1,2|4,1,2,3", 2)), "not_solvable" },
        { "PEL1-ABCD-EFGH-JK", "checksum" },
        { "PEL7-ABCD-EFGH", "version" },
        { "level please", "shape" },
    };

    [Theory]
    [MemberData(nameof(BadCodes))]
    public void A_bad_code_exits_2_naming_what_is_wrong(string code, string reason)
    {
        var r = DesktopProcess.Run("--headless", "--data-dir", _dir, "--play-code", code, "--autoplay", "1");
        Assert.Equal(ExitCodes.BadOptions, r.ExitCode);
        Assert.Contains("--play-code: " + reason + ":", r.Stderr);
    }
}
