/*
 * Checks what the window manager does for its windows as a group: banner placement, choice of the
 * top window, idle reminders, click feedback, and passing on coin, language and tick updates.
 * Probes bound to message ids record what the manager sends, while messages sent by a test show
 * what it handles. The timing tests call the manager's OnUpdate directly with chosen millisecond
 * steps, which makes the limits exact. The pooled tap effect needs real frames and uses the
 * harness clock instead.
 */
using Pelorin.Tests.Harness;
using Pelorin.UI;
using static Pelorin.Tests.Windows.WindowKit;

namespace Pelorin.Tests.Windows;

[Collection(GameCollection.Name)]
public sealed class WindowManagerTests
{
    /// <summary>Ticks the manager by hand in 16 ms steps (frames are not run, so nothing else ticks it).</summary>
    static void Tick(int times, int tick = 16)
    {
        for (int i = 0; i < times; i++) Manager.OnUpdate(tick);
    }

    /// <summary>
    /// Heard holds message names as text, so the id is compared by its enum name.
    /// </summary>
    static int Count(ProbeRegistry p, MessageId id) => p.Heard.Count(x => x == id.ToString());

    [Fact]
    public void With_no_window_open_no_banner_placement_is_sent()
    {
        using var h = Boot();
        var probe = new ProbeRegistry().Record(MessageId.AdsPos);
        Assert.Null(Manager.TopWindow());
        // 40 ticks of 16 ms are 640 ms, well past the 100 ms banner interval, so the silence comes
        // from having no window.
        Tick(40);
        Assert.Empty(probe.Heard);
    }

    [Fact]
    public void The_banner_is_placed_only_once_more_than_100_ms_have_passed()
    {
        using var h = Boot();
        int sent = -1;
        var probe = new ProbeRegistry();
        probe.Bind(MessageId.AdsPos, m => { sent = ((MsgInt)m)._Int; return null; });
        new TestWindow("Plain", banner: 6).Open();
        // Booting may have left some time on the banner timer, so this ticks until the first
        // message and starts the exact checks from a timer at 0. Eight ticks, 128 ms, are enough
        // even from zero.
        for (int i = 0; i < 8 && sent < 0; i++) Tick(1);
        Assert.Equal(6, sent);
        Assert.Equal(0, Manager.BannerTime);

        sent = -1;
        // Exactly 100 ms must not send; the next 16 ms make 116 and do. The timer then restarts at
        // 0 and does not carry the extra 16 over.
        Tick(1, 100);
        Assert.Equal(-1, sent);
        Tick(1);
        Assert.Equal(6, sent);
        Assert.Equal(0, Manager.BannerTime);

        // In 16 ms steps the seventh tick (112 ms) is the first above 100.
        sent = -1;
        Tick(6);
        Assert.Equal(-1, sent);
        Tick(1);
        Assert.Equal(6, sent);
    }

    /// <summary>
    /// Each case lists banner values from the lowest window to the top one, then the index expected
    /// to decide. 255 defers to the window below, but only above index 1: in { 4, 6, 255, 255 } two
    /// windows are passed over and 6 decides, while in { 255, 255, 255 } the search stops at index
    /// 1 although it holds 255 too. A 0 does not defer.
    /// </summary>
    public static TheoryData<int[], int> TopCases => new()
    {
        { new[] { 4 }, 0 },
        { new[] { 4, 255 }, 1 },
        { new[] { 4, 6, 255, 255 }, 1 },
        { new[] { 4, 255, 8 }, 2 },
        { new[] { 255, 255, 255 }, 1 },
        { new[] { 4, 0, 255 }, 1 },
    };

    [Theory]
    [MemberData(nameof(TopCases))]
    public void The_top_window_is_the_highest_that_does_not_defer_and_the_two_lowest_always_decide(int[] banners, int expected)
    {
        using var h = Boot();
        var windows = banners.Select(b => new TestWindow("Plain", banner: b)).ToArray();
        foreach (var w in windows) w.Open();
        Assert.Same(windows[expected], Manager.TopWindow());
    }

    [Fact]
    public void Idle_message_after_30_s_then_every_2_2_s_and_the_first_touch_hides_the_finger_once()
    {
        using var h = Boot();
        var probe = new ProbeRegistry().Record(MessageId.NoClicksForLongTime);
        var w = new TestWindow("Plain");
        w.Open();
        // The click sets the idle time to 0, so the tick counts below start from a known point.
        Click(w.Root!.GetChild("bg")!);
        Assert.Equal(0, Manager.IdleTime);

        Tick(1875); // 30000 ms: not above the limit yet
        Assert.Equal(0, Count(probe, MessageId.NoClicksForLongTime));
        // This tick reaches 30016 ms. Sending takes 2200 off rather than clearing the timer, which
        // leaves 27816 and keeps the remainder for the next interval.
        Tick(1);
        Assert.Equal(1, Count(probe, MessageId.NoClicksForLongTime));
        Assert.True(Manager.IdleFlag);
        Tick(137); // 27816 + 2192 = 30008
        Assert.Equal(2, Count(probe, MessageId.NoClicksForLongTime));
        Tick(137); // 27808 + 2192 = 30000, not above
        Assert.Equal(2, Count(probe, MessageId.NoClicksForLongTime));
        Tick(1);
        Assert.Equal(3, Count(probe, MessageId.NoClicksForLongTime));

        // The generation shows whether the finger was hidden: the first touch after an idle
        // message raises it by one, and the next touch, with the flag already cleared, leaves it
        // alone.
        int gen = GuideFinger.Generation;
        Click(w.Root.GetChild("bg")!);
        Assert.Equal(gen + 1, GuideFinger.Generation);
        Assert.False(Manager.IdleFlag);
        Assert.Equal(0, Manager.IdleTime);
        Click(w.Root.GetChild("bg")!);
        Assert.Equal(gen + 1, GuideFinger.Generation);
    }

