/*
 * Checks the game's small UI helpers: floating texts, the guiding finger, tip labels, random
 * orders, the pop-in animation and the button sweep. Tests that need a game start one with `Boot`,
 * call a helper and advance game time to look at the animation between its stages. Several helpers
 * keep static state, such as the pool, the single finger, the shared tip and the one permutation
 * list, so the tests also check what a second call finds after the first.
 */
using System.Numerics;
using Pelorin.Engine;
using Pelorin.Tests.Harness;
using Pelorin.UI;
using static Pelorin.Tests.Windows.WindowKit;

namespace Pelorin.Tests.Windows;

[Collection(GameCollection.Name)]
public sealed class PopTxtTests
{
    [Fact]
    public void Two_pops_use_two_labels_that_grow_drift_fade_and_go_back_to_the_pool()
    {
        using var h = Boot();
        // Both pops start at the same point, and the last argument sets the drift: 1 goes up by 70
        // to 530, 2 goes down by 70 to 670. The styles 2 and 4 choose the fields `title2` and
        // `title4`.
        var a = PopTxt.Pop(300, 600, "+5", 0.5f, 2, Root, 1)!;
        var b = PopTxt.Pop(300, 600, "-3", 0.5f, 4, Root, 2)!;
        Assert.NotSame(a.Label, b.Label);
        Assert.Equal(0f, a.Label!.ScaleX);
        Assert.Equal("+5", a.Label.GetChild("title2")!.Text);
        Assert.Equal("-3", b.Label!.GetChild("title4")!.Text);
        Assert.False(a.Label.Touchable);

        h.AdvanceSeconds(0.34);
        Assert.Equal(1f, a.Label.ScaleX, 2);
        Assert.Equal(1f, b.Label.ScaleX, 2);
        h.AdvanceSeconds(1.4);
        Assert.Equal(530f, a.Label.Y, 0);
        Assert.Equal(670f, b.Label.Y, 0);
        Assert.True(a.Label.Alpha < 0.05f);

        var pool = PoolManager.PoolOf(typeof(PopTxt))!;
        // After 1.74 s the labels have all but faded, yet they are still in use. They return only
        // within the next 0.55 s.
        Assert.Equal(0, pool.FreeCount);
        h.AdvanceSeconds(0.55);
        Assert.Equal(2, pool.FreeCount);
        // A returned pop keeps its label but takes it off its parent, parks it off screen and
        // empties its text, so the next user does not see the old message.
        Assert.Null(a.Label.Parent);
        Assert.Equal(new Vector2(-5000, -5000), a.Label.Position);
        Assert.Equal("", a.Label.GetChild("title2")!.Text);

        var again = PopTxt.Pop(10, 10, "x", 0.5f, 1, Root, 1)!;
        Assert.Same(a, again);
    }

    /// <summary>
    /// Styles 1 to 3 pick the field of that number, and both 4 and values outside the range use
    /// `title4`. The other fields must be empty, since a reused label could otherwise show two
    /// texts.
    /// </summary>
    [Theory]
    [InlineData(1, "title1")]
    [InlineData(2, "title2")]
    [InlineData(3, "title3")]
    [InlineData(4, "title4")]
    [InlineData(0, "title4")]
    [InlineData(9, "title4")]
    public void The_style_picks_the_text_field(int style, string field)
    {
        using var h = Boot();
        var p = PopTxt.Pop(100, 100, "hello", 0.5f, style, Root, 1)!;
        foreach (var name in new[] { "title1", "title2", "title3", "title4" })
            Assert.Equal(name == field ? "hello" : "", p.Label!.GetChild(name)!.Text);
    }

    [Fact]
    public void The_toast_shows_the_localized_text_at_the_screen_centre()
    {
        using var h = Boot();
        LanguageManager.SetLanguage("English");
        var p = PopTxt.Toast("广告没有准备好,请保证网络通畅")!;
        Assert.Equal("The video is not ready, please check your network", p.Label!.GetChild("title1")!.Text);
        // Mirrors the fallback for a centre that has not been set: while `UiCenter` is zero, the
        // middle of the root is expected.
        var c = ScreenMetrics.UiCenter == Vector2.Zero ? new Vector2(Root.Width / 2, Root.Height / 2) : ScreenMetrics.UiCenter;
        Assert.Equal(c.X, p.Label.X, 1);
        Assert.Same(Root, p.Label.Parent);
    }
}

