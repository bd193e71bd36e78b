/*
 * Checks that the usage line in the help takes its program name from the PELORIN_COMMAND
 * environment variable and falls back to the build's name without it.
 */
using Pelorin.Desktop;

namespace Pelorin.Tests.Desktop;

/// <summary>The help names the program as the player started it.</summary>
[Collection("Game")]
public sealed class HelpNameTests
{
    [Theory]
    [InlineData("pelorin", "usage: pelorin [options]")]
    [InlineData(null, "usage: Pelorin.Desktop [options]")]
    public void The_usage_line_names_the_installed_launcher_or_the_build(string? launcher, string usage)
    {
        // The variable belongs to the whole process, so its old value is restored even on failure.
        // Setting null removes it.
        var before = Environment.GetEnvironmentVariable("PELORIN_COMMAND");
        try
        {
            Environment.SetEnvironmentVariable("PELORIN_COMMAND", launcher);
            Assert.Contains(usage, CommandLine.HelpText().Split(Environment.NewLine));
        }
        finally { Environment.SetEnvironmentVariable("PELORIN_COMMAND", before); }
    }
}
