/*
 * Sends malformed, oversized, unauthorised, broken-off and simultaneous requests to real servers
 * and checks what comes back. Each test or data row starts its own server and finishes with
 * StillServes, which proves that the server survived by making ordinary requests. Most traffic
 * goes through HttpClient or GamesApiClient, while the hang-up test writes to a raw socket because
 * it has to break off a request halfway.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Pelorin.Services.Games;

namespace Pelorin.Server.Tests.Reliability;

/// <summary>
/// The server against what a broken or hostile client sends: truncated, oversized and non-JSON bodies, bad and
/// missing tokens, over-long addresses, a client that hangs up mid-body, and a burst of clients at once. Every
/// bad request is answered 4xx, and the server goes on serving. (The long load run: bench "serverload".)
/// </summary>
public sealed class ServerAbuseTests
{
    /// <summary>
    /// Labels the text as JSON without checking it, so broken JSON can be sent under the right
    /// content type.
    /// </summary>
    static HttpContent Json(string text) => new StringContent(text, Encoding.UTF8, "application/json");

    /// <summary>
    /// Each row holds a function because an HttpRequestMessage can be sent only once. The sizes are
    /// chosen against limits: 64 * 1024 letters pass 65,536 bytes once the JSON around them is
    /// added, 2 &lt;&lt; 20 is 2,097,152 spaces, and 600,000 "{}" with their commas come to about
    /// 1.8 million characters. Raising a limit on the server may call for larger bodies here.
    /// </summary>
    public static TheoryData<string, Func<HttpRequestMessage>> BadRequests => new()
    {
        { "truncated sign-in", () => new(HttpMethod.Post, "/v1/games/signin") { Content = Json("{\"deviceId\":\"abcdefgh") } },
        { "sign-in body over its limit", () => new(HttpMethod.Post, "/v1/games/signin") { Content = Json("{\"deviceId\":\"" + new string('a', 64 * 1024) + "\"}") } },
        { "body over the server's limit", () => new(HttpMethod.Post, "/v1/games/signin") { Content = Json(new string(' ', 2 << 20)) } },
        { "sign-in that is not JSON", () => new(HttpMethod.Post, "/v1/games/signin") { Content = new StringContent("deviceId=x", Encoding.UTF8, "text/plain") } },
        { "sign-in with an array", () => new(HttpMethod.Post, "/v1/games/signin") { Content = Json("[1,2,3]") } },
        { "score with a made-up token", () => Signed(new(HttpMethod.Post, "/v1/games/leaderboards/pelorin_level/scores") { Content = Json("{\"score\":5}") }, "made-up-token") },
        { "score without a token", () => new(HttpMethod.Post, "/v1/games/leaderboards/pelorin_level/scores") { Content = Json("{\"score\":5}") } },
        { "page with a garbage token", () => Signed(new(HttpMethod.Get, "/v1/games/pages/%25%25not-a-page?count=5"), "x.y.z") },
        { "truncated analytics batch", () => new(HttpMethod.Post, "/v1/analytics/events") { Content = Json("{\"installId\":\"abc") } },
        { "analytics batch over the limit", () => new(HttpMethod.Post, "/v1/analytics/events") { Content = Json("{\"events\":[" + string.Join(",", Enumerable.Repeat("{}", 600_000)) + "]}") } },
        { "address over the line limit", () => new(HttpMethod.Get, "/index.php/index/Logs?log=" + new string('x', 20_000)) },
    };

    /// <summary>
    /// Adds the header without the client's own format check, so an odd token reaches the server as
    /// written. The same request is returned so that the call fits inside a row.
    /// </summary>
    static HttpRequestMessage Signed(HttpRequestMessage request, string token)
    {
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        return request;
    }

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task A_bad_request_is_answered_4xx_and_the_server_goes_on(string what, Func<HttpRequestMessage> make)
    {
        await using var s = await RunningServer.StartAsync();
        using var answer = await s.Http.SendAsync(make());
        // A 5xx fails here as much as a success does, and a connection dropped without an answer
        // makes SendAsync throw. The row's name is in the message to tell which request it was.
        Assert.True((int)answer.StatusCode is >= 400 and < 500, $"{what}: {(int)answer.StatusCode}");
        await StillServes(s);
    }

    [Fact]
    public async Task A_client_that_hangs_up_mid_body_leaves_the_server_serving()
    {
        await using var s = await RunningServer.StartAsync();
        for (int i = 0; i < 5; i++)
        {
            using var tcp = new TcpClient();
            await tcp.ConnectAsync(s.Server.BaseAddress.Host, s.Server.BaseAddress.Port);
            // The header promises 4000 bytes but only 15 follow, so the server is still waiting
            // for the other 3,985 when the connection ends.
            var head = "POST /v1/games/signin HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nContent-Length: 4000\r\n\r\n{\"deviceId\":\"ab";
            await tcp.GetStream().WriteAsync(Encoding.ASCII.GetBytes(head));
            // Closes both directions at once, without reading any answer.
            tcp.Client.Shutdown(SocketShutdown.Both);
        }
        await StillServes(s);
    }

    [Fact]
    public async Task A_burst_of_clients_at_once_gets_answers_and_no_server_error()
    {
        // All the clients share the loopback address, so the per-address limit is raised out of
        // the way. The burst makes 50 * (1 + 5 + 1) = 350 client calls.
        await using var s = await RunningServer.StartAsync(o => o.RequestsPerAddressPerMinute = 1_000_000);
        // Select starts each client without waiting for the one before, and WhenAll collects their
        // results, so the calls overlap.
        var statuses = await Task.WhenAll(Enumerable.Range(0, 50).Select(async i =>
        {
            var client = new GamesApiClient(s.Http, s.Server.BaseAddress);
            try
            {
                // Each client signs in under its own id, for example "burst-client-0007-install",
                // and must do so before it reports scores.
                await client.SignInAsync($"burst-client-{i:D4}-install");
                // Scores don't overlap between clients: client 7 reports 70 to 74 and client 8
                // starts at 80.
                for (int k = 0; k < 5; k++) await client.ReportScoreAsync("pelorin_level", i * 10 + k);
                return (await client.LoadScoresAsync("pelorin_level", PageStart.Top, 10)).GetType().Name;
            }
            catch (GamesApiException ex) { return "failed " + ex.Message; }
        }));
        Assert.All(statuses, st => Assert.DoesNotContain("failed", st));
        await StillServes(s);
    }

    /// <summary>
    /// Asks for the health page and then signs in, so a server that only answers the simple check
    /// but can no longer handle a games request fails too.
    /// </summary>
    static async Task StillServes(RunningServer s)
    {
        using var health = await s.Http.GetAsync("/health");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        var signIn = await new GamesApiClient(s.Http, s.Server.BaseAddress).SignInAsync("still-serving-install-1");
        Assert.False(string.IsNullOrEmpty(signIn.Token));
    }
}