[Collection(GameCollection.Name)]
public sealed class GuideFingerTests
{
    /// <summary>Runs frames, noting each press transition when it starts playing.</summary>
    static List<string> Watch(GameHarness h, double seconds)
    {
        var presses = new List<string>();
        var finger = GuideFinger.Finger!;
        var was = new bool[3];
        // The state is polled once per 1/60 s step and a press is noted when a transition goes
        // from stopped to playing. Two presses of the same transition therefore count as two only
        // if it is seen stopped on a step between them.
        for (int f = 0; f < seconds * 60; f++)
        {
            h.Step();
            for (int i = 0; i < 3; i++)
            {
                bool now = finger.GetTransition("play" + (i + 1))!.Playing;
                if (now && !was[i]) presses.Add("play" + (i + 1));
                was[i] = now;
            }
        }
        return presses;
    }

    /// <summary>
    /// The requested style applies to the first press only and the remaining ones use `play1`. The
    /// callback runs once per press, not once for the whole series.
    /// </summary>
    [Fact]
    public void Three_presses_in_style_2_press_once_with_play2_then_twice_with_play1_calling_back_after_each()
    {
        using var h = Boot();
        int calls = 0;
        GuideFinger.OnTouch(360, 640, () => calls++, 3, 2);
        var finger = GuideFinger.Finger!;
        Assert.False(finger.Touchable);
        Assert.Equal(new Vector2(360, 640), finger.Position);

        var presses = Watch(h, 4);
        Assert.Equal(new[] { "play2", "play1", "play1" }, presses);
        Assert.Equal(3, calls);
        Assert.Equal(new Vector2(360, 640), GuideFinger.TapMark!.Position);
    }

    [Fact]
    public void The_finger_moves_to_a_new_point_in_three_tenths_of_a_second()
    {
        using var h = Boot();
        GuideFinger.OnTouch(100, 200, null, 1, 1);
        // The finger must already be at the first point, as the timed move is checked from there.
        // The middle is tested as a wide range, so the check does not depend on the easing, but
        // after 0.32 s the position must be exact.
        h.AdvanceSeconds(1);
        GuideFinger.OnTouch(500, 900, null, 1, 1);
        h.AdvanceSeconds(0.15);
        var mid = GuideFinger.Finger!.Position;
        Assert.InRange(mid.X, 150, 480);
        h.AdvanceSeconds(0.17);
        Assert.Equal(new Vector2(500, 900), GuideFinger.Finger.Position);
    }

    [Fact]
    public void Hide_during_the_move_cancels_the_press_and_the_callback()
    {
        using var h = Boot();
        int calls = 0;
        GuideFinger.OnTouch(100, 200, null, 1, 1);
        h.AdvanceSeconds(1);
        GuideFinger.OnTouch(400, 700, () => calls++, 2, 1);
        h.AdvanceSeconds(0.1);
        // Hiding raises the generation by one and parks the finger off screen. It happens 0.1 s
        // into a 0.3 s move, so a move left running would bring the finger back during the two
        // seconds watched below.
        int gen = GuideFinger.Generation;
        GuideFinger.Hide();
        Assert.Equal(gen + 1, GuideFinger.Generation);
        Assert.Equal(new Vector2(-5000, -5000), GuideFinger.Finger!.Position);

        var presses = Watch(h, 2);
        Assert.Empty(presses);
        Assert.Equal(0, calls);
        Assert.Equal(new Vector2(-5000, -5000), GuideFinger.Finger.Position);
    }

