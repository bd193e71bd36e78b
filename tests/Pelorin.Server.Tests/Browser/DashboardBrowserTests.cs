/*
 * Runs a headless browser against a server started for the test and checks what the pages show
 * against seeded figures, the CSV export and the public boards. Both tests follow one order: skip
 * when a browser binary is missing, start and seed the server, open the browser, then sign in
 * through the form. The console log is shared state that each reading empties, so the check at the
 * end covers just what was logged since the last reading. At and SignIn are internal because the
 * moderation tests import them too.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using OpenQA.Selenium;
using Pelorin.Server.Tests.Dashboard;
using Pelorin.Services.Storage;
using static Pelorin.Server.Tests.Dashboard.DashboardFixture;

namespace Pelorin.Server.Tests.Browser;

/// <summary>The maker's dashboard and the public boards in a real browser: the sign-in, the seeded figures, the
/// date range, the sort, the CSV against its table, moderation reaching the boards, and a console without errors.</summary>
public sealed class DashboardBrowserTests
{
    internal static Uri At(RunningServer running, string path) => new(running.Server.BaseAddress, path);

    /// <summary>
    /// Asks for the dashboard over days 0 to 39 and fills in the key form that answers instead. The
    /// wait ends once the address no longer has the sign-in path with its "?return" query, which
    /// happens for a refused key as well, and it gives up quietly after its time limit. Callers
    /// must therefore check for themselves where the browser ended up.
    /// </summary>
    internal static void SignIn(Browser browser, RunningServer running, string key)
    {
        browser.Go(At(running, "/dashboard?from=" + Iso(0) + "&to=" + Iso(39)));
        var field = browser.Find("input[name=key]");
        field.SendKeys(key);
        field.Submit();
        browser.WaitForUrl(url => !url.Contains(Pelorin.Server.Web.MakerPages.SignInPath + "?return", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task The_maker_signs_in_and_reads_sorts_narrows_and_exports_the_seeded_figures()
    {
        // Stands first so that a machine without the browser starts no server; Skip.If works by
        // throwing, which SkippableFact reports as skipped.
        Skip.If(Browser.Missing != null, Browser.Missing);
        await using var running = await RunningServer.StartAsync(o => LevelTable(o, o.DataDir!));
        await SeedAsync(running.Server.Services.GetRequiredService<ServiceStores>().Analytics);
        await SeedInstallsAsync(running.Server.Services.GetRequiredService<Pelorin.Server.Storage.LogStores>().Installs);
        using var browser = new Browser(1280, 2600);

        SignIn(browser, running, "not-the-maker-key");
        Assert.EndsWith(Pelorin.Server.Web.MakerPages.SignInPath, new Uri(browser.Driver.Url).AbsolutePath);
        Assert.Empty(browser.FindAll("#difficulty"));
        // Empties the console log of whatever the refused sign-in left there, so the check at the
        // end judges the pages after it.
        browser.ConsoleProblems();

        SignIn(browser, running, RunningServer.MakerKey);
        Assert.Equal("/dashboard", new Uri(browser.Driver.Url).AbsolutePath);
        // Three players in the day 0 cohort: 66.7% is two of them, 33.3% is one.
        Assert.Equal([Iso(0), "3", "66.7%", "33.3%", "33.3%"], browser.Rows("retention")[0]);
        // Median moves 12 against the table's par 8 for level 1.
        Assert.Equal(["1", "3", "66.7%", "12", "8", "4", "40", "0.5", "1", "1", "yes"], browser.Rows("difficulty")[0]);
        // The difference can be negative: a median of 20 against par 21 gives -1.
        Assert.Equal(["2", "2", "50%", "20", "21", "-1", "100", "0", "0", "1", "yes"], browser.Rows("difficulty")[1]);
        Assert.NotEmpty(browser.FindAll("svg rect title"));
        // Sessions: a's repeated report counted once, b's crash; the range's median is the middle of all five.
        Assert.Equal([["5", "80", "120", "80%", "0.8"]], browser.Rows("sessions"));
        // The days add up to the range above: 3 + 2 sessions make 5, and 66.7% of 3 with 100% of 2
        // make 4 of 5, or 80%. The medians have to be taken afresh over all five.
        Assert.Equal([[Iso(0), "3", "120", "160", "66.7%", "1"], [Iso(1), "2", "60", "60", "100%", "0.5"]], browser.Rows("sessions-daily"));
        Assert.Equal([["com.pelorin.game", "3"], ["com.pelorin.crownkeep", "2"], [Pelorin.Server.Web.SessionTables.NoGame, "1"]],
            browser.Rows("promo-installs"));
        browser.Screenshot("dashboard-page.png");

        // Sorting by win rate puts level 2 (50%) first, a second press reverses it.
        var winRate = browser.FindAll("#difficulty thead th button")[2];
        winRate.Click();
        Assert.Equal(["2", "1"], browser.Rows("difficulty").Select(r => r[0]));
        // Presses the element found before the first sort, which works only while sorting leaves
        // the table head in place; a page load would make it stale.
        winRate.Click();
        Assert.Equal(["1", "2"], browser.Rows("difficulty").Select(r => r[0]));

        // The CSV holds the rows the page shows.
        foreach (var table in (string[])["difficulty", "sessions", "sessions-daily", "promo-installs"])
        {
            // Rows are compared in order, so the second press above matters: it put the difficulty
            // table back to 1, 2. Cells are joined with bare commas, so a seeded value that needs
            // CSV quoting would fail here. Skip(1) drops the header line.
            var shown = browser.Rows(table);
            var csv = await running.Maker.GetStringAsync($"dashboard/{table}.csv?from={Iso(0)}&to={Iso(39)}");
            Assert.Equal(shown.Select(r => string.Join(",", r)), csv.Split("\r\n", StringSplitOptions.RemoveEmptyEntries).Skip(1));
        }

        // A range after day 0 leaves its plays and its cohort out.
        browser.Driver.ExecuteScript($"document.querySelector('input[name=from]').value = '{Iso(1)}';");
        browser.Find("form.range button").Click();
        Assert.Contains("from=" + Iso(1), browser.WaitForUrl(url => url.Contains("from=" + Iso(1), StringComparison.Ordinal)));
        Assert.Empty(browser.FindAll("#difficulty"));
        // Day 0's cohort is outside the range now, so the first row is the single player of day 5.
        Assert.Equal([Iso(5), "1", "0%", "0%", "0%"], browser.Rows("retention")[0]);
        Assert.Empty(browser.ConsoleProblems());
    }

    [SkippableFact]
    public async Task A_score_removed_with_the_moderation_form_leaves_the_public_boards()
    {
        Skip.If(Browser.Missing != null, Browser.Missing);
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        // The server reads its time from this clock, so the test can outlast the board's cached
        // copy without sleeping.
        await using var running = await RunningServer.StartAsync(services: s => s.Replace(ServiceDescriptor.Singleton<TimeProvider>(clock)));
        var level = RunningServer.TestBoards().LevelBoardId;
        string? ada = null;
        foreach (var (device, name, score) in (List<(string, string, long)>)[("device-ada-00000001", "Ada", 30), ("device-bo-000000001", "Bo", 20), ("device-cy-000000001", "مريم", 10)])
        {
            var client = running.Client();
            var player = (await client.SignInAsync(device)).PlayerId;
            // Keeps the id from the first round alone, which is Ada's because she heads the list;
            // reordering the list would remove another player's score.
            ada ??= player;
            await client.RenameAsync(name);
            await client.ReportScoreAsync(level, score);
        }
        using var browser = new Browser(412, 900);

        browser.Go(At(running, "/boards"));
        Assert.Equal(["Ada", "Bo", "مريم"], browser.Rows("board").Select(r => r[1]));
        browser.Screenshot("boards-page.png");
        var search = browser.Find("input[name=name]");
        search.SendKeys("bo");
        search.Submit();
        browser.WaitForUrl(url => url.Contains("name=bo", StringComparison.Ordinal));
        Assert.Equal(["Bo"], browser.Rows("board").Select(r => r[1]));

        SignIn(browser, running, RunningServer.MakerKey);
        browser.Go(At(running, "/maker/moderation"));
        var form = browser.Find("form:has(input[value=remove-score])");
        form.FindElement(By.CssSelector("input[name=player]")).SendKeys(ada!);
        form.FindElement(By.CssSelector("input[name=board]")).SendKeys(level);
        form.FindElement(By.CssSelector("button")).Click();
        // Either outcome ends the wait, so a refusal fails at once with its reason instead of
        // running into the time limit.
        var answer = browser.WaitForUrl(url => url.Contains("?done=", StringComparison.Ordinal) || url.Contains("?failed=", StringComparison.Ordinal));
        Assert.True(answer.Contains("?done=", StringComparison.Ordinal), Uri.UnescapeDataString(answer) + " " + browser.Find("body").Text);

        // The browser may keep the page itself for its few seconds: another address of the same board asks the server,
        // whose own copy is over once the seconds have passed.
        browser.Go(At(running, "/boards?board=level"));
        // Still three rows although the score is gone: the clock has not moved, so the server
        // answers from its copy. A count of 2 would mean that no copy was used.
        Assert.Equal(3, browser.Rows("board").Count);
        clock.Advance(TimeSpan.FromSeconds(6));
        browser.Go(At(running, "/boards?board=level&name="));
        Assert.Equal(["Bo", "مريم"], browser.Rows("board").Select(r => r[1]));
        Assert.Empty(browser.ConsoleProblems());
    }
}
