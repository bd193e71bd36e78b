/*
 * Runs the cross-promotion module against a companion server and follows a promoted game from
 * catalogue download through icon cache to the wall, and from tap to counted install. PromoSession
 * prepares the store, cached icons, installed packages and faults up front, because the start
 * itself triggers the download, the payout for tapped games and the report of pending installs.
 * Tests then poll with WaitFor, or Idle for a while when nothing should happen, and compare the
 * module's lists, the preference store and the requests made. StoredGames is the persisted list;
 * UsableGames and DisplayGames are rebuilt as narrower selections.
 */
using Pelorin.Server.Storage;
using Pelorin.Services.Storage;
using Pelorin.Tests.Harness;
using Pelorin.UI;

namespace Pelorin.Tests.CrossPromo;

[Collection(GameCollection.Name)]
public sealed class CrossPromoTests
{
    static readonly string[] Catalogue =
    [
        "com.pelorin.crownkeep", "com.pelorin.treasuretides", "com.pelorin.luckyspin", "com.pelorin.keyquest",
        "com.pelorin.giftrush", "com.pelorin.trophyrun", "com.pelorin.starhop",
    ];

    /// <summary>
    /// An empty list would satisfy All, so the count is checked first; IconPending covers a
    /// download still under way.
    /// </summary>
    static bool AllIcons(PromoSession s) => s.Promo.StoredGames.Count > 0 && s.Promo.StoredGames.All(g => g.IsDone()) && !s.Promo.IconPending;

    [Fact]
    public void The_catalogue_is_fetched_its_icons_cached_as_png_and_the_wall_shows_one_game_per_group()
    {
        using var server = new CompanionServer();
        using var s = new PromoSession(server);

        Assert.True(s.WaitFor(() => AllIcons(s) && s.Promo.UsableGames.Count == 7), "the icons were never all cached");
        Assert.Equal(Catalogue, s.Promo.StoredGames.Select(g => g.pkg_name));
        foreach (var game in s.Promo.StoredGames)
        {
            var image = Pelorin.Engine.Web.RgbaImage.Decode(File.ReadAllBytes(s.Promo.IconPath(game)), out _);
            Assert.Equal((192, 192), (image!.Width, image.Height));
        }
        // The list survives in the preference store.
        PreferenceStore.Flush();
        // This reads the underlying store directly, which is why pending writes had to be flushed
        // first.
        Assert.Contains("com.pelorin.starhop", s.Store.GetString(CrossPromoController.MoreGameKey));

        // The main menu offers the wall with the number of games not installed.
        var menu = s.Module<MainMenuController>();
        MsgBus.SendNil(MessageId.OpenMain);
        Assert.True(s.WaitFor(() => menu.Main?._MoreGameBtn is { Visible: true }), "the more-games button never showed");
        Assert.Equal("7", menu.Main!._MoreGameBtn!.Title);

        Assert.True(s.Click("MainWnd/_MoreGameBtn"));
        Assert.True(s.WaitFor(() => s.Promo.Wall?.List is { NumItems: 6 } list
            && list.Children.All(c => ((GComponent)c).GetChild("icon") is GLoader { Texture: not null })), "the wall never showed its icons");
        // Seven usable games come down to six rows with six different groups. Order has to be a
        // permutation of 0 to 5, so no row is repeated or lost.
        var shown = Enumerable.Range(0, 6).Select(i => s.Promo.Wall!.GameAt(i)!).ToList();
        Assert.Equal(6, shown.Select(g => g.game_group).Distinct().Count());
        Assert.Single(shown, g => g.game_group == 6);
        Assert.Equal(Enumerable.Range(0, 6), s.Promo.Wall!.Order.OrderBy(i => i));
    }

    /// <summary>
    /// Key under which the server books this device's installs, and the text expected after the bar
    /// in the report's query.
    /// </summary>
    const string DeviceTag = "desktop-analytics-key";

    [Fact]
    public void An_installed_game_is_never_added_nor_shown_and_this_app_is_never_usable()
    {
        using var server = new CompanionServer();
        using var s = new PromoSession(server, installed: ["com.pelorin.keyquest"], stored: st => PromoSession.StoreGames(st,
            PromoSession.Game(900, "com.pelorin.game", 9, img: 1), PromoSession.Game(901, "com.pelorin.old", 10, img: 1)),
            settings: new() { ["crossPromo.host"] = "" }, cachedIcons: [900, 901]);
        // 900 is this app itself; 901 is installed later, while the game runs.
        s.Promo.MergeList(JsonUtil.fromJson<List<MoreGame>>(
            """[{"id":104,"pkg_name":"com.pelorin.keyquest","game_group":4},{"id":105,"pkg_name":"com.pelorin.giftrush"},{"id":106,"pkg_name":null,"name":null}]""")!);
        // The merge drops 104 because its package is installed, keeps 105, and turns the null
        // strings of 106 into empty ones.
        Assert.DoesNotContain(s.Promo.StoredGames, g => g.id == 104);
        Assert.Contains(s.Promo.StoredGames, g => g.id == 105);
        Assert.Equal(("", ""), s.Promo.StoredGames.Where(g => g.id == 106).Select(g => (g.pkg_name, g.name)).Single());

        s.Install("com.pelorin.old");
        s.Promo.RebuildUsable();
        s.Promo.RebuildDisplay();
        // Once installed, 901 is still usable and is counted by InstalledCount, but it leaves the
        // display list, so the lists have to be rebuilt after an install.
        Assert.Equal([901], s.Promo.UsableGames.Select(g => g.id));
        Assert.Empty(s.Promo.DisplayGames);
        Assert.Equal(1, s.Promo.InstalledCount);
    }

