/*
 * Plays the more-games wall in a headless game and reads the outcome from the launcher, the
 * recorded messages, the clipboard and the stored preferences. Each test boots its session through
 * WithTwoGames, which leaves a game list behind as if from an earlier run. The wall tests then
 * call OpenWall, which returns only once the list is filled, so that items can be tapped at once.
 * Input goes in at the backend or by window path, and its effects are read after frames have run.
 */
using Pelorin.Engine;
using Pelorin.Tests.Harness;
using Pelorin.UI;

namespace Pelorin.Tests.CrossPromo;

/// <summary>The wall as a player uses it, and the share and follow-us actions that feed the tasks.</summary>
[Collection(GameCollection.Name)]
public sealed class WallTests
{
    /// <summary>
    /// Three games are stored, so a test sees two on the wall only after installing one. The empty
    /// host given here replaces the session's own, because extra settings are applied last; the
    /// list then comes from the store and the icons from the cached files.
    /// </summary>
    static PromoSession WithTwoGames(CompanionServer? server = null, string[]? installed = null) =>
        new(server, installed: installed, cachedIcons: [1, 2, 3], settings: new() { ["crossPromo.host"] = "" },
            stored: st => PromoSession.StoreGames(st, PromoSession.Game(1, "com.a.one", 1, img: 1),
                PromoSession.Game(2, "com.b.two", 2, img: 1), PromoSession.Game(3, "com.c.three", 3, img: 1)));

    /// <summary>
    /// The callback travels with the open message and is called with a bool when the wall closes.
    /// </summary>
    static MoreGameWnd2 OpenWall(PromoSession s, Action<bool>? closed = null)
    {
        MsgBus.SendCallBackBool(MessageId.MoreGameOpen, closed);
        var wall = s.Promo.Wall!;
        // Waits in real time, up to the default ten seconds, for both a filled list and no web
        // request in flight.
        Assert.True(s.WaitFor(() => wall.List is { NumItems: > 0 } && s.H.Host.Web.InFlight == 0), "the wall never filled");
        s.H.AdvanceSeconds(0.5);
        return wall;
    }

    /// <summary>A player's tap on <paramref name="o"/>, through the host's frame loop.</summary>
    static void Tap(PromoSession s, GObject o)
    {
        // The injected click is handled only as frames run, so the steps must follow before a test
        // reads its effect.
        s.H.Backend.InjectClick(GRoot.Instance!.ScreenPositionOf(o));
        s.H.Step(3);
    }

    [Fact]
    public void Tapping_a_game_counts_the_tap_and_opens_its_store_page_with_the_referrer()
    {
        using var s = WithTwoGames(installed: ["com.c.three"]);
        var wall = OpenWall(s);
        Assert.Equal(2, wall.List!.NumItems);
        var desc = (GTextField)wall.Root!.FindDescendant("_DescLab")!;
        // One of the three stored games is installed, hence 1/3 here and two items in the list.
        Assert.Contains("[color=#ff0000]1/3[/color]", desc.Text);

        var item = wall.List.GetChildAt(0);
        // The item carries the game object itself, so the count raised by the tap can be read from
        // it afterwards.
        var game = (MoreGame)item.Data!;
        Tap(s, item);

        Assert.Equal(1, game._ClickNum);
        var opened = s.Launcher.Launches.Single().Arguments.Last();
        Assert.Equal("https://store.pelorin.example/store/apps/details?id=" + game.pkg_name
            + "&referrer=utm_source=com_pelorin_game&utm_medium=com_pelorin_game&utm_term=com_pelorin_game"
            + "&utm_content=com_pelorin_game&utm_campaign=com_pelorin_game", opened);
        Assert.Contains("JumMoreGame," + game.pkg_name, s.Heard.Of(MessageId.UmengLog));
        // Flushed first, so that the count is checked in the saved JSON as well as on the object.
        PreferenceStore.Flush();
        Assert.Contains("\"_ClickNum\":1", s.Store.GetString(CrossPromoController.MoreGameKey));
    }

