/*
 * Sends level events through the game client and checks what the server does with their play
 * fields. One test expects a bad field to be refused with its name in the error. The other sends a
 * valid mix of sources and reads the analytics page to see which of them reach the funnel. Both
 * first register an install, whose id the batch must carry.
 */
using System.Net;
using Pelorin.Services.Analytics;
using Pelorin.Services.Games;

namespace Pelorin.Server.Tests.Dashboard;

/// <summary>Level events with their play: the fields are checked, and daily or community levels stay out of the
/// player's level funnel.</summary>
public sealed class LevelEventIngestTests
{
    static readonly DateTimeOffset Now = DateTimeOffset.UtcNow;

    static AnalyticsBatch Batch(string install, params AnalyticsWireEvent[] events) => new(install, "app-key", "desktop", events);

    /// <summary>
    /// Each case breaks one field and keeps the others valid, so the name in the error can only
    /// come from that field. The last one claims 8 days of play, 691,200 seconds.
    /// </summary>
    [Theory]
    [InlineData("weekly", 1, 1, "source")]
    [InlineData("daily", -1, 1, "moves")]
    [InlineData("level", 3, 8 * 86_400, "seconds")]
    public async Task A_level_event_with_a_field_out_of_range_is_refused_with_its_name(string source, int moves, int seconds, string field)
    {
        await using var running = await RunningServer.StartAsync();
        var client = running.Client();
        var install = await client.RegisterAnalyticsInstallAsync();
        var error = await Assert.ThrowsAsync<GamesApiException>(() => client.SendAnalyticsAsync(Batch(install,
            new AnalyticsWireEvent("level_win", null, null, 4, Now, source, moves, seconds))));
        Assert.Equal(HttpStatusCode.BadRequest, error.Status);
        Assert.Contains(field, error.Message);
    }

    [Fact]
    public async Task Daily_and_community_plays_are_kept_but_only_the_players_own_levels_make_the_funnel()
    {
        await using var running = await RunningServer.StartAsync();
        var client = running.Client();
        // The count of 5 shows that daily and community events are accepted as well, not dropped
        // on arrival.
        Assert.Equal(5, await client.SendAnalyticsAsync(Batch(await client.RegisterAnalyticsInstallAsync(),
            new AnalyticsWireEvent("level_start", null, null, 3, Now, "level"),
            new AnalyticsWireEvent("level_win", null, null, 3, Now, "level", 14, 61, 1, 2, 0),
            new AnalyticsWireEvent("level_start", null, null, 3, Now, "daily"),
            new AnalyticsWireEvent("level_win", null, null, 3, Now, "daily", 20, 90),
            new AnalyticsWireEvent("level_start", null, null, 9, Now, "community"))));

        var page = await running.Maker.GetStringAsync("analytics");
        // Were the daily play counted, level 3 would show 2 started and 2 won. Level 9 has only a
        // community start, so it must not appear.
        Assert.Contains("<title>level 3: 1 started</title>", page);
        Assert.Contains("<title>level 3: 1 won</title>", page);
        Assert.DoesNotContain("level 9", page);
    }
}