    [Theory]
    [InlineData("_PlainBtn", true)]
    [InlineData("bg", false)]
    public void A_click_on_a_button_plays_sound_and_vibration_and_every_click_shows_the_tap_effect(string target, bool feedback)
    {
        using var h = Boot();
        var sounds = new List<string?>();
        var vibrations = new List<(int, int)>();
        var probe = new ProbeRegistry();
        probe.Bind(MessageId.PlayClipSound, m => { sounds.Add(((MsgString)m)._Str); return null; });
        probe.Bind(MessageId.SetVibrator, m => { vibrations.Add((((MsgInt2)m)._Int, ((MsgInt2)m)._Int2)); return null; });
        // The flag is static, so it is cleared first; otherwise a value left from earlier could
        // satisfy the check below.
        RZUtilsAds.isTouch = false;
        var w = new TestWindow("Plain");
        w.Open();
        var o = w.Root!.GetChild(target)!;
        Click(o);

        // The lists are compared whole, so a press and release must give exactly one sound and one
        // vibration on a button, and none elsewhere.
        Assert.Equal(feedback ? new[] { WindowManager.ClickSound } : [], sounds);
        Assert.Equal(feedback ? new[] { (3, 140) } : [], vibrations);
        Assert.True(RZUtilsAds.isTouch, "the click tells the ads hub the player is active");
        var effect = Root.Children.Last(c => c.Name == "fasan" || (c as GComponent)?.SourceName == "fasan");
        // The target's centre is converted to root coordinates, because the effect is a child of
        // the root and not of the window.
        var at = Root.GlobalToLocal(o.LocalToGlobal(o.Size / 2f));
        Assert.Equal(at.X, effect.X, 1);
        Assert.Equal(at.Y, effect.Y, 1);
        // An effect that took touches would catch the next click at the same spot.
        Assert.False(effect.Touchable);
        Assert.Equal(FaSan.RenderLayer, UiUtils.GetLayer(effect));
    }

    [Fact]
    public void The_tap_effect_goes_back_to_its_pool_after_a_second_and_is_reused_in_place()
    {
        using var h = Boot();
        var w = new TestWindow("Plain");
        w.Open();
        Click(w.Root!.GetChild("bg")!);
        var pool = PoolManager.PoolOf(typeof(FaSan))!;
        Assert.Equal(0, pool.FreeCount);
        // Just over the effect's one second, after which the pool has one free object.
        h.AdvanceSeconds(1.05);
        Assert.Equal(1, pool.FreeCount);
        Click(w.Root.GetChild("_PlainBtn")!);
        // The free object was taken again, and the root must hold it once, not beside a second
        // copy.
        Assert.Equal(0, pool.FreeCount);
        Assert.Single(Root.Children, c => (c as GComponent)?.SourceName == "fasan");
    }

    [Fact]
    public void RefashCoin_updates_the_coin_label_of_every_open_window()
    {
        using var h = Boot();
        var a = new TestWindow("Plain");
        var b = new TestWindow("Full");
        a.Open();
        b.Open();
        // No time passes after b opens, so its show is still running; its label must be updated
        // all the same.
        var result = MsgBus.SendInt(MessageId.RefashCoin, 250);
        Assert.Equal(1, result!.AsInt());
        Assert.Equal("250", a._CoinBtn!.Title);
        Assert.Equal("250", b._CoinBtn!.Title);
    }

    [Fact]
    public void ChangeLge_refreshes_the_texts_of_every_open_window_in_list_order()
    {
        using var h = Boot();
        var a = new TestWindow("Plain");
        var b = new TestWindow("Plain");
        var closed = new TestWindow("Plain");
        a.Open();
        b.Open();
        closed.Open();
        closed.Close();
        Assert.Equal(1, MsgBus.SendNil(MessageId.ChangeLge)!.AsInt());
        // Opening gives each window one refresh. Only the two still open get a second, since a
        // closed window has left the manager's list.
        Assert.Equal((2, 2, 1), (a.Refreshed, b.Refreshed, closed.Refreshed));
    }

    [Fact]
    public void Every_open_window_is_ticked_and_one_may_close_during_its_own_tick()
    {
        using var h = Boot();
        var a = new TestWindow("Plain");
        var b = new ClosingWindow();
        var c = new TestWindow("Plain");
        a.Open();
        b.Open();
        c.Open();
        // b leaves the list in the middle of this tick. The manager must still reach c, which
        // comes after it, and must not tick a twice.
        Tick(1);
        Assert.Equal((1, 1), (a.Updates, c.Updates));
        Assert.False(b.IsOpen());
        Assert.Equal(new IWindow[] { a, c }, Manager.Windows);
    }

    sealed class ClosingWindow : WindowBase
    {
        public override string _PkgName => Package;
        /// <summary>
        /// "Plain" has no hide transition, so Close inside OnUpdate removes the window at once,
        /// while the manager is still going through its windows.
        /// </summary>
        public override string _WndName => "Plain";

        public override bool OnUpdate(int tick)
        {
            Close();
            return false;
        }
    }
}