    [Fact]
    public void Two_tapped_games_installed_since_the_last_run_pay_download_steps_1_and_2_and_are_reported_once()
    {
        using var server = new CompanionServer(publishCatalogue: false);
        // Games 1 and 3 are both tapped and installed; game 2 is tapped but absent. The start pays
        // one step per installed game, however many taps it had, then clears those two click
        // counts and leaves game 2's at 1.
        using var s = new PromoSession(server, installed: ["com.a", "com.c"], stored: st => PromoSession.StoreGames(st,
            PromoSession.Game(1, "com.a", 1, img: 1, clicks: 2), PromoSession.Game(2, "com.b", 2, img: 1, clicks: 1),
            PromoSession.Game(3, "com.c", 3, img: 1, clicks: 1)));

        Assert.Equal(["Download,1,True", "Download,2,True"], s.Heard.Of(MessageId.CompleteTask).Where(t => t.StartsWith("Download", StringComparison.Ordinal)));
        Assert.Equal([0, 1, 0], s.Promo.StoredGames.Select(g => g._ClickNum));
        // The stored count returns to 0 once the server has acknowledged the report; the default
        // of -1 keeps a missing key from passing for that 0.
        Assert.True(s.WaitFor(() => PreferenceStore.GetInt(CrossPromoController.MatrixNewUserKey, -1) == 0 && !s.Promo.ReportInFlight));
        Assert.Single(s.Requests("matrix_game"));
        Assert.Equal(2, Installs(server));
        // The report names this game, so the maker's table counts them for it.
        Assert.Equal([new GameInstalls("com.pelorin.game", 2)], WonByGame(server));
    }

    /// <summary>
    /// Returns -1 when the log stores are not registered, which keeps that case apart from a true
    /// count of 0.
    /// </summary>
    static long Installs(CompanionServer server) => server.Server.Services.GetService(typeof(LogStores)) is LogStores stores
        ? stores.Installs.GetInstallsAsync(DeviceTag).GetAwaiter().GetResult() : -1;

    static IReadOnlyList<GameInstalls> WonByGame(CompanionServer server) =>
        ((LogStores)server.Server.Services.GetService(typeof(LogStores))!).Installs.InstallsByGameAsync(0, int.MaxValue).GetAwaiter().GetResult();

    /// <summary>
    /// One pending install plus two new ones makes 3 kept under a fault; the clean case reports 1,
    /// clears it, then reports 2 and ends at 0.
    /// </summary>
    [Theory]
    [InlineData(Fault.None, 0)]
    [InlineData(Fault.ServerError, 3)]
    [InlineData(Fault.NeverAnswers, 3)]
    [InlineData(Fault.Truncated, 3)]
    public void Installs_are_kept_until_the_ranking_server_answers_exactly_Ok(Fault fault, int kept)
    {
        using var server = new CompanionServer(publishCatalogue: false);
        var faults = new FaultHandler().On("matrix_game", fault);
        // One install left unacknowledged by an earlier run: the start reports it; two more are won afterwards.
        using var s = new PromoSession(server, faults: faults, timeout: TimeSpan.FromSeconds(1.5),
            stored: st => st.SetInt(CrossPromoController.MatrixNewUserKey, 1));
        Assert.True(s.WaitFor(() => !s.Promo.ReportInFlight && s.Requests("matrix_game").Any()));
        Assert.Equal(fault == Fault.None ? 0 : 1, PreferenceStore.GetInt(CrossPromoController.MatrixNewUserKey, -1));
        MsgBus.SendInt(MessageId.UpdateMatrixGame, 2);
        Assert.True(s.WaitFor(() => !s.Promo.ReportInFlight && s.Requests("matrix_game").Count() == 2));
        Assert.Equal(kept, PreferenceStore.GetInt(CrossPromoController.MatrixNewUserKey, -1));
        Assert.Equal(fault == Fault.None ? 3 : 0, Installs(server));
        var last = Uri.UnescapeDataString(s.Requests("matrix_game").Last());
        // Unacknowledged installs are sent again together with new ones, as a single sum: 1 + 2 =
        // 3 after a failure, just the new 2 after a success.
        Assert.EndsWith((fault == Fault.None ? "?log=2|" : "?log=3|") + DeviceTag + "&game=com.pelorin.game", last);
    }