    /// <summary>
    /// The hint points the finger again at once after hiding it, mid-move, mid-press or mid-wait: the run reused from
    /// the cancelled one must not be driven by the cancelled run's move, press or wait.
    /// </summary>
    [Theory]
    [InlineData(1, 0.1)]
    [InlineData(2, 0.45)]
    [InlineData(3, 0.45)]
    [InlineData(3, 0.9)]
    public void Pointing_again_after_hide_presses_and_calls_back_only_for_the_new_point(int hiddenStyle, double hideAfter)
    {
        using var h = Boot();
        GuideFinger.OnTouch(100, 200, null, 1, 1);
        h.AdvanceSeconds(1);
        int oldCalls = 0, newCalls = 0;
        GuideFinger.OnTouch(400, 700, () => oldCalls++, 2, hiddenStyle);
        h.AdvanceSeconds(hideAfter);
        GuideFinger.Hide();
        // The new series asks for style 1, so a leftover press of style 2 or 3 would show up in
        // the list as `play2` or `play3`. Separate counters tell whose callback ran.
        GuideFinger.OnTouch(600, 300, () => newCalls++, 2, 1);

        var presses = Watch(h, 4);
        Assert.Equal(new[] { "play1", "play1" }, presses);
        Assert.Equal(2, newCalls);
        Assert.Equal(0, oldCalls);
        Assert.Equal(new Vector2(600, 300), GuideFinger.Finger!.Position);
    }

    [Fact]
    public void A_long_press_waits_two_tenths_of_a_second_before_the_callback()
    {
        using var h = Boot();
        int calls = 0;
        GuideFinger.OnTouch(300, 300, () => calls++, 1, 3);
        var play3 = GuideFinger.Finger!.GetTransition("play3")!;
        // Waits for the press itself to start and end, so the 0.2 s are measured from its end: 0.1
        // s later there is no call yet, and at 0.22 s there is one.
        h.AdvanceUntil(() => play3.Playing, 60);
        h.AdvanceUntil(() => !play3.Playing, 120);
        Assert.Equal(0, calls);
        h.AdvanceSeconds(0.1);
        Assert.Equal(0, calls);
        h.AdvanceSeconds(0.12);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void No_presses_asked_means_nothing_happens(int count)
    {
        using var h = Boot();
        GuideFinger.OnTouch(300, 300, null, count, 1);
        // The finger is static, so it may be missing, already disposed or parked at a negative X.
        // Any of these means it was not shown at x = 300.
        Assert.True(GuideFinger.Finger == null || GuideFinger.Finger.IsDisposed || GuideFinger.Finger.X < 1);
    }
}

[Collection(GameCollection.Name)]
public sealed class TipsLabelTests
{
    /// <summary>
    /// Wraps a fresh component from the utilities package, apart from the shared label. The caller
    /// has to put it on the root.
    /// </summary>
    static TipsLabel Make() => new((GComponent)UIPackage.CreateObject(UtilsPackageLoader.PackageName, "TipsLabel")!);

    [Fact]
    public void SetTip_shows_formats_keeps_and_an_empty_text_hides_at_once()
    {
        using var h = Boot();
        LanguageManager.SetLanguage("English");
        var tip = Make();
        Root.AddChild(tip.Component);

        tip.SetTip("钥匙道具不够了");
        Assert.Equal("Not enough keys", tip.Title!.Text);
        Assert.True(tip.Show!.Playing);

        tip.SetTip("");
        Assert.Equal("", tip.Title.Text);
        Assert.False(tip.Show.Playing);

        // A kept tip is shown at full alpha without the `Show` transition, which is what would
        // fade it out. It must still be visible after 2.5 s, when a passing tip would be gone.
        tip.SetTip("{0} + {1}", keep: true, 2, 3);
        Assert.Equal("2 + 3", tip.Title.Text);
        Assert.Equal(1f, tip.Title.Alpha);
        Assert.False(tip.Show.Playing);
        h.AdvanceSeconds(2.5);
        Assert.Equal(1f, tip.Title.Alpha);
    }

    [Fact]
    public void ShowTip_flashes_the_text_and_the_shared_tip_is_callable_from_anywhere()
    {
        using var h = Boot();
        var tip = TipsLabel.Global!;
        Assert.Same(tip, TipsLabel.Global);
        tip.ShowTip("钥匙道具不够了");
        h.AdvanceSeconds(0.5);
        Assert.Equal(1f, tip.Title!.Alpha, 2);
        // By 2.2 s in all the transition has ended and left the text invisible.
        h.AdvanceSeconds(1.7);
        Assert.False(tip.Show!.Playing);
        Assert.Equal(0f, tip.Title.Alpha, 2);
    }
}

[Collection(GameCollection.Name)]
public sealed class UiUtilsTests
{
    /// <summary>
    /// An empty order for 0 and the single order for 1 are the edge cases. Sorting the result gives
    /// 0 to n - 1 only if no number is missing or repeated.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(9)]
    public void RandomPermutation_holds_each_of_0_to_n_minus_1_once(int n)
    {
        RandomSource.Reseed(5);
        var list = UiUtils.RandomPermutation(n);
        Assert.Equal(Enumerable.Range(0, n), list.Order());
        if (n == 1) Assert.Equal(new[] { 0 }, list);
    }

