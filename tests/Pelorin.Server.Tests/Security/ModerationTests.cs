/*
 * Drives moderation as three parties would: players through the games client, the maker through
 * the API with running.Maker, and a maker's browser through the page's form with a sign-in cookie.
 * Each test starts a server and follows one story in which later steps rely on earlier ones, such
 * as a ban that must exist before it can be lifted. Effects are checked from the player's side as
 * well as in the maker's answer. Only the ban story runs on both deployments; the other two use
 * the default server.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Pelorin.Server.Tests.Stores;
using Pelorin.Server.Web;
using Pelorin.Services.Games;

namespace Pelorin.Server.Tests.Security;

/// <summary>The maker's moderation over real HTTP: score removal, bans and their lifting, ending tokens (the maker's
/// and a player's own sign-out), from the API and from the page, each in the audit.</summary>
[Collection(DatabaseCollection.Name)]
public sealed class ModerationTests(LocalServers servers)
{
    public static TheoryData<string> Deployments => new() { StoreBackends.Sqlite, StoreBackends.PostgresRedis };

    async Task<RunningServer> StartAsync(string backend)
    {
        var dir = Directory.CreateTempSubdirectory("pelorin-server-");
        return await RunningServer.StartAsync(await StoreBackends.OptionsAsync(servers, backend, dir.FullName), dir);
    }

    /// <summary>
    /// The same number gives the same install name and so the same player: 2 gives
    /// "moderated-install-0002". Tests use this to sign one player in from a second client.
    /// </summary>
    static string Device(int n) => "moderated-install-" + n.ToString("D4", System.Globalization.CultureInfo.InvariantCulture);

    [SkippableTheory]
    [MemberData(nameof(Deployments))]
    public async Task A_ban_hides_the_players_scores_and_refuses_them_until_it_is_lifted(string backend)
    {
        await using var running = await StartAsync(backend);
        var board = StoreBackends.NewBoard();
        var honest = running.Client();
        var honestId = (await honest.SignInAsync(Device(1))).PlayerId;
        await honest.ReportScoreAsync(board, 40);
        var cheat = running.Client();
        var cheatId = (await cheat.SignInAsync(Device(2))).PlayerId;
        await cheat.ReportScoreAsync(board, 999);
        // A score on a second board, so the ban has to gather the player's scores across boards:
        // this one and the 999 make the "2 scores held" below.
        await cheat.ReportScoreAsync("pelorin_level", 7);

        // The angle brackets are there for the audit page at the end of the test, which must show
        // them encoded.
        var ban = await running.Maker.PostAsJsonAsync($"v1/maker/players/{cheatId}/ban", new { reason = "score <999> in a second" });
        Assert.Equal(HttpStatusCode.OK, ban.StatusCode);
        Assert.Contains("2 scores held", await ban.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.Conflict, (await running.Maker.PostAsJsonAsync($"v1/maker/players/{cheatId}/ban", new { reason = "again" })).StatusCode);

        var top = await honest.LoadScoresAsync(board, PageStart.Top, 10);
        Assert.Equal([(honestId, 1L)], top.Rows.Select(r => (r.PlayerId, r.Rank)));
        // The ban ended the token the cheat already held, so using it gives 401. A new sign-in
        // from the same device gives 403 instead, with a message that says why.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Assert.ThrowsAsync<GamesApiException>(() => cheat.ReportScoreAsync(board, 5))).Status);
        var again = await Assert.ThrowsAsync<GamesApiException>(() => running.Client().SignInAsync(Device(2)));
        Assert.Equal(HttpStatusCode.Forbidden, again.Status);
        Assert.Contains("banned", again.Message);
        Assert.Contains(cheatId, await running.Maker.GetStringAsync("maker/moderation"));

        Assert.Equal(HttpStatusCode.OK, (await running.Maker.DeleteAsync($"v1/maker/players/{cheatId}/ban")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await running.Maker.DeleteAsync($"v1/maker/players/{cheatId}/ban")).StatusCode);
        // Sign-in works again once the ban is lifted, and the held 999 is back above the 40
        // without being reported anew.
        await cheat.SignInAsync(Device(2));
        Assert.Equal([cheatId, honestId], (await honest.LoadScoresAsync(board, PageStart.Top, 10)).Rows.Select(r => r.PlayerId));

        // Then the one score goes by itself.
        Assert.Equal(HttpStatusCode.OK, (await running.Maker.DeleteAsync($"v1/maker/leaderboards/{board}/scores/{cheatId}")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await running.Maker.DeleteAsync($"v1/maker/leaderboards/{board}/scores/{cheatId}")).StatusCode);
        Assert.Equal([honestId], (await honest.LoadScoresAsync(board, PageStart.Top, 10)).Rows.Select(r => r.PlayerId));

        var audit = JsonDocument.Parse(await running.Maker.GetStringAsync("v1/maker/audit")).RootElement.GetProperty("entries");
        // The newest entry comes first. Only calls that changed something are listed: the repeated
        // ban (409) and the two repeated deletes (404) leave no entry.
        Assert.Equal(["remove-score", "unban", "ban"], audit.EnumerateArray().Select(e => e.GetProperty("action").GetString()));
        var page = await running.Maker.GetStringAsync("maker/audit");
        // One token ended because the cheat had signed in once before the ban, and the later
        // attempt was refused.
        Assert.Contains("<bdi>score &lt;999&gt; in a second (2 scores held, 1 tokens ended)</bdi>", page);
    }

    [Fact]
    public async Task Sign_out_ends_one_token_and_the_maker_ends_them_all()
    {
        await using var running = await RunningServer.StartAsync();
        var phone = running.Client();
        var id = (await phone.SignInAsync(Device(3))).PlayerId;
        var laptop = running.Client();
        await laptop.SignInAsync(Device(3));
        // Kept so that it can be put back after the sign-out; the calls that follow then present
        // the ended token, which shows that the server itself refuses it.
        var old = phone.Token!;
        await phone.SignOutAsync();
        phone.Token = old;
        Assert.Equal(HttpStatusCode.Unauthorized, (await Assert.ThrowsAsync<GamesApiException>(() => phone.LoadScoresAsync("b", PageStart.Top, 5))).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Assert.ThrowsAsync<GamesApiException>(() => phone.SignOutAsync())).Status);
        // The second sign-in of the same player has its own token, which the phone's sign-out must
        // leave working.
        await laptop.ReportScoreAsync("b", 3);

        var revoked = await running.Maker.PostAsync($"v1/maker/players/{id}/revoke-tokens", null);
        // The count is 1, not 2, because the phone's token had already ended.
        Assert.Contains("ended 1 tokens", await revoked.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.Unauthorized, (await Assert.ThrowsAsync<GamesApiException>(() => laptop.ReportScoreAsync("b", 4))).Status);
    }

    [Fact]
    public async Task The_page_s_forms_act_for_a_signed_in_maker_and_refuse_another_origin()
    {
        await using var running = await RunningServer.StartAsync();
        var player = running.Client();
        var id = (await player.SignInAsync(Device(4))).PlayerId;
        using var browser = new HttpClient(new HttpClientHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = running.Server.BaseAddress };
        var signIn = await browser.PostAsync(MakerPages.SignInPath, new FormUrlEncodedContent(new Dictionary<string, string> { ["key"] = RunningServer.MakerKey }));
        var cookie = signIn.Headers.GetValues("Set-Cookie").Single().Split(';')[0];

        // Builds a new request for each call, since an HttpRequestMessage can be sent only once. A
        // null origin leaves the header out.
        HttpRequestMessage Form(string action, string? origin)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, "maker/moderation")
            {
                Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["action"] = action, ["player"] = id, ["reason"] = "test" }),
            };
            request.Headers.Add("Cookie", cookie);
            if (origin != null) request.Headers.Add("Origin", origin);
            return request;
        }
        // The cookie is valid here, so the foreign Origin alone must cause the refusal.
        var forged = await browser.SendAsync(Form("ban", "http://evil.example"));
        Assert.Equal(HttpStatusCode.Forbidden, forged.StatusCode);
        // GetLeftPart gives scheme, host and port with no trailing slash, the form in which a
        // browser writes Origin.
        var banned = await browser.SendAsync(Form("ban", running.Server.BaseAddress.GetLeftPart(UriPartial.Authority)));
        Assert.Equal(HttpStatusCode.Redirect, banned.StatusCode);
        Assert.StartsWith("/maker/moderation?done=banned", banned.Headers.Location?.OriginalString);
        // Without an Origin header the form is still handled: the answer is a redirect reporting a
        // failed action, not a 403.
        var unknown = await browser.SendAsync(Form("delete-everything", null));
        Assert.StartsWith("/maker/moderation?failed=", unknown.Headers.Location?.OriginalString);
        // Shows that the ban sent from the form really took hold, beyond the redirect that
        // announced it.
        Assert.Equal(HttpStatusCode.Forbidden, (await Assert.ThrowsAsync<GamesApiException>(() => running.Client().SignInAsync(Device(4)))).Status);
    }
}
