/*
 * Starts a whole server per test and reads its public boards page over plain HTTP with no key.
 * Players sign in, take a name and report scores through the game client, and the assertions then
 * look for exact HTML fragments in the page. The first test also uses the maker's API to delete a
 * score and a hand-driven clock to outlast the page's cache. The second covers today's daily
 * boards and a board name the page does not know.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Pelorin.Server.Tests.Dashboard;

/// <summary>The public boards page: no sign-in, names as text, the search, the daily boards of today, and a score
/// taken off by moderation gone once the page's few seconds are over.</summary>
public sealed class BoardsPageTests
{
    [Fact]
    public async Task The_level_board_lists_names_as_text_finds_a_name_and_drops_a_removed_score_after_its_seconds()
    {
        // Replaces the server's TimeProvider, so the cache's age moves only when the test advances
        // this clock and no real waiting is needed.
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        await using var running = await RunningServer.StartAsync(services: s => s.Replace(ServiceDescriptor.Singleton<TimeProvider>(clock)));
        var level = RunningServer.TestBoards().LevelBoardId;
        var ids = new List<string>();
        foreach (var (device, name, score) in (List<(string, string, long)>)[("device-ada-00000001", "Ada", 3), ("device-bo-000000001", "<b>Bo</b>", 2)])
        {
            var client = running.Client();
            ids.Add((await client.SignInAsync(device)).PlayerId);
            await client.RenameAsync(name);
            await client.ReportScoreAsync(level, score);
        }

        var response = await running.Http.GetAsync("boards");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("public, max-age=5", response.Headers.CacheControl?.ToString());
        var page = await response.Content.ReadAsStringAsync();
        Assert.Contains("<tr><td class=\"n\">1</td><td><bdi>Ada</bdi></td><td class=\"n\">3</td></tr>", page);
        Assert.Contains("<td><bdi>&lt;b&gt;Bo&lt;/b&gt;</bdi></td>", page);
        Assert.DoesNotContain("<b>Bo", page);
        // Player ids must not leak onto the public page, only names.
        Assert.DoesNotContain(ids[0], page);

        var found = await running.Http.GetStringAsync("boards?board=level&name=bo");
        Assert.Contains("1 player named <bdi>bo</bdi>", found);
        Assert.DoesNotContain("<bdi>Ada</bdi>", found);

        Assert.Equal(HttpStatusCode.OK, (await running.Maker.DeleteAsync($"v1/maker/leaderboards/{level}/scores/{ids[0]}")).StatusCode);
        // The deleted score still shows because the clock has not moved since the page was last
        // built. Advancing 6 seconds passes the 5 of max-age, and the next request builds a page
        // without Ada.
        Assert.Contains("<bdi>Ada</bdi>", await running.Http.GetStringAsync("boards"));
        clock.Advance(TimeSpan.FromSeconds(6));
        Assert.DoesNotContain("<bdi>Ada</bdi>", await running.Http.GetStringAsync("boards"));
    }

    [Fact]
    public async Task Todays_daily_boards_show_moves_and_time_and_an_unknown_board_is_refused()
    {
        await using var running = await RunningServer.StartAsync();
        var client = running.Client();
        await client.SignInAsync("device-cy-000000001");
        var day = DateTime.UtcNow.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture);
        // A daily score packs moves and time into one number where fewer moves, then less time,
        // rank higher: 1,000,000,000 - 23,000,000 - 4,512 = 976,995,488, which the page shows as
        // 23 moves and 45.12 s.
        await client.ReportScoreAsync($"daily-{day}-b1", 1_000_000_000 - 23 * 1_000_000 - 4_512);

        // The board's index counts from 0 and the heading's band from 1, so a score on b1 appears
        // under "band 2", while daily-0 stays empty.
        var page = await running.Http.GetStringAsync("boards?board=daily-1");
        Assert.Contains("<h2>Daily, band 2</h2>", page);
        Assert.Contains("<td class=\"n\">23</td><td class=\"n\">45.12 s</td>", page);
        Assert.Contains("No scores yet.", await running.Http.GetStringAsync("boards?board=daily-0"));
        Assert.Equal(HttpStatusCode.NotFound, (await running.Http.GetAsync("boards?board=weekly")).StatusCode);
    }
}