    [Fact]
    public void A_tapped_game_found_installed_when_the_wall_is_built_again_pays_one_step()
    {
        using var s = WithTwoGames();
        var wall = OpenWall(s);
        var game = (MoreGame)wall.List!.GetChildAt(0).Data!;
        Tap(s, wall.List.GetChildAt(0));
        s.Install(game.pkg_name);
        // The desktop entry written after the tap makes the game count as installed. The refresh
        // does its work within the call: no frame runs before the checks, yet the list falls from
        // 3 to 2 and the tap count returns from 1 to 0.
        MsgBus.SendNil(MessageId.RefashMoreGame);
        Assert.Single(s.Heard.Of(MessageId.CompleteTask), "Download,1,True");
        Assert.Equal(2, wall.List.NumItems);
        Assert.Equal(0, game._ClickNum);
    }

    [Fact]
    public void Escape_closes_the_wall_and_its_opener_hears_it()
    {
        using var s = WithTwoGames();
        var heard = new List<bool>();
        var wall = OpenWall(s, heard.Add);
        s.H.Backend.InjectKey(KeyCode.Escape);
        Assert.True(s.WaitFor(() => !wall.IsOpen()));
        // Exactly one call, with true: a second notice to the opener would fail here too.
        Assert.Equal([true], heard);
    }

    [Fact]
    public void The_description_closes_the_wall_and_then_opens_the_tasks()
    {
        using var s = WithTwoGames();
        var wall = OpenWall(s);
        Assert.True(s.Click("MoreGameWnd2/_DescLab"));
        // The click alone must not open the tasks; the message may come only once the wall has
        // closed.
        Assert.Equal(0, s.Heard.Count(MessageId.OpenTaskWnd));
        Assert.True(s.WaitFor(() => !wall.IsOpen()));
        Assert.Equal(1, s.Heard.Count(MessageId.OpenTaskWnd));
        Assert.Contains("JumpTask,MoreGameToTaskWnd", s.Heard.Of(MessageId.UmengLog));
    }

    [Fact]
    public void Follow_us_opens_the_channel_and_sharing_copies_the_text_each_counting_a_task()
    {
        using var s = WithTwoGames();
        OpenWall(s);
        Assert.True(s.Click("MoreGameWnd2/_StartBtn"));
        s.H.Step(2);
        Assert.Equal("https://video.pelorin.example/@pelorin", s.Launcher.Launches.Single().Arguments.Last());
        Assert.Contains("Youtube,1,True", s.Heard.Of(MessageId.CompleteTask));
        Assert.Contains("youtube,任务点击跳转YOUTUBE", s.Heard.Of(MessageId.UmengLog));

        Assert.True(s.Click("MoreGameWnd2/_MoreBtn"));
        s.H.Step(2);
        // The recorder still holds the channel's launch, so the newest one is taken.
        Assert.Equal("https://store.pelorin.example/store/apps/dev?id=pelorin", s.Launcher.Launches.Last().Arguments.Last());

        // Sharing answers 0 within the call, so the clipboard is read without running a frame.
        Assert.Equal(0, MsgBus.SendNil(MessageId.OnShare)!.AsInt());
        Assert.Equal(Pelorin.Localization.Get("据说IQ 130的才能可以达到这个水平!"), s.H.Backend.GetClipboard());
        Assert.Contains("Daily_Share,1,True", s.Heard.Of(MessageId.CompleteTask));
    }

    [Theory]
    [InlineData(0, true, "3")]
    [InlineData(1, true, "2")]
    [InlineData(3, false, "")]
    public void The_menu_button_counts_the_games_not_installed_and_hides_when_none_are_left(int installedCount, bool visible, string title)
    {
        string[] all = ["com.a.one", "com.b.two", "com.c.three"];
        // The slice installs the first so many packages: with 1, two games remain and the title is
        // "2"; with 3, none remain and only the hidden button is checked.
        using var s = WithTwoGames(installed: all[..installedCount]);
        var menu = s.Module<MainMenuController>();
        MsgBus.SendNil(MessageId.OpenMain);
        s.H.AdvanceSeconds(1);
        var button = menu.Main!._MoreGameBtn!;
        Assert.Equal(visible, button.Visible);
        if (visible) Assert.Equal(title, button.Title);
    }
}