    [Fact]
    public void RandomPermutation_reuses_one_list_and_reaches_every_order()
    {
        RandomSource.Reseed(11);
        var first = UiUtils.RandomPermutation(3);
        var orders = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            var l = UiUtils.RandomPermutation(3);
            // The list is overwritten by the next call, so a caller who needs an order for longer
            // has to copy it. Here each one is turned into a string before the next draw.
            Assert.Same(first, l);
            orders.Add(string.Join(",", l));
        }
        // Three numbers have 3 * 2 * 1 = 6 orders. The fixed seed makes the 200 draws the same on
        // each run.
        Assert.Equal(6, orders.Count);
    }

    [Fact]
    public void PopIn_grows_each_component_from_nothing_one_after_another()
    {
        using var h = Boot();
        var parts = Enumerable.Range(0, 4).Select(_ => { var g = new GGraph(); g.SetSize(50, 50); Root.AddChild(g); return (GObject?)g; }).ToList();
        PopInAnimator.PopIn(parts, 0.1f);
        Assert.All(parts, p => Assert.Equal(0f, p!.ScaleX));
        // Parts start 0.15 s apart after the 0.1 s delay, so the fourth begins at 0.55 s. At 0.53
        // s it must still have no size, while the first has been growing for 0.43 s.
        h.AdvanceSeconds(0.1 + 3 * 0.15 - 0.02);
        Assert.Equal(0f, parts[3]!.ScaleX);
        Assert.True(parts[0]!.ScaleX > 0.5f);
        h.AdvanceSeconds(0.65);
        Assert.All(parts, p => Assert.Equal(1f, p!.ScaleX, 3));
        Assert.All(parts, p => Assert.Equal(0f, p!.Rotation, 3));
    }
}

[Collection(GameCollection.Name)]
public sealed class ButtonFlashTests
{
    /// <summary>
    /// The versions 23 and 24 sit on either side of the limit. Below it the call must leave the
    /// holder untouched and give no material, and the test ends there.
    /// </summary>
    [Theory]
    [InlineData(23, false)]
    [InlineData(24, true)]
    [InlineData(34, true)]
    public void The_sweep_is_added_only_from_system_version_24(int version, bool flashes)
    {
        using var h = Boot();
        // The version as the native bridge answers it.
        SDKUtils.inst!.ResultOsVersion(version.ToString());
        var holder = new GComponent();
        Root.AddChild(holder);
        var image = new GImage { Name = "bgimg", Icon = "skin://button:green" };
        image.SetSize(240, 96);
        holder.AddChild(image);
        ButtonFlash.ApplyFlash(image, 135, 0.05f, 3.3f, 3);
        // The sweep is a sibling added after the image in the same holder, which makes two
        // children; the moving band is a child of that added component.
        Assert.Equal(flashes ? 2 : 1, holder.NumChildren);
        var m = ButtonFlash.MaterialOf(image);
        Assert.Equal(flashes, m != null);
        if (!flashes) return;
        Assert.Equal((ButtonFlash.ShaderName, 135, 0.05f, 3.3f, 3), (m!.Shader, m.Angle, m.Width, m.LoopTime, m.Interval));
        Assert.Equal(new Vector4(1, 1, 1, 1), m.FlashColor);
        Assert.Equal(new Vector4(1, 1, 1, 0), m.MainColor);

        var band = ((GComponent)holder.GetChildAt(1)).GetChild("band")!;
        float x0 = band.X;
        // At 1.5 s the sweep is still inside its first 3.3 s loop, so the band cannot have started
        // over from the left.
        h.AdvanceSeconds(1.5);
        Assert.True(band.X > x0, "the band moves across");

        // Clearing must remove both the added child and the material recorded for the image.
        ButtonFlash.ClearFlash(image);
        Assert.Equal(1, holder.NumChildren);
        Assert.Null(ButtonFlash.MaterialOf(image));
    }
}
