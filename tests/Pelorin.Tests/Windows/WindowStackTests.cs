using Pelorin.Tests.Harness;
using Pelorin.Tests.Pause;
using Pelorin.UI;
using static Pelorin.Tests.Windows.WindowKit;

namespace Pelorin.Tests.Windows;

/// <summary>
/// The window list and the screen agree on which window is on top: the one a player sees on top takes the touches,
/// and the window manager's top window (the guard the game window and the back key ask) is that same window.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class WindowStackTests
{
    /// <summary>The windows of the list whose components are on the layer, in list order, as their components.</summary>
    static List<GObject> ListedRoots() =>
        Manager.Windows.Select(w => w.GetRoot()).Where(r => r != null && r.Parent == Manager.Layer).Cast<GObject>().ToList();

    /// <summary>The layer's children that are window components, bottom first, as the layer draws them.</summary>
    static List<GObject> DrawnRoots() =>
        Manager.Layer!.Children.Where(c => Manager.Windows.Any(w => ReferenceEquals(w.GetRoot(), c))).ToList();

    /// <summary>Each component as its name and its place among the layer's children ("Plain@2").</summary>
    static List<string> Names(List<GObject> roots) => roots.Select(r => $"{r.Name}@{Manager.Layer!.GetChildIndex(r)}").ToList();

    /// <summary>Three plain full-screen windows opened one after another (the last is on top).</summary>
    static (TestWindow, TestWindow, TestWindow) OpenThree()
    {
        var windows = new[] { new TestWindow("Plain"), new TestWindow("Plain"), new TestWindow("Plain") };
        foreach (var w in windows) w.Open();
        return (windows[0], windows[1], windows[2]);
    }

    public static TheoryData<string> Raises => new() { "open again", "bring to front", "layer" };

    [Theory]
    [MemberData(nameof(Raises))]
    public void A_window_raised_over_later_ones_is_on_top_of_the_list_and_takes_the_touches(string how)
    {
        using var h = Boot();
        var (a, b, c) = OpenThree();
        h.Step(2);
        switch (how)
        {
            case "open again": a.Open(); break;
            case "bring to front": a.BringToFront(); break;
            default: Manager.Layer!.BringToFront(a.Root!); break;
        }

        Assert.Equal(Names(DrawnRoots()), Names(ListedRoots()));
        Assert.Same(a, Manager.Windows[^1]);
        Assert.Same(a, Manager.TopWindow());
        int clicks = 0;
        a.Root!.GetChild("_PlainBtn")!.OnClick.Add(() => clicks++);
        c.Root!.GetChild("_PlainBtn")!.OnClick.Add(() => clicks += 100);
        Assert.False(PlayerPointer.Click(c.Root.GetChild("_PlainBtn")), "the window that was on top is covered now");
        Assert.True(PlayerPointer.Click(a.Root.GetChild("_PlainBtn")));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Closing_the_raised_window_leaves_the_one_drawn_below_it_on_top()
    {
        using var h = Boot();
        var (a, b, c) = OpenThree();
        b.Open();
        b.Close();
        h.Step();

        Assert.Equal(Names(DrawnRoots()), Names(ListedRoots()));
        Assert.Same(c, Manager.TopWindow());
        Assert.Equal(new IWindow[] { a, c }, Manager.Windows.Where(w => w is TestWindow));
    }

    [Fact]
    public void A_level_started_under_a_gift_that_just_opened_takes_the_players_taps()
    {
        // A player back after days away: the offline gift opens a second after it is asked for.
        using var s = PlaySession.Returning(2, st => st.SetInt(CoinShopController.LoginTimeKey, TimeUtils.DayOfYear() - CoinShopController.OfflineMinDays));
        var game = s.Play();
        MsgBus.SendNil(MessageId.OpenOfflineWnd);
        Assert.True(s.H.AdvanceUntil(() => Manager.Windows[^1] is OfflineWnd { } gift && gift.IsOpen(), 120), "the gift never opened");

        // The level starts again (as the restart button does) while the gift is up: the kept game window comes to the front.
        MsgBus.SendNil(MessageId.OpenPelorin);
        Assert.True(s.H.AdvanceUntil(() => ManEventListen.Instance!.isLoadDone, 600));
        s.H.AdvanceSeconds(0.5);

        var scene = game._Man3DCtrl!;
        int pit = Enumerable.Range(0, scene.Count).First(i => scene[i]._HavePit);
        Assert.True(game.TryTapPoint(pit, out var at), "the game window is drawn on top: the pit shows");
        PlayerPointer.ClickAt(at);
        Assert.True(ReferenceEquals(scene[pit], game._SelectPitUI), "the tap on the pit the player sees selects it");
        Assert.Equal(Names(DrawnRoots()), Names(ListedRoots()));
        Assert.Same(game, Manager.TopWindow());
    }

    /// <summary>Opens a window when the level start's sound plays: after the player asked to play, before the level is built.</summary>
    sealed class OpenDuringLevelStart(WindowBase window) : HandlerRegistry
    {
        public void Arm() => Bind(MessageId.PlayClipSound, m =>
        {
            if (((MsgString)m)._Str == ManEventListen.StartSound && !window.IsOpen()) window.Open();
            return null;
        });
    }

    [Fact]
    public void A_window_that_opens_while_a_level_is_being_started_stays_above_the_game_window()
    {
        using var h = Boot();
        Assert.True(h.AdvanceUntil(() => ManEventListen.Instance?._ManGameWnd?.IsOpen() == true && ManEventListen.Instance.isLoadDone, 600));
        var game = ManEventListen.Instance!._ManGameWnd!;
        var gift = new TestWindow("Plain");
        new OpenDuringLevelStart(gift).Arm();

        MsgBus.SendNil(MessageId.OpenPelorin);
        Assert.True(h.AdvanceUntil(() => ManEventListen.Instance!.isLoadDone, 600));
        h.Step(2);

        Assert.True(gift.IsOpen());
        Assert.Same(gift, Manager.TopWindow());
        Assert.Equal(Names(DrawnRoots()), Names(ListedRoots()));
        int clicks = 0;
        gift.Root!.GetChild("_PlainBtn")!.OnClick.Add(() => clicks++);
        Assert.True(PlayerPointer.Click(gift.Root.GetChild("_PlainBtn")), "the window the player sees on top takes the touch");
        Assert.Equal(1, clicks);

        gift.Close();
        h.AdvanceSeconds(0.5);
        Assert.Same(game, Manager.TopWindow());
    }
}
