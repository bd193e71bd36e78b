/*
 * Checks a window's life from opening to closing on a headless game: layout, transitions, coin
 * counter, close button, blank area, input blocking and title. Each test boots its own harness
 * through WindowKit, opens TestWindow instances and compares their hook counters and state with
 * what the step should have caused. Time passes when a test advances the harness, so checks placed
 * right after Open or Close see a transition still running. The waits are chosen to end just
 * before or just after a duration set in the test package, so the two must change together.
 */
using System.Numerics;
using Pelorin.Tests.Harness;
using Pelorin.UI;
using static Pelorin.Tests.Windows.WindowKit;

namespace Pelorin.Tests.Windows;

/// <summary>
/// Both window test classes join one xUnit collection, so their tests run one after another. They
/// need this because the UI root and the window manager are reached through static instances.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class WindowBaseTests
{
    /// <summary>
    /// "Plain" has no transitions, so the hooks run inside Open and Close and can be counted
    /// without advancing time.
    /// </summary>
    [Fact]
    public void A_window_without_transitions_opens_and_closes_at_once_and_leaves_the_manager()
    {
        using var h = Boot();
        var w = new TestWindow("Plain");
        w.Open();
        Assert.True(w.IsOpen());
        Assert.Equal((1, 1, 1), (w.Opened, w.Shown, w.Fronted));
        Assert.Equal(1, w.BgReady);
        Assert.Contains(w, Manager.Windows);
        Assert.Same(Manager.Layer, w.Root!.Parent);
        var c = Root.Width / 2f;
        Assert.Equal(new Vector2(Root.Width, Root.Height), w.Root.Size);
        Assert.Equal(c, w.Root.X, 1);

        w.Close();
        Assert.Equal(1, w.Closed);
        Assert.False(w.IsOpen());
        Assert.Null(w.Root);
        Assert.DoesNotContain(w, Manager.Windows);

        // Closing a closed window must not run OnClose again, so the count stays at 1.
        w.Close();
        Assert.Equal(1, w.Closed);
    }

    [Fact]
    public void An_open_window_stays_centred_and_full_size_when_the_desktop_window_is_resized()
    {
        using var h = Boot();
        var w = new TestWindow("Plain");
        w.Open();
        h.Backend.Resize(540, 1170);
        // Frames have to run between the resize and the checks, so that the new size can reach the
        // root and the window.
        h.Step(2);
        Assert.Equal(new Vector2(Root.Width, Root.Height), w.Root!.Size);
        Assert.Equal(new Vector2(Root.Width / 2f, Root.Height / 2f), w.Root.Position);
        // Landscape: the root spreads to the screen's width; the window keeps the design's, centred.
        h.Backend.Resize(1280, 720);
        h.Step(2);
        // The root keeps the design height of 1280, so a 1280 by 720 screen makes it about 1280 *
        // 1280 / 720 = 2276 wide. The window's y of 640 is half of that height.
        Assert.True(Root.Width > 2000);
        Assert.Equal(new Vector2(Root.Width / 2f, 640), w.Root.Position);
        Assert.Equal(new Vector2(720, Root.Height), w.Root.Size);
    }

    /// <summary>
    /// "Full" has two shows and two hides. The test finds which show started and requires the hide
    /// of the same index on closing. The fixed seed makes the twelve choices repeatable, and both
    /// shows must turn up among them.
    /// </summary>
    [Fact]
    public void Each_close_plays_the_hide_transition_paired_with_the_show_that_played()
    {
        using var h = Boot(seed: 7);
        var w = new TestWindow("Full");
        var seen = new HashSet<int>();
        for (int round = 0; round < 12; round++)
        {
            w.Open();
            // Read again in each round, because a reopened window has a new component with its own
            // transitions.
            var a = w.Animator!;
            int shown = a.GetShow(0)!.Playing ? 0 : 1;
            Assert.True(a.GetShow(shown)!.Playing);
            seen.Add(shown);
            // The shows last 0.3 s and the hides 0.25 s, so waits of 0.35 s and 0.3 s let each one
            // finish. OnShown is expected once per round.
            h.AdvanceSeconds(0.35);
            Assert.Equal(round + 1, w.Shown);

            w.Close();
            Assert.True(a.GetHide(shown)!.Playing, $"round {round}: show {shown} pairs with hide {shown}");
            Assert.False(a.GetHide(1 - shown)!.Playing);
            Assert.True(w.IsOpen(), "still open while the hide transition runs");
            h.AdvanceSeconds(0.3);
            Assert.False(w.IsOpen());
            Assert.Equal(round + 1, w.Closed);
        }
        Assert.Equal(2, seen.Count);
    }

    /// <summary>
    /// A lone up_in is played and holds OnShown back until it ends, so Shown is 0 right after Open.
    /// A lone left_in is not used: the window counts as shown at once and also closes at once.
    /// </summary>
    [Theory]
    [InlineData("UpOnly", true)]
    [InlineData("LeftOnly", false)]
    public void With_one_show_transition_only_up_in_is_ever_chosen(string wnd, bool animates)
    {
        using var h = Boot();
        var w = new TestWindow(wnd);
        w.Open();
        Assert.Equal(animates ? 0 : 1, w.Shown);
        // The show at index 0 may be missing, as with "LeftOnly", and a missing one counts as not
        // playing.
        Assert.Equal(animates, w.Animator!.GetShow(0)?.Playing ?? false);
        h.AdvanceSeconds(0.35);
        Assert.Equal(1, w.Shown);

        w.Close();
        Assert.Equal(animates, w.IsOpen());
        h.AdvanceSeconds(0.25);
        Assert.False(w.IsOpen());
    }

    [Fact]
    public void Open_on_an_open_window_replays_the_show_and_brings_it_to_the_front_without_rebuilding()
    {
        using var h = Boot();
        var a = new TestWindow("Plain");
        var b = new TestWindow("Plain");
        a.Open();
        b.Open();
        var root = a.Root;
        // Child index 1 of two is the top, so b covers a until a is opened again.
        Assert.Equal(1, Manager.Layer!.GetChildIndex(b.Root!));

        a.Open();
        Assert.Same(root, a.Root);
        // Opened stays at 1 because the component is kept, while OnShown and OnFront run a second
        // time.
        Assert.Equal((1, 2, 2), (a.Opened, a.Shown, a.Fronted));
        Assert.Equal(1, Manager.Layer.GetChildIndex(a.Root!));
        // The list follows the screen: the window drawn on top is the last one.
        Assert.Equal(new IWindow[] { b, a }, Manager.Windows);
    }

    [Fact]
    public void A_window_reopened_after_closing_gets_a_fresh_component()
    {
        using var h = Boot();
        var w = new TestWindow("Plain");
        w.Open();
        var first = w.Root!;
        w.Close();
        w.Open();
        Assert.True(first.IsDisposed);
        Assert.NotSame(first, w.Root);
        Assert.Equal(2, w.Opened);
    }

    /// <summary>
    /// The cases start from 100 coins: 109 is a gain of 9 and pulses, 110 is a gain of 10 and does
    /// not, 40 is a loss and pulses, and an unchanged 100 does nothing.
    /// </summary>
    [Theory]
    [InlineData(109, true)]
    [InlineData(110, false)]
    [InlineData(40, true)]
    [InlineData(100, false)]
    [InlineData(101, true)]
    public void The_coin_icon_pulses_on_a_loss_or_a_gain_below_ten(int next, bool pulses)
    {
        using var h = Boot();
        var w = new TestWindow("Plain");
        w.Open();
        w.OnCoinChanged(100);
        // Setting the starting balance may itself start a pulse; the wait lets the icon return to
        // scale 1, so a tween found later belongs to the second change.
        h.AdvanceSeconds(0.3);
        var icon = w.CoinIcon!;
        Assert.Equal(Vector2.One, icon.Scale);

        w.OnCoinChanged(next);
        Assert.Equal(next.ToString(), w._CoinBtn!.Title);
        Assert.Equal(next, w.ShownCoins);
        Assert.Equal(pulses, GTween.IsTweening(icon, TweenProperty.Scale));
        if (!pulses) return;
        h.AdvanceSeconds(0.1);
        Assert.True(icon.ScaleX > 1.6f, $"near the peak of 1.8 after 0.1 s, was {icon.ScaleX}");
        // By now 0.22 s have passed since the change, and the pulse must have ended at the normal
        // scale.
        h.AdvanceSeconds(0.12);
        Assert.Equal(1f, icon.ScaleX, 3);
    }

    [Fact]
    public void The_coin_button_shows_the_balance_opens_the_shop_and_records_the_icon_position()
    {
        using var h = Boot();
        // The probe has to answer GetCoin before the window opens, because the title is checked
        // straight after Open with no later coin message.
        var probe = new ProbeRegistry().Record(MessageId.GetCoin, () => MsgRstInt.Create(320)).Record(MessageId.OpenShop);
        var w = new TestWindow("Plain");
        w.Open();
        Assert.Equal("320", w._CoinBtn!.Title);
        var icon = w.CoinIcon!;
        Assert.Equal(icon.LocalToRoot(icon.Size / 2f), w.CoinIconPos);
        // The button starts at x 480 and is 220 wide, so its icon's centre has to lie between 480
        // and 700.
        Assert.InRange(w.CoinIconPos.X, 480, 700);

        Click(w._CoinBtn);
        Assert.Contains("OpenShop", probe.Heard);
    }

    /// <summary>
    /// A closing window's coin counter over the same counter of the window below is hidden for the close (one counter
    /// stays put instead of two side by side), and shown again when the window opens again during the close; a counter
    /// below with another count, or none at its place, leaves it as it is.
    /// </summary>
    [Theory]
    [InlineData("same", true)]
    [InlineData("other count", false)]
    [InlineData("none at its place", false)]
    public void A_closing_window_leaves_its_coin_counter_to_the_same_one_below(string below, bool handed)
    {
        using var h = Boot();
        if (below != "none at its place") new TestWindow("Plain").Open();
        // The title is changed before the upper window opens, so the two counters share a place
        // but show different counts.
        if (below == "other count") ((WindowBase)Manager.Windows[^1])._CoinBtn!.Title = "7";
        var top = new TestWindow("Full");
        top.Open();
        // The show is finished first, so that Close starts from a window at rest.
        h.AdvanceSeconds(0.5);
        var counter = top._CoinBtn!;

        top.Close();
        Assert.True(top.IsOpen(), "the hide transition plays");
        Assert.Equal(!handed, counter.Visible);
        // Opening again while the hide still runs must cancel the hand-over; the second Close then
        // runs to its end.
        top.Open();
        Assert.True(counter.Visible);
        top.Close();
        h.AdvanceSeconds(0.5);
        Assert.False(top.IsOpen());
    }

    [Fact]
    public void The_close_button_closes_after_two_tenths_of_a_second_and_ignores_repeated_clicks()
    {
        using var h = Boot();
        var w = new TestWindow("Plain");
        w.Open();
        Click(w._CloseBtn!);
        Assert.True(w.IsClosePending);
        // The second click falls while a close is pending and must not lead to a second OnClose.
        Click(w._CloseBtn!);
        h.AdvanceSeconds(0.15);
        Assert.True(w.IsOpen());
        // The two waits add up to 0.22 s, just past the 0.2 s delay, while 0.15 s was still short
        // of it.
        h.AdvanceSeconds(0.07);
        Assert.False(w.IsOpen());
        Assert.Equal(1, w.Closed);
        Assert.False(w.IsClosePending);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_click_on_the_blank_area_closes_only_when_the_window_allows_it(bool closeOnBlank)
    {
        using var h = Boot();
        var w = new TestWindow("Plain", closeOnBlank: closeOnBlank);
        w.Open();
        Click(w._BtmPanel!.GetChild("_Blank")!);
        // The wait leaves room for a delayed close, so a window still open here has really ignored
        // the click.
        h.AdvanceSeconds(0.25);
        Assert.Equal(!closeOnBlank, w.IsOpen());
    }

    [Fact]
    public void The_occlusion_swallows_every_click_while_it_is_touchable()
    {
        using var h = Boot();
        // Clicks take frames: the start-up windows open first, so they never land on top of this one mid-test.
        Assert.True(h.AdvanceToGame());
        var w = new TestWindow("Plain");
        w.Open();
        var button = w.Root!.GetChild("_PlainBtn")!;
        int clicks = 0;
        button.OnClick.Add(() => clicks++);

        // Asked twice, because the first call creates the occlusion layer and the second finds it
        // there; neither may block.
        Assert.True(w.IsInputFree(), "asking makes the layer but does not block");
        Assert.True(w.IsInputFree());
        Click(button);
        Assert.Equal(1, clicks);

        w.BlockInput();
        Assert.False(w.IsInputFree());
        // The occlusion must be the last child, as later children are drawn on top and hit first.
        // Anything added above it would still take clicks.
        Assert.Same(w.Occlusion, w.Root.GetChildAt(w.Root.NumChildren - 1));
        Assert.Equal(new Vector2(WindowBase.OcclusionSize), w.Occlusion!.Size);
        Click(button);
        Assert.Equal(1, clicks);

        w.UnblockInput();
        Assert.True(w.IsInputFree());
        Click(button);
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// The layer has to outlast Close: the window is still on screen for the 0.2 s hide of
    /// "UpOnly", and its button must not react in that time.
    /// </summary>
    [Fact]
    public void A_window_that_blocks_before_closing_takes_no_clicks_during_its_hide_transition()
    {
        using var h = Boot();
        var w = new TestWindow("UpOnly");
        w.Open();
        h.AdvanceSeconds(0.35);
        int clicks = 0;
        var button = w.Root!.GetChild("_PlainBtn")!;
        button.OnClick.Add(() => clicks++);
        w.BlockInput();
        w.Close();
        Assert.True(w.IsOpen());
        Click(button);
        Assert.Equal(0, clicks);
        h.AdvanceSeconds(0.25);
        Assert.False(w.IsOpen());
    }

    [Fact]
    public void The_title_is_a_localization_key_and_follows_the_language()
    {
        using var h = Boot();
        // The language is set before opening, so the window's first RefreshText already uses
        // English.
        LanguageManager.SetLanguage("English");
        var w = new TestWindow("Plain");
        w.Open();
        var title = (GTextField)w._BtmPanel!.GetChild("title")!;
        Assert.Equal("Not enough keys", title.Text);

        LanguageManager.SetLanguage("ChineseSimplified");
        // One refresh comes from opening and one from the language change. In Simplified Chinese
        // the shown text equals the key itself.
        Assert.Equal(2, w.Refreshed);
        Assert.Equal(TestWindow.TitleKey, title.Text);
    }
}