    [Fact]
    public void A_new_record_version_fetches_the_icon_again_and_an_unchanged_one_does_not()
    {
        using var server = new CompanionServer();
        // Icons cached by an earlier run: 101 at version 0 (the host now lists 1), 102 at the listed version.
        using var s = new PromoSession(server, cachedIcons: [101, 102], stored: st => PromoSession.StoreGames(st,
            PromoSession.Game(101, "com.pelorin.crownkeep", 1, version: 0, img: 1),
            PromoSession.Game(102, "com.pelorin.treasuretides", 2, version: 1, img: 1)));
        Assert.True(s.WaitFor(() => AllIcons(s) && s.Promo.StoredGames.Count == 7));
        // Stored version 0 against listed 1 makes 101 download despite its cached file and img
        // flag; 102 matches and is skipped. The record then takes over the listed version, or the
        // icon would be fetched again at the next start.
        Assert.Single(s.Requests("icon_ms/101_s.png"));
        Assert.Empty(s.Requests("icon_ms/102_s.png"));
        Assert.Equal(1, s.Promo.StoredGames[0].version);
    }

    [Theory]
    [InlineData(50, false)]
    [InlineData(51, true)]
    public void With_50_MB_or_less_free_nothing_is_downloaded(long freeMb, bool downloads)
    {
        using var server = new CompanionServer();
        using var s = new PromoSession(server, freeSpaceMb: freeMb);
        // Where nothing is expected there is no condition to wait for, so the test idles a second
        // to give an unwanted request time to appear.
        if (downloads) Assert.True(s.WaitFor(() => AllIcons(s)));
        else s.Idle(1);
        Assert.Equal(downloads, s.Requests("/promo/").Any());
        Assert.Equal(downloads ? 7 : 0, s.Promo.UsableGames.Count);
    }

    [Theory]
    [InlineData("cfg/more_game.json", Fault.ServerError)]
    [InlineData("cfg/more_game.json", Fault.Truncated)]
    [InlineData("cfg/more_game.json", Fault.Oversized)]
    [InlineData("cfg/more_game.json", Fault.NeverAnswers)]
    [InlineData("cfg/GetGameCount.json", Fault.NeverAnswers)]
    public void A_failed_list_download_leaves_the_stored_list_as_it_was(string file, Fault fault)
    {
        using var server = new CompanionServer();
        using var s = new PromoSession(server, faults: new FaultHandler().On(file, fault), timeout: TimeSpan.FromSeconds(1.5),
            cachedIcons: [7], stored: st => PromoSession.StoreGames(st, PromoSession.Game(7, "com.kept", 1, img: 1)));
        Assert.True(s.WaitFor(() => s.Requests(file).Any()));
        // Two seconds outlast the 1.5-second timeout, so a request that gets no answer has failed
        // by the time the list is checked.
        s.Idle(2);
        Assert.Equal([7], s.Promo.StoredGames.Select(g => g.id));
        Assert.Empty(s.Requests("icon_ms"));
    }

    [Fact]
    public void A_failed_icon_stops_the_chain_until_the_next_start()
    {
        using var server = new CompanionServer();
        using var s = new PromoSession(server, faults: new FaultHandler().On("icon_ms/102_s.png", Fault.ServerError));
        Assert.True(s.WaitFor(() => s.Requests("icon_ms/102_s.png").Any()));
        s.Idle(1);
        // Icons are fetched one after another in list order: 101 succeeds, 102 fails, and the five
        // behind it are not asked for, which gives two requests and a single usable game.
        Assert.Equal([1, 0, 0, 0, 0, 0, 0], s.Promo.StoredGames.Select(g => g.img));
        Assert.Equal(2, s.Requests("icon_ms/").Count());
        Assert.Equal([101], s.Promo.UsableGames.Select(g => g.id));
        Assert.False(File.Exists(Path.Combine(s.H.DataDir, CrossPromoController.IconFolderName, "102_s.png")));
    }

    [Fact]
    public void A_corrupt_stored_list_is_replaced_by_an_empty_one()
    {
        using var log = new LogCapture();
        // The JSON breaks off in the middle of an object, so parsing fails; the module logs an
        // error and starts with no games, in which case the wall reports that it can't open.
        using var s = new PromoSession(null, stored: st => st.SetString(CrossPromoController.MoreGameKey, "{\"target\":[{\"id\":"));
        Assert.Empty(s.Promo.StoredGames);
        Assert.False(MsgBus.SendNil(MessageId.MoreGameCanOpen)!.AsBool());
        Assert.Contains(log.Errors, e => e.Contains("stored promoted games unreadable", StringComparison.Ordinal));
    }
}
