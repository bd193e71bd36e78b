using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Pelorin.Services.Games;

namespace Pelorin.Server.Tests.Security;

/// <summary>Score reports against the boards the server knows: the level board (1..max level, paced), the daily
/// boards (the daily formula's range, around their day) and nothing else, each refusal a 400 with its reason.</summary>
public sealed class BoardRulesTests
{
    static readonly DateTimeOffset Now = new(2027, 1, 4, 12, 0, 0, TimeSpan.Zero);
    const string Level = "desktop-leaderboard-level";

    static async Task<(RunningServer Server, ManualClock Clock, string Token)> StartAsync()
    {
        var clock = new ManualClock(Now);
        var running = await RunningServer.StartAsync(services: s =>
        {
            s.AddSingleton<TimeProvider>(clock);
            s.AddSingleton(new BoardSettings());
        });
        var signIn = await running.Client().SignInAsync("board-rules-install-0001");
        return (running, clock, signIn.Token);
    }

    static async Task<(HttpStatusCode Status, string Body)> Report(RunningServer running, string token, string board, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/games/leaderboards/" + board + "/scores")
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var answer = await running.Http.SendAsync(request);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    public static TheoryData<string, string, string, string?> Reports => new()
    {
        { "a level within the first minute's pace", Level, "{\"score\":25}", null },
        { "the score that made rank 1", Level, "{\"score\":4503599627370496}", "between 1 and 1000000" },
        { "no score", Level, "{}", "score is missing" },
        { "a null score", Level, "{\"score\":null}", "score is missing" },
        { "a score as text", Level, "{\"score\":\"12\"}", "must be a number, not string" },
        { "a fraction", Level, "{\"score\":12.5}", "whole number" },
        { "an exponent", Level, "{\"score\":1e3}", "whole number" },
        { "level 0", Level, "{\"score\":0}", "between 1 and" },
        { "a jump no one plays that fast", Level, "{\"score\":200}", "faster than play allows" },
        { "a board the server does not keep", "made-up-board", "{\"score\":5}", "no such leaderboard" },
        { "today's daily", "daily-20270104-b0", "{\"score\":996000000}", null },
        { "yesterday's daily, still open", "daily-20270103-b3", "{\"score\":1}", null },
        { "a daily two days old", "daily-20270102-b0", "{\"score\":996000000}", "closed" },
        { "a daily two days ahead", "daily-20270106-b0", "{\"score\":996000000}", "closed" },
        { "a band the game does not have", "daily-20270104-b4", "{\"score\":996000000}", "no such leaderboard" },
        { "a day that is no date", "daily-20271304-b0", "{\"score\":996000000}", "no such leaderboard" },
        { "a daily above the formula's best", "daily-20270104-b0", "{\"score\":1000000001}", "between 1 and 1000000000" },
        { "a daily of 0", "daily-20270104-b0", "{\"score\":0}", "between 1 and 1000000000" },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public async Task A_report_is_taken_or_refused_with_its_reason(string what, string board, string body, string? reason)
    {
        var (running, _, token) = await StartAsync();
        await using var _1 = running;
        var (status, text) = await Report(running, token, board, body);
        if (reason == null) Assert.True(status == HttpStatusCode.OK, what + ": " + text);
        else
        {
            Assert.True(status == HttpStatusCode.BadRequest, what + ": " + status);
            Assert.Contains(reason, text);
        }
    }

    [Fact]
    public async Task The_level_board_rises_no_faster_than_its_pace_since_the_previous_report()
    {
        var (running, clock, token) = await StartAsync();
        await using var _ = running;
        Assert.Equal(HttpStatusCode.OK, (await Report(running, token, Level, "{\"score\":20}")).Status);
        // Ten minutes later: up to 20 + 10 × 30.
        clock.Advance(TimeSpan.FromMinutes(10));
        Assert.Contains("at most 320", (await Report(running, token, Level, "{\"score\":321}")).Body);
        Assert.Equal(HttpStatusCode.OK, (await Report(running, token, Level, "{\"score\":320}")).Status);
        // A refused jump does not move the previous report, so a player whose real progress was ahead catches up.
        clock.Advance(TimeSpan.FromSeconds(20));
        Assert.Equal(HttpStatusCode.BadRequest, (await Report(running, token, Level, "{\"score\":400}")).Status);
        Assert.Equal(HttpStatusCode.OK, (await Report(running, token, Level, "{\"score\":321}")).Status);
        clock.Advance(TimeSpan.FromMinutes(3));
        Assert.Equal(HttpStatusCode.OK, (await Report(running, token, Level, "{\"score\":400}")).Status);
    }

    [Fact]
    public async Task Pages_of_unknown_boards_and_forged_page_tokens_are_refused()
    {
        var (running, _, token) = await StartAsync();
        await using var _ = running;
        var client = running.Client();
        client.Token = token;
        var unknown = await Assert.ThrowsAsync<GamesApiException>(() => client.LoadScoresAsync("made-up-board", PageStart.Top, 10));
        Assert.Equal(HttpStatusCode.BadRequest, unknown.Status);
        foreach (var forged in new[] { new PageToken(Level, false, long.MaxValue).Encode(), new PageToken("made-up-board", false, 0).Encode() })
        {
            var refused = await Assert.ThrowsAsync<GamesApiException>(() => client.LoadMoreAsync(forged, 10));
            Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        }
        Assert.Empty((await client.LoadScoresAsync(Level, PageStart.Top, 10)).Rows);
    }
}
