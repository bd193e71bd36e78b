/*
 * Runs the game headless and moves its clock by hand to check when idling dims the screen and what
 * restores it. Time, pointer and key input go in through the session's harness, and the effects
 * are read from the AutoBrightness component, the overlay, the target frame rate and the draw
 * count. The tests share one xUnit collection, so they run one after another.
 */
using System.Numerics;
using Pelorin.Engine;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Bridge;

[Collection(GameCollection.Name)]
public sealed class AutoBrightnessTests
{
    [Fact]
    public void Four_minutes_without_input_dim_once_and_offer_the_stop_window_then_input_restores()
    {
        using var s = new BridgeSession();
        using var log = new LogCapture();
        var probe = new ProbeRegistry().Record(MessageId.OpenStopWnd);
        var auto = s.H.Main.GetComponent<AutoBrightness>()!;

        // Stops just short of the 240-second limit; the next 1.1 seconds bring the idle time to
        // 241 and cross it.
        s.H.AdvanceSeconds(239.9);
        Assert.False(auto.Dimmed);
        Assert.False(s.Utils.Overlay.Active);

        s.H.AdvanceSeconds(1.1);
        Assert.True(auto.Dimmed);
        Assert.True(s.Utils.Overlay.Active);
        Assert.InRange(s.Utils.Overlay.Darkness, 0.5f, 0.9f);
        Assert.Equal(AutoBrightness.DimmedFrameRate, s.H.Host.TargetFrameRate);
        Assert.Equal(new[] { "OpenStopWnd" }, probe.Heard);
        Assert.Contains(log.Lines, l => l.Text == "触发降低屏幕亮度");

        s.H.AdvanceSeconds(300);
        Assert.Single(probe.Heard); // stays dimmed: no second stop window

        // Pointer movement with no button down is enough to wake the screen once a step has
        // processed it.
        s.H.Backend.InjectPointer(new Vector2(100, 100), false);
        s.H.Step();
        Assert.False(auto.Dimmed);
        Assert.False(s.Utils.Overlay.Active);
        Assert.Equal(s.H.Host.DisplayRefreshRate, s.H.Host.TargetFrameRate);

        // A second full idle period must be announced again, so waking also rearms the one-time
        // offer.
        s.H.AdvanceSeconds(241);
        Assert.Equal(2, probe.Heard.Count);
    }

    [Fact]
    public void Input_before_the_limit_starts_the_idle_time_again()
    {
        using var s = new BridgeSession();
        var auto = s.H.Main.GetComponent<AutoBrightness>()!;
        s.H.AdvanceSeconds(200);
        s.H.Backend.InjectKey(KeyCode.Space);
        s.H.Step();
        Assert.True(auto.IdleTime < 0.1f);
        // Without the reset the idle time would now be about 400 seconds, well past the limit of
        // 240.
        s.H.AdvanceSeconds(200);
        Assert.False(auto.Dimmed);

        // A button held down is a finger resting on the screen: no dimming while it stays down.
        s.H.Backend.InjectPointer(new Vector2(5, 5), true);
        s.H.AdvanceSeconds(300);
        Assert.False(auto.Dimmed);
    }

    [Fact]
    public void The_overlay_covers_the_window_above_every_layer_and_minus_one_removes_it()
    {
        using var s = new BridgeSession();
        var g = s.H.Backend.HeadlessGraphics;
        s.H.Step();
        // Draw calls of a frame without the overlay: showing it must add exactly one, and removing
        // it must return to this number.
        int plain = g.DrawCalls;

        s.Utils.SetApplicationBrightnessTo(0.01f);
        s.H.Step();
        Assert.Equal(plain + 1, g.DrawCalls);
        Assert.True(s.Utils.Overlay.Order > 100);

        s.Utils.SetApplicationBrightnessTo(1f);
        Assert.Equal(0f, s.Utils.Overlay.Darkness);
        s.Utils.SetApplicationBrightnessTo(-1);
        s.H.Step();
        Assert.Equal(plain, g.DrawCalls);
    }
}
