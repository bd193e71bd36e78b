/*
 * Checks that server.url alone is enough to give the online features their addresses. The first
 * two tests work on settings only: how OnlineSettings.Address resolves a key, and that the shipped
 * settings leave the addresses blank. The other two boot the game, once without a server, where a
 * page button must open nothing and show a toast, and once with a live CompanionServer. That last
 * test walks through the promo wall, the maker page, the version check, the crash page and the
 * leaderboard, reading the server's own stores for the results.
 */
using Pelorin.Server.Storage;
using Microsoft.Extensions.DependencyInjection;
using Pelorin.Engine;
using Pelorin.Sdk.Games;
using Pelorin.Server.Logs;
using Pelorin.Services.Storage;
using Pelorin.Tests.CrossPromo;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Online;

/// <summary>The companion server's address as the one setting that puts every online part of the game online.</summary>
[Collection(GameCollection.Name)]
public sealed class OneServerSettingTests
{
    /// <summary>
    /// Only text for the rows below; no test in this class connects to it. It has no trailing
    /// slash, so the expected addresses can append their paths directly.
    /// </summary>
    const string Server = "http://127.0.0.1:5080";

    /// <summary>
    /// A row holds the settings, the key to resolve and the expected address. Setting names are
    /// mostly written out as literals, so a changed name in OnlineSettings fails here. In the
    /// version check address the {0} must come through unfilled, while the details address ends in
    /// "id=".
    /// </summary>
    public static TheoryData<Dictionary<string, string>, string, string> Addresses => new()
    {
        // The server alone: each address is its place on the server (a trailing "/" of the server is dropped).
        { new() { ["server.url"] = Server + "/" }, OnlineSettings.PromoHostKey, Server + "/promo/" },
        { new() { ["server.url"] = Server }, OnlineSettings.RankingServerKey, Server },
        { new() { ["server.url"] = Server }, OnlineSettings.CrashServerKey, Server },
        { new() { ["server.url"] = Server }, OnlineSettings.VersionCheckKey, Server + "/store/apps/details?id={0}&hl=zh_HK" },
        { new() { ["server.url"] = Server }, OnlineSettings.DetailsUrlKey, Server + "/store/apps/details?id=" },
        { new() { ["server.url"] = Server }, OnlineSettings.MakerPageKey, Server + "/store/apps/dev?id=pelorin" },
        // A specific setting wins; blank counts as not set.
        { new() { ["server.url"] = Server, ["crashLog.server"] = "http://10.0.0.2" }, OnlineSettings.CrashServerKey, "http://10.0.0.2" },
        { new() { ["server.url"] = Server, ["crossPromo.host"] = "  " }, OnlineSettings.PromoHostKey, Server + "/promo/" },
        { new() { ["crossPromo.host"] = "http://files/" }, OnlineSettings.PromoHostKey, "http://files/" },
        // No server: empty, and a key with no place on the server never borrows it.
        { new(), OnlineSettings.PromoHostKey, "" },
        { new() { ["server.url"] = Server }, "store.youtubeChannel", "" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Each_address_defaults_to_its_place_on_the_companion_server(Dictionary<string, string> values, string key, string expected)
    {
        // Starts from empty settings, so nothing but the row's own values can influence the
        // address.
        var settings = new ProductSettings();
        foreach (var (k, v) in values) settings.Set(k, v);
        Assert.Equal(expected, OnlineSettings.Address(settings, key));
    }

    [Fact]
    public void The_shipped_settings_name_no_placeholder_host_and_leave_every_address_to_the_server()
    {
        var shipped = ProductSettings.Load(Path.Combine(AppContext.BaseDirectory, "content"), null, new Dictionary<string, string?>());
        foreach (var key in shipped.Keys)
            Assert.DoesNotContain(".example", shipped.GetString(key), StringComparison.OrdinalIgnoreCase);
        // The fallback "missing" separates a blank key from an absent one: each of these keys has
        // to be present in the shipped settings with an empty value.
        foreach (var key in new[] { OnlineSettings.ServerKey, OnlineSettings.PromoHostKey, OnlineSettings.RankingServerKey,
                     OnlineSettings.CrashServerKey, OnlineSettings.VersionCheckKey, OnlineSettings.DetailsUrlKey, OnlineSettings.MakerPageKey })
            Assert.Equal("", shipped.GetString(key, "missing"));
    }

    [Theory]
    [InlineData("rate us")]
    [InlineData("follow us")]
    public void Without_a_server_a_page_button_opens_nothing_and_says_so(string button)
    {
        // The session's launcher records what would be opened, which lets the test assert that
        // nothing was.
        using var s = Pelorin.Tests.Pause.PlaySession.Returning(2);
        if (button == "rate us") SDKUtils.inst!.JumpAppStore();
        else SDKUtils.inst!.JumpYoutubeURL("@pelorin");
        s.H.Step();
        Assert.Empty(s.Launcher.Launches);
        Assert.Contains("Not available yet", Pelorin.Tests.Settings.FeedbackAndPrivacyTests.Toasts());
        Assert.False(GamesPlatform.UsesServer);
    }

    [Fact]
    public void With_only_the_server_set_the_wall_the_crash_page_the_version_check_and_the_board_reach_it()
    {
        // The version given here is the one the version check must read back below as 1.0f.
        using var server = new CompanionServer(releaseVersion: "1.0");
        // Every specific address blank, exactly as shipped; only the server is named.
        using var s = new PromoSession(null, settings: new()
        {
            [OnlineSettings.ServerKey] = server.BaseUrl,
            [OnlineSettings.DetailsUrlKey] = "",
            [OnlineSettings.MakerPageKey] = "",
            ["store.youtubeChannel"] = "",
        });

        // The more-games wall fills from the server's promo folder.
        Assert.True(s.WaitFor(() => s.Promo.UsableGames.Count == 7), "the promo folder was never read");
        MsgBus.SendCallBackBool(MessageId.MoreGameOpen, null);
        // Waits for the list to have items and for no web request to be in flight, so the click
        // below does not meet a wall that is still loading.
        Assert.True(s.WaitFor(() => s.Promo.Wall?.List is { NumItems: > 0 } && s.H.Host.Web.InFlight == 0), "the wall never filled");
        s.H.AdvanceSeconds(0.5);
        Assert.NotEmpty(s.Requests(server.BaseUrl + "/promo/cfg/more_game.json"));
        // Its "more" button opens the server's maker page, which lists this game.
        Assert.True(s.Click("MoreGameWnd2/_MoreBtn"));
        s.H.Step(2);
        // The page address is the last argument of the latest launch. Cutting off the base address
        // leaves the path, which is then fetched to show that the opened page really exists on the
        // server.
        var makerPage = s.Launcher.Launches.Last().Arguments[^1];
        Assert.Equal(server.BaseUrl + "/store/apps/dev?id=pelorin", makerPage);
        Assert.Contains("/store/apps/details?id=com.pelorin.game", server.Get(makerPage[server.BaseUrl.Length..]));

        // The version check reads the server's store page.
        var collector = MainScript.Instance!.GameObject.GetComponent<LogCollect>()!;
        // Both conditions are needed: the check has ended, and it ended with the server's version.
        Assert.True(s.WaitFor(() => !collector.CheckingVersion && collector.LastVersion == 1.0f), "the store page was never read");

        // An error reaches the crash page.
        try { throw new InvalidOperationException("pit 77 is out of reach"); }
        catch (InvalidOperationException ex) { Log.Exception("online check", ex); }
        var crashes = ((LogStores)server.Server.Services.GetService(typeof(LogStores))!).Crashes;
        // The wait needs exactly one report. The list is asked for up to ten, so duplicates would
        // show up in the count.
        Assert.True(s.WaitFor(() => crashes.ListAsync(10).GetAwaiter().GetResult().Count == 1), "no crash report arrived");
        Assert.Contains("pit 77 is out of reach", server.Get("crashes"));

        // The board is the server's.
        Assert.True(s.WaitFor(() => GamesPlatform.IsAuthenticated), "never signed in");
        Assert.True(GamesPlatform.UsesServer);
        var board = server.Server.Services.GetRequiredService<ServiceStores>().Leaderboards;
        MsgBus.SendStringLong(MessageId.ReportScore, GameParams._LeaderboardId, 42);
        Assert.True(s.WaitFor(() => board.CountAsync(GameParams._LeaderboardId).GetAwaiter().GetResult() == 1), "the score never reached the board");
    }
}
