/*
 * Follows a moderator's path through the dashboard tab and checks each removal where players would
 * see it: community levels through the game client's API, scores on the public boards page. Each
 * test starts its own server, seeds it, signs in with the shared SignIn helper and presses buttons
 * inside table rows. Done then waits for the answer and hands back its message. Rows are addressed
 * by position, so the order of the steps matters: each removal changes which row comes first.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using OpenQA.Selenium;
using Pelorin.Server.Tests.Dashboard;
using static Pelorin.Server.Tests.Browser.DashboardBrowserTests;

namespace Pelorin.Server.Tests.Browser;

/// <summary>The dashboard's moderation tab in a real browser: reached from the dashboard with the one sign-in, a
/// reported level's Remove button taking it off the community list, a found score's Remove button taking it off
/// the public boards, and a console without errors.</summary>
public sealed class DashboardModerationBrowserTests
{
    /// <summary>
    /// Reads the list as a player would, through a client of its own, so the result does not depend
    /// on the page. The key is padded to 24 characters with zeros and is the same on each call, so
    /// repeated calls sign in as one player. Only the newest 50 levels are asked for.
    /// </summary>
    static async Task<List<long>> ListedAsync(RunningServer running)
    {
        var player = running.Client();
        await player.SignInAsync("browser-lister".PadRight(24, '0'));
        return (await player.LoadCommunityLevelsAsync("newest", 0, 50)).Levels.Select(l => l.Id).ToList();
    }

    /// <summary>
    /// Turns the answer to a pressed button into its message. A "?failed=" answer ends the wait too
    /// and fails the test with the decoded address and the page's text, so the reason shows in the
    /// test output.
    /// </summary>
    static string Done(Browser browser)
    {
        var answer = browser.WaitForUrl(url => url.Contains("?done=", StringComparison.Ordinal) || url.Contains("?failed=", StringComparison.Ordinal));
        Assert.True(answer.Contains("?done=", StringComparison.Ordinal), Uri.UnescapeDataString(answer) + " " + browser.Find("body").Text);
        return browser.Find("#done").Text;
    }

    [SkippableFact]
    public async Task A_reported_level_removed_on_the_dashboard_leaves_the_community_list()
    {
        Skip.If(Browser.Missing != null, Browser.Missing);
        await using var running = await RunningServer.StartAsync();
        var seeded = await ReportedLevelsFixture.SeedAsync(running);
        using var browser = new Browser();

        SignIn(browser, running, RunningServer.MakerKey);
        browser.Find("nav.tabs a[href='/dashboard/moderation']").Click();
        browser.WaitForUrl(url => url.EndsWith("/dashboard/moderation", StringComparison.Ordinal));
        var rows = browser.Rows("reported");
        // Only the first and third seeded levels carry reports; the second stays off this table
        // and serves as the control that must survive both actions.
        Assert.Equal([seeded.First.ToString(), seeded.Third.ToString()], rows.Select(r => r[0]));
        Assert.Equal([ReportedLevelsFixture.Laila, "2", "1", "1"], rows[0].Skip(2).Take(4));

        browser.Find($"#reported tbody tr:first-child form:has(input[value=remove-level]) button").Click();
        Assert.Equal($"removed community level {seeded.First}", Done(browser));
        Assert.Equal([seeded.Third.ToString()], browser.Rows("reported").Select(r => r[0]));
        Assert.DoesNotContain(seeded.First, await ListedAsync(running));
        Assert.Contains(seeded.Second, await ListedAsync(running));

        // With the first level gone, the first row is now the third level, so this button bans
        // that level's maker, Bo.
        browser.Find($"#reported tbody tr:first-child form:has(input[value=ban-maker]) button").Click();
        Assert.StartsWith($"banned {seeded.BoId}", Done(browser));
        // The whole table is absent once no report is left. FindAll gives an empty list then,
        // where Find would throw.
        Assert.Empty(browser.FindAll("#reported"));
        // Compares the complete list, which shows that the ban took the third level off as well
        // and left the second alone.
        Assert.Equal([seeded.Second], await ListedAsync(running));
        Assert.Empty(browser.ConsoleProblems());
    }

    [SkippableFact]
    public async Task A_score_found_and_removed_on_the_dashboard_leaves_the_public_boards()
    {
        Skip.If(Browser.Missing != null, Browser.Missing);
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        await using var running = await RunningServer.StartAsync(services: s => s.Replace(ServiceDescriptor.Singleton<TimeProvider>(clock)));
        await ReportedLevelsFixture.SeedAsync(running);
        var level = RunningServer.TestBoards().LevelBoardId;
        foreach (var (device, name, score) in (List<(string, string, long)>)[("device-ada-00000001", "Ada", 30), ("device-bo-000000001", "Bo", 20), ("device-cy-000000001", "مريم", 10)])
        {
            var client = running.Client();
            await client.SignInAsync(device);
            await client.RenameAsync(name);
            await client.ReportScoreAsync(level, score);
        }
        using var browser = new Browser();
        browser.Go(At(running, "/boards?board=level"));
        Assert.Equal(["Ada", "Bo", "مريم"], browser.Rows("board").Select(r => r[1]));

        SignIn(browser, running, RunningServer.MakerKey);
        browser.Go(At(running, "/dashboard/moderation"));
        var search = browser.Find("form.find input[name=name]");
        search.SendKeys("ad");
        browser.Find("form.find button").Click();
        browser.WaitForUrl(url => url.Contains("name=ad", StringComparison.Ordinal));
        // Single checks that "ad" matched one player and returns that row, so the button pressed
        // below can only be Ada's.
        var found = Assert.Single(browser.Rows("found"));
        Assert.Equal(["1", "Ada"], found.Take(2));
        browser.Screenshot("dashboard-moderation.png");

        browser.Find("#found tbody tr:first-child form:has(input[value=remove-score]) button").Click();
        Assert.StartsWith("removed the score 30 of", Done(browser));

        // The public page keeps a board for a few seconds; once they pass, Ada's row is gone from it.
        clock.Advance(TimeSpan.FromSeconds(6));
        // The added "name=" makes an address the browser has not visited yet, so it cannot show
        // the page it loaded before the removal.
        browser.Go(At(running, "/boards?board=level&name="));
        Assert.Equal(["Bo", "مريم"], browser.Rows("board").Select(r => r[1]));
        Assert.Empty(browser.ConsoleProblems());
    }
}
