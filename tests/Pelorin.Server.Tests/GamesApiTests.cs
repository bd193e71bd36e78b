/*
 * Plays the part of game installs against a running server: signing in, reporting scores, paging
 * through a leaderboard, renaming and sending bad input. Most calls go through the games client,
 * while raw HTTP requests are used where a header or body must be malformed. Tests about order and
 * expiry start the server with a clock they move by hand, so no test waits for a token to run out.
 * The rate and body-size tests start a server directly, the rate tests with low limits. Only the
 * long board scenario runs on both deployments; the others use one server each.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Pelorin.Server.Tests.Stores;
using Pelorin.Services.Games;

namespace Pelorin.Server.Tests;

/// <summary>The games-services API over real HTTP: on SQLite (one machine) and on PostgreSQL + Redis (at scale).</summary>
[Collection(DatabaseCollection.Name)]
public sealed class GamesApiTests(LocalServers servers)
{
    static readonly DateTimeOffset T0 = new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);

    public static TheoryData<string> Deployments => new() { StoreBackends.Sqlite, StoreBackends.PostgresRedis };

    /// <summary>
    /// Registers the manual clock as the server's TimeProvider and returns it with the server, so
    /// the caller decides when time passes. The caller must dispose the server.
    /// </summary>
    async Task<(RunningServer Server, ManualClock Clock)> StartAsync(string backend)
    {
        var dir = Directory.CreateTempSubdirectory("pelorin-server-");
        var options = await StoreBackends.OptionsAsync(servers, backend, dir.FullName);
        var clock = new ManualClock(T0);
        var server = await RunningServer.StartAsync(options, dir, s => s.AddSingleton<TimeProvider>(clock));
        return (server, clock);
    }

    /// <summary>
    /// Device(7) is "device-0007-0123456789abcdef", 28 characters, which is inside the 16-128 the
    /// server accepts. The same number gives the same device, and so the same player.
    /// </summary>
    static string Device(int n) => "device-" + n.ToString("D4", System.Globalization.CultureInfo.InvariantCulture) + "-0123456789abcdef";

    [SkippableTheory]
    [MemberData(nameof(Deployments))]
    public async Task Installs_sign_in_report_and_see_each_other_on_pages_of_the_board(string backend)
    {
        var (running, clock) = await StartAsync(backend);
        await using var _ = running;
        // The totals and ranks below are exact, so nothing else may write to this board.
        var board = StoreBackends.NewBoard();
        // 40 installs; install n reaches level n (install 0 reports nothing).
        var clients = new List<GamesApiClient>();
        var ids = new List<string>();
        for (int n = 0; n < 40; n++)
        {
            var client = running.Client();
            var signIn = await client.SignInAsync(Device(n));
            // 43 characters is what 32 bytes take in base64 without padding.
            Assert.Equal(43, signIn.Token.Length);
            ids.Add(signIn.PlayerId);
            if (n > 0) await client.ReportScoreAsync(board, n);
            // A second between reports gives each score its own time, which the order of equal
            // scores depends on further down.
            clock.Advance(TimeSpan.FromSeconds(1));
            clients.Add(client);
        }

        // Signing in again finds the same player with a new token; the old token still works.
        var again = running.Client();
        var second = await again.SignInAsync(Device(7));
        Assert.Equal(ids[7], second.PlayerId);
        Assert.NotEqual(clients[7].Token, second.Token);

        // A lower report leaves the best; a higher one raises it and answers the new rank.
        Assert.Equal(new ReportScoreAnswer(7, false, 33), await again.ReportScoreAsync(board, 3));
        // Before this report, install 7 was rank 33 behind the 32 scores from 8 to 39. Now no
        // score is above its own, so it shares rank 1. The report uses the older of the install's
        // two tokens, which shows that a second sign-in does not end the first.
        Assert.Equal(new ReportScoreAnswer(39, true, 1), await clients[7].ReportScoreAsync(board, 39));

        var top = await clients[0].LoadScoresAsync(board, PageStart.Top, 30);
        // 39 entries from 40 installs, since install 0 reported nothing.
        Assert.Equal(39, top.Total);
        Assert.Equal(30, top.Rows.Count);
        // The caller is install 0, which has no entry on the board to answer with.
        Assert.Null(top.Player);
        Assert.Null(top.PrevPageToken);
        Assert.NotNull(top.NextPageToken);
        // Installs 7 and 39 share the top score; install 7 reached it later, so it is second, and both are rank 1.
        Assert.Equal([(ids[39], 39L, 1L), (ids[7], 39L, 1L), (ids[38], 38L, 3L)], top.Rows.Take(3).Select(r => (r.PlayerId, r.Score, r.Rank)));

        // 39 entries less the 30 already read leave 9, ending with install 1 and its score of 1,
        // so there is no further page.
        var rest = await clients[0].LoadMoreAsync(top.NextPageToken!, 30);
        Assert.Equal(9, rest.Rows.Count);
        Assert.Null(rest.NextPageToken);
        Assert.Equal(ids[1], rest.Rows[^1].PlayerId);

        // Centred on install 10 (30 players above it: rank 31, position 30): 15 rows above it, its own entry answered.
        var centred = await clients[10].LoadScoresAsync(board, PageStart.PlayerCentred, 30);
        // Above install 10 are installs 11 to 39, which is 29, and install 7 with its raised
        // score, which makes 30 and so rank 31. A player who has not chosen a name is shown as
        // "Player" and the first four characters of the id in capitals.
        Assert.Equal(new ScoreRow(ids[10], "Player " + ids[10][..4].ToUpperInvariant(), 10, 31), centred.Player);
        // The page starts at position 30 - 15 = 15, so the player is the row at index 15.
        Assert.Equal(ids[10], centred.Rows[15].PlayerId);
        // Asks for 25 rows, but only positions 0 to 14 lie above the centred page. The answer is
        // those 15 from the top, with no token for an earlier page.
        var above = await clients[10].LoadMoreAsync(centred.PrevPageToken!, 25);
        Assert.Equal(15, above.Rows.Count);
        Assert.Equal(ids[39], above.Rows[0].PlayerId);
        Assert.Null(above.PrevPageToken);

        // Spaces around the name are trimmed before it is stored and answered.
        var renamed = await clients[10].RenameAsync("  Ada Lovelace ");
        Assert.Equal("Ada Lovelace", renamed.DisplayName);
        // The unknown id "0000" is left out of the answer and does not fail the request. The sort
        // below puts install 10 first, so the check does not rely on the order of the answer.
        var profiles = await clients[0].LoadPlayersAsync([ids[10], ids[3], "0000"]);
        Assert.Equal(["Ada Lovelace", "Player " + ids[3][..4].ToUpperInvariant()],
            profiles.OrderBy(p => p.PlayerId == ids[10] ? 0 : 1).Select(p => p.DisplayName));
    }

    [Fact]
    public async Task Tokens_sign_in_until_they_expire_and_nothing_else_signs_in()
    {
        var (running, clock) = await StartAsync(StoreBackends.Sqlite);
        await using var _ = running;
        var client = running.Client();
        await client.SignInAsync(Device(1));
        await client.ReportScoreAsync("b", 1);

        // The first character is changed: the last one of a base64 text carries padding bits, and a change there can
        // decode to the same token.
        foreach (var header in new[] { null, "Bearer", "Bearer not-a-token", "Basic abc", "Bearer " + (client.Token![0] == 'A' ? "B" : "A") + client.Token[1..] })
        {
            // Built by hand because the client would send a well-formed header. Null stands for no
            // header at all, and adding without validation lets malformed values through to the
            // server.
            using var request = new HttpRequestMessage(HttpMethod.Get, "v1/games/leaderboards/b/scores");
            if (header != null) request.Headers.TryAddWithoutValidation("Authorization", header);
            var response = await running.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            Assert.Contains("sign in first", await response.Content.ReadAsStringAsync());
        }

        // One second past the lifetime, by the manual clock. The same token was good for the
        // report above, so only its age can be the cause of the refusal.
        clock.Advance(GamesService.TokenLifetime + TimeSpan.FromSeconds(1));
        var expired = await Assert.ThrowsAsync<GamesApiException>(() => client.LoadScoresAsync("b", PageStart.Top, 30));
        Assert.Equal(HttpStatusCode.Unauthorized, expired.Status);
        // Expiry ends the token, not the player: the same device signs in again and its earlier
        // score is still the one row on the board.
        await client.SignInAsync(Device(1));
        Assert.Single((await client.LoadScoresAsync("b", PageStart.Top, 30)).Rows);
    }

    /// <summary>
    /// Method, path, body and a part of the expected message. A null body sends no content, which
    /// for the POST sign-in is a different refusal ("must be JSON") from a body that cannot be
    /// parsed.
    /// </summary>
    public static TheoryData<string, string, string?, string> Refusals => new()
    {
        { "POST", "v1/games/signin", "{\"deviceId\":\"short\"}", "deviceId must be 16-128" },
        { "POST", "v1/games/signin", "{\"deviceId\":\"../../etc/passwd-0000000\"}", "deviceId must be" },
        { "POST", "v1/games/signin", "not json", "not valid JSON" },
        { "POST", "v1/games/signin", null, "must be JSON" },
        { "POST", "v1/games/leaderboards/b/scores", "{\"score\":-1}", "score must be between 0" },
        { "POST", "v1/games/leaderboards/b/scores", "{\"score\":\"ten\"}", "score must be a number" },
        { "POST", "v1/games/leaderboards/b%27%3B--/scores", "{\"score\":1}", "leaderboard id must be" },
        { "GET", "v1/games/leaderboards/b/scores?start=middle", null, "start must be top or player" },
        { "GET", "v1/games/leaderboards/b/scores?count=0", null, "count must be between 1 and 50" },
        { "GET", "v1/games/leaderboards/b/scores?count=x", null, "count must be a whole number" },
        { "GET", "v1/games/pages/garbage", null, "not a page token" },
        { "GET", "v1/games/players?ids=", null, "ids must list" },
        { "PUT", "v1/games/me/name", "{\"displayName\":\"   \"}", "displayName must be 1-24" },
        { "PUT", "v1/games/me/name", "{\"displayName\":\"a\\u0000b\"}", "control, format or invisible characters" },
        { "POST", "v1/analytics/events", "{\"installId\":\"0123456789abcdef\",\"appKey\":\"k\",\"events\":[]}", "events must hold 1-500" },
        { "POST", "v1/analytics/events", "{\"installId\":\"0123456789abcdef\",\"appKey\":\"k\",\"events\":[{\"kind\":\"level_win\",\"level\":0}]}", "events[0].level" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Bad_input_is_refused_with_a_400_that_says_why(string method, string path, string? body, string reason)
    {
        var (running, _) = await StartAsync(StoreBackends.Sqlite);
        await using var _1 = running;
        // A valid token is sent with every case, so the answer is a 400 about the input and not a
        // 401 about signing in.
        var signIn = await running.Client().SignInAsync(Device(1));
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", signIn.Token);
        if (body != null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        var response = await running.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(reason, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_token_over_its_rate_is_told_to_wait_while_other_tokens_go_on()
    {
        // Signing in must not use up the token's allowance: three reports after it have to pass,
        // and only the fourth request with the token is refused.
        await using var running = await RunningServer.StartAsync(o => o.RequestsPerTokenPerMinute = 3);
        var busy = running.Client();
        await busy.SignInAsync(Device(1));
        var calm = running.Client();
        await calm.SignInAsync(Device(2));
        for (int i = 0; i < 3; i++) await busy.ReportScoreAsync("b", i);
        var refused = await Assert.ThrowsAsync<GamesApiException>(() => busy.ReportScoreAsync("b", 9));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.Contains("too many requests", refused.Message);
        // Rank 2, because the busy player's accepted reports of 0, 1 and 2 left a best of 2, above
        // this score of 1.
        Assert.Equal(2, (await calm.ReportScoreAsync("b", 1)).Rank);
    }

    [Fact]
    public async Task An_address_over_its_rate_is_refused_on_every_endpoint()
    {
        // The health requests carry no token, so only the limit per address can refuse them.
        await using var running = await RunningServer.StartAsync(o => o.RequestsPerAddressPerMinute = 5);
        for (int i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.OK, (await running.Http.GetAsync("health")).StatusCode);
        var refused = await running.Http.GetAsync("health");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        // A missing header makes the left side null and the comparison false, so this also checks
        // that the header is there.
        Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.Zero);
    }

    [Fact]
    public async Task An_oversized_body_is_refused_before_it_is_read()
    {
        await using var running = await RunningServer.StartAsync();
        // The device id is also longer than 128 characters, which alone would be a 400. Answering
        // 413 shows that the size is judged before the content.
        var big = "{\"deviceId\":\"" + new string('a', 8000) + "\"}";
        var response = await running.Http.PostAsync("v1/games/signin", new StringContent(big, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
    }
}
