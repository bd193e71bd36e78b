/*
 * Drives a lone TimeMgr, without booting the game, to check how frame time becomes timer ticks.
 * TimerOnly supplies the harness and the timer; each test registers callbacks, steps frames, with
 * a fixed clock step where the timing matters, and compares what the callbacks heard.
 */
using Pelorin.Engine;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Core;

[Collection(GameCollection.Name)]
public sealed class TimeMgrTests
{
    /// <summary>
    /// The caller owns the returned harness and disposes it through its using local.
    /// </summary>
    static (GameHarness Harness, TimeMgr Timer) TimerOnly()
    {
        var h = new GameHarness(boot: false);
        var go = new GameObject(h.Host, "timers");
        return (h, go.AddComponent<TimeMgr>());
    }

    [Fact]
    public void Ticks_are_whole_16_ms_steps_and_the_remainder_carries_over()
    {
        var (h, timer) = TimerOnly();
        using var _ = h;
        var ticks = new List<int>();
        timer.AddTimer(TimerKind.Index, (t, _) => ticks.Add(t));

        // 20 ms yields 16 and keeps 4; the next frame's 12 ms plus that 4 makes exactly 16 again.
        // Without the carry the second tick would be 0.
        h.Host.Clock.FixedStep = 0.020;
        h.Step();
        h.Host.Clock.FixedStep = 0.012;
        h.Step();

        Assert.Equal(new[] { 16, 16 }, ticks);
    }

    [Theory]
    [InlineData(120, 6, 0, 16)]
    [InlineData(60, 24, 16, 32)]
    public void The_tick_follows_the_frame_rate(int fps, int frames, int usual, int last)
    {
        var (h, timer) = TimerOnly();
        using var _ = h;
        var ticks = new List<int>();
        timer.AddTimer(TimerKind.Index, (t, _) => ticks.Add(t));

        // At 60 fps, 24 frames last 400 ms, which is 25 steps of 16: 23 single steps and a double
        // one at the end.
        h.Host.Clock.FixedStep = 1.0 / fps;
        h.Step(frames);

        // At 120 fps the tick alternates 0 and 16; at 60 fps the 2/3 ms left over each frame adds up to a 32.
        var expected = new int[frames];
        for (int i = 0; i < frames; i++) expected[i] = fps == 120 ? (i % 2 == 0 ? usual : last) : (i == frames - 1 ? last : usual);
        Assert.Equal(expected, ticks);
    }

    [Fact]
    public void Timers_of_one_kind_chain_behind_the_first_and_the_frame_rate_follows_the_display()
    {
        var (h, timer) = TimerOnly();
        using var _ = h;
        var heard = new List<string>();
        var first = timer.AddTimer(TimerKind.Index, (t, _) => heard.Add("a"));
        var second = timer.AddTimer(TimerKind.Index, (t, _) => heard.Add("b"));

        h.Step();

        Assert.Same(second, first.Next);
        Assert.Equal(new[] { "a", "b" }, heard);
        Assert.Equal(h.Host.DisplayRefreshRate, h.Host.TargetFrameRate);
    }
}
