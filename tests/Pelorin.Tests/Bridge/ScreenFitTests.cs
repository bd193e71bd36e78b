/*
 * Checks how the screen's usable height and the windows' centre are settled at start. The host may
 * answer a fit request with an inset; without an answer, a fallback after 0.1 seconds takes inset
 * 0, and whichever comes first counts. ProbeRegistry records the OpenSplash message that marks the
 * end of this step. The last test uses a bare GameHarness, to vary the window's shape and resize
 * it.
 */
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Bridge;

[Collection(GameCollection.Name)]
public sealed class ScreenFitTests
{
    [Fact]
    public void Game_main_arrives_once_a_tenth_of_a_second_after_start_with_inset_0_and_a_late_fit_answer_is_ignored()
    {
        using var s = new BridgeSession();
        var clock = () => s.H.Host.Clock.Time;
        var probe = new ProbeRegistry().Record(MessageId.OpenSplash, null, clock);

        // Just short of the 0.1 second fallback, nothing may be settled yet.
        s.H.AdvanceSeconds(0.09);
        Assert.False(s.Utils._ScreenInited);
        Assert.True(s.H.AdvanceUntil(() => probe.Heard.Count > 0, 3));
        Assert.StartsWith("OpenSplash@0.1", probe.Heard[0]);
        Assert.Equal(960, ScreenMetrics.UsableHeight);

        // Either call would show if it still counted: an inset of 48 would leave 912 of the 960.
        // The half second gives a second OpenSplash time to turn up.
        s.H.Main.SendMessage("GetFitHeight", "notch|1|48");
        s.Utils.InitScreen(10);
        s.H.AdvanceSeconds(0.5);
        Assert.Single(probe.Heard);
        Assert.Equal(960, ScreenMetrics.UsableHeight);
    }

    /// <summary>
    /// Fields are split at the bar and those after the third are ignored. A third field that is
    /// missing or no number counts as 0, so the start still goes on with the full 960.
    /// </summary>
    [Theory]
    [InlineData("notch|1|48", 48)]
    [InlineData("notch|1|48|extra", 48)]
    [InlineData("notch|1|tall", 0)]
    [InlineData("notch|1", 0)]
    public void A_fit_answer_before_the_fallback_gives_its_third_field_as_the_inset(string answer, int inset)
    {
        using var s = new BridgeSession();
        using var log = new LogCapture();
        var probe = new ProbeRegistry().Record(MessageId.OpenSplash);

        s.H.Main.SendMessage("GetFitHeight", answer);
        s.H.AdvanceSeconds(0.5);

        Assert.Single(probe.Heard);
        Assert.Equal(960 - inset, ScreenMetrics.UsableHeight);
        Assert.Contains(log.Lines, l => l.Text == "高度适配:" + answer);
    }

    /// <summary>
    /// In portrait the width is laid out as 720, so 540 by 1170 becomes 720 by 1560 with its centre
    /// at 360, 780. In landscape the height is 1280, and 1280 by 720 gives a width of 2275 whole
    /// units, half of which is 1137.5.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 360, 640)]
    [InlineData(1280, 720, 1137.5f, 640)] // landscape: the root is the screen's width, the windows centre on it
    [InlineData(720, 720, 360, 640)]
    public void Windows_centre_on_the_game_viewport_whatever_the_window_shape_and_follow_a_resize(int w, int h, float cx, float cy)
    {
        using var game = new GameHarness(w, h);
        Assert.True(game.AdvanceUntil(() => ScreenMetrics.UsableHeight > 0, 60));
        Assert.Equal(new System.Numerics.Vector2(cx, cy), ScreenMetrics.UiCenter);
        Assert.True(ScreenMetrics.UiWidth() <= Pelorin.UI.Core.GRoot.Instance!.Width);

        // The centre is worked out anew by the frames after a resize, so they have to run before
        // it is read.
        game.Backend.Resize(720, 1280);
        game.Step(2);
        Assert.Equal(new System.Numerics.Vector2(360, 640), ScreenMetrics.UiCenter);
        game.Backend.Resize(540, 1170);
        game.Step(2);
        Assert.Equal(new System.Numerics.Vector2(360, 780), ScreenMetrics.UiCenter);
    }
}
