/*
 * Drives the moderation page as a maker's browser would: reads its HTML and CSV, posts its forms
 * and then checks what players see. Form builds a post, PostAsync sends it with the maker key and
 * returns the address of the redirect, whose done or failed text tells the outcome. ListedAsync
 * reads the community list as a player, so a removal is proved by its effect and not just by that
 * text. Each test starts its own server, most of them seeded with three community levels, and the
 * steps within a test depend on the ones before.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Pelorin.Server.Storage;
using Pelorin.Server.Web;

namespace Pelorin.Server.Tests.Dashboard;

/// <summary>The dashboard's moderation tab over real HTTP: the reported levels and their CSV, the Remove and Ban
/// maker forms reaching the community lists, a found score taken off its board, and the forms' origin check.</summary>
public sealed class DashboardModerationTests
{
    const string Page = "dashboard/moderation";

    /// <summary>
    /// Builds a new message on each call, since an HttpRequestMessage can be sent only once.
    /// </summary>
    static HttpRequestMessage Form(Dictionary<string, string> fields) =>
        new(HttpMethod.Post, Page) { Content = new FormUrlEncodedContent(fields) };

    /// <summary>Posts a form with the maker key and answers where its redirect leads (the outcome in the address).</summary>
    static async Task<string> PostAsync(RunningServer running, Dictionary<string, string> fields)
    {
        // Redirects are not followed, because the outcome stands in the Location header and a
        // client that followed it would return the page instead.
        using var maker = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = running.Server.BaseAddress };
        maker.DefaultRequestHeaders.Authorization = new("Bearer", RunningServer.MakerKey);
        using var answer = await maker.SendAsync(Form(fields));
        Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
        // Unescaping turns the encoded spaces and punctuation of the address back into text, so
        // callers can compare it with a plain sentence.
        return Uri.UnescapeDataString(answer.Headers.Location!.OriginalString);
    }

    /// <summary>
    /// Returns the ids of the listed community levels, newest first and at most 50, as a player
    /// gets them. The same device id is used on every call, so repeated calls sign in as the same
    /// player.
    /// </summary>
    static async Task<List<long>> ListedAsync(RunningServer running)
    {
        var player = running.Client();
        await player.SignInAsync("lister".PadRight(24, '0'));
        return (await player.LoadCommunityLevelsAsync("newest", 0, 50)).Levels.Select(l => l.Id).ToList();
    }

    [Fact]
    public async Task Reported_levels_are_listed_most_reported_first_with_their_makers_and_exported_alike()
    {
        await using var running = await RunningServer.StartAsync();
        var seeded = await ReportedLevelsFixture.SeedAsync(running);
        var page = await running.Maker.GetStringAsync(Page);

        Assert.Contains("<nav class=\"tabs\"><a href=\"/dashboard\">Figures</a> <strong>Moderation</strong> </nav>", page);
        Assert.Contains($"<tr><td class=\"n\"><bdi>{seeded.First}</bdi></td>", page);
        // The maker's name is page text: encoded and isolated, never markup.
        Assert.Contains("<td><bdi>&lt;b&gt;ليلى&lt;/b&gt;</bdi></td>", page);
        Assert.DoesNotContain("<b>ليلى</b>", page);
        Assert.Contains("<input type=\"hidden\" name=\"action\" value=\"remove-level\"><input type=\"hidden\" name=\"level\" value=\"" + seeded.First + "\">", page);

        var csv = (await running.Maker.GetStringAsync(Page + "/reported.csv")).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("level,code,maker,reports,plays,thumbs,uploaded", csv[0]);
        // Two rows only: the second seeded level has no reports and is left out. The first comes
        // before the third because it has 2 reports against 1.
        Assert.Equal([seeded.First, seeded.Third], csv.Skip(1).Select(line => long.Parse(line.Split(',')[0], System.Globalization.CultureInfo.InvariantCulture)));
        // The maker's name goes through Regex.Escape so that its characters match literally. The
        // columns after it are 2 reports, 1 play, 1 thumb and the upload date as yyyy-MM-dd.
        Assert.Matches($"^{seeded.First},PEL1-[^,]+,{System.Text.RegularExpressions.Regex.Escape(ReportedLevelsFixture.Laila)},2,1,1,\\d{{4}}-\\d\\d-\\d\\d$", csv[1]);
        Assert.Matches($"^{seeded.Third},PEL1-[^,]+,Bo,1,0,0,", csv[2]);

        // The client without the maker key is refused on the page and on the export alike.
        foreach (var path in (string[])[Page, Page + "/reported.csv"])
            Assert.Equal(HttpStatusCode.Forbidden, (await running.Http.GetAsync(path)).StatusCode);
    }

    [Fact]
    public async Task Remove_takes_one_level_off_the_lists_and_ban_maker_all_of_that_makers_levels()
    {
        await using var running = await RunningServer.StartAsync();
        var seeded = await ReportedLevelsFixture.SeedAsync(running);

        Assert.StartsWith("/dashboard/moderation?done=removed community level " + seeded.First,
            await PostAsync(running, new() { ["action"] = "remove-level", ["level"] = seeded.First.ToString() }));
        // Newest first, so the third level stands before the second. Removing the first leaves its
        // maker's other level in place.
        Assert.Equal([seeded.Third, seeded.Second], await ListedAsync(running));
        // Repeating the same removal reports a failure, as the level is no longer listed.
        Assert.StartsWith("/dashboard/moderation?failed=no such listed community level",
            await PostAsync(running, new() { ["action"] = "remove-level", ["level"] = seeded.First.ToString() }));
        // An id that cannot belong to a level is turned down with its own message, before anyone
        // is banned.
        Assert.StartsWith("/dashboard/moderation?failed=not a community level id",
            await PostAsync(running, new() { ["action"] = "ban-maker", ["level"] = "-1" }));

        // Banning through Bo's level bans Bo alone and takes his level off; Laila's unreported level stays listed.
        Assert.StartsWith($"/dashboard/moderation?done=banned {seeded.BoId}",
            await PostAsync(running, new() { ["action"] = "ban-maker", ["level"] = seeded.Third.ToString() }));
        Assert.Equal([seeded.Second], await ListedAsync(running));
        var logs = running.Server.Services.GetRequiredService<LogStores>();
        Assert.True(await logs.Moderation.IsBannedAsync(seeded.BoId));
        Assert.False(await logs.Moderation.IsBannedAsync(seeded.LailaId));
        var audit = await logs.Moderation.AuditAsync(10);
        // The log records a removed community level under a board id made of "community-" and the
        // level's id, so a search of the log for a level needs that prefix.
        Assert.Contains(audit, e => e.Action == "remove-level" && e.BoardId == "community-" + seeded.First);
        Assert.Contains(audit, e => e.Action == "ban" && e.PlayerId == seeded.BoId);
        // Once its level is gone from the lists, its report no longer shows on the moderation page
        // either.
        Assert.DoesNotContain($"<bdi>{seeded.Third}</bdi>", await running.Maker.GetStringAsync(Page));

        // Laila banned from the boards' form first keeps her level listed until Ban maker takes it off.
        Assert.StartsWith($"/dashboard/moderation?done=banned {seeded.LailaId}",
            await PostAsync(running, new() { ["action"] = "ban", ["player"] = seeded.LailaId, ["reason"] = "names" }));
        Assert.Equal([seeded.Second], await ListedAsync(running));
        // The maker is resolved from the level's id. Being banned already does not stop the
        // action: the ban is reported as existing and the one level still listed is removed.
        Assert.StartsWith($"/dashboard/moderation?done={seeded.LailaId} was banned already; 1 levels removed",
            await PostAsync(running, new() { ["action"] = "ban-maker", ["level"] = seeded.Second.ToString() }));
        Assert.Empty(await ListedAsync(running));
    }

    [Fact]
    public async Task A_score_found_by_name_is_removed_from_its_board_by_its_row_s_button()
    {
        await using var running = await RunningServer.StartAsync();
        var board = RunningServer.TestBoards().LevelBoardId;
        var ids = new List<string>();
        foreach (var (device, name, score) in (List<(string, string, long)>)[("device-ada-00000001", "Ada", 30), ("device-bo-000000001", "Bo", 20)])
        {
            var client = running.Client();
            ids.Add((await client.SignInAsync(device)).PlayerId);
            await client.RenameAsync(name);
            await client.ReportScoreAsync(board, score);
        }

        // The search takes part of a name and ignores case: "ad" finds Ada and leaves Bo out.
        var found = await running.Maker.GetStringAsync($"{Page}?board={board}&name=ad");
        // Number cells are first reduced to plain cells, so the match depends on the name and id
        // standing side by side and not on how the cells are styled.
        Assert.Contains($"<td><bdi>Ada</bdi></td><td><bdi>{ids[0]}</bdi></td>", found.Replace("<td class=\"n\">", "<td>"));
        Assert.DoesNotContain("<bdi>Bo</bdi>", found);
        // The row's hidden fields carry the board and player that the remove-score form below
        // posts back.
        Assert.Contains($"<input type=\"hidden\" name=\"board\" value=\"{board}\"><input type=\"hidden\" name=\"player\" value=\"{ids[0]}\">", found);
        // An unknown board still answers with a page that carries a warning. GetStringAsync would
        // throw on an error status.
        Assert.Contains("<p class=\"warn\"><bdi>", await running.Maker.GetStringAsync($"{Page}?board=no-such-board"));

        Assert.StartsWith($"/dashboard/moderation?done=removed the score 30 of {ids[0]}",
            await PostAsync(running, new() { ["action"] = "remove-score", ["board"] = board, ["player"] = ids[0] }));
        // A separate player reads the board through the game API, which shows that the score is
        // gone for players too and that Bo's remains.
        var reader = running.Client();
        await reader.SignInAsync("device-reader-000001");
        Assert.Equal([ids[1]], (await reader.LoadScoresAsync(board, Pelorin.Services.Games.PageStart.Top, 10)).Rows.Select(r => r.PlayerId));
    }

    [Fact]
    public async Task A_signed_in_makers_form_from_another_origin_is_refused()
    {
        await using var running = await RunningServer.StartAsync();
        var seeded = await ReportedLevelsFixture.SeedAsync(running);
        // Cookies are handled by hand here, so the test decides what each request carries.
        // Redirects stay off so that the sign-in's Set-Cookie and the form's own status can be
        // read.
        using var browser = new HttpClient(new HttpClientHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = running.Server.BaseAddress };
        var signIn = await browser.PostAsync(MakerPages.SignInPath, new FormUrlEncodedContent(new Dictionary<string, string> { ["key"] = RunningServer.MakerKey }));
        // Keeps only the name=value pair and drops the attributes after the first semicolon, which
        // do not belong in a Cookie header. Single fails the test if sign-in sets more or fewer
        // than one cookie.
        var cookie = signIn.Headers.GetValues("Set-Cookie").Single().Split(';')[0];

        // The order matters: the refused post must come first, while the level is still listed,
        // because the post from the server's own origin removes it.
        foreach (var (origin, status) in (List<(string, HttpStatusCode)>)[("http://evil.example", HttpStatusCode.Forbidden),
            (running.Server.BaseAddress.GetLeftPart(UriPartial.Authority), HttpStatusCode.Redirect)])
        {
            using var request = Form(new() { ["action"] = "remove-level", ["level"] = seeded.First.ToString() });
            request.Headers.Add("Cookie", cookie);
            request.Headers.Add("Origin", origin);
            Assert.Equal(status, (await browser.SendAsync(request)).StatusCode);
            // Checks the effect along with the status: after the 403 the level is still listed,
            // after the redirect it is gone.
            Assert.Equal(status == HttpStatusCode.Forbidden, (await ListedAsync(running)).Contains(seeded.First));
        }
    }
}
