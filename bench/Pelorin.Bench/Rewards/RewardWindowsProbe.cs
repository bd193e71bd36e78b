using Pelorin;
using Pelorin.Bench.Core;
using Pelorin.Engine;

namespace Pelorin.Bench.Rewards;

/// <summary>
/// The game booted headless with the reward windows that animate on their own: the lucky wheel turning (its tick
/// and the rotation of the wheel every frame) over the chest window with its looping pointer. Steady-state frames
/// must allocate nothing.
/// </summary>
public static class RewardWindowsProbe
{
    const int WarmupFrames = 600;
    const int MeasuredFrames = 10_000;

    [FrameProbe("reward-windows")]
    public static int Run()
    {
        using var run = new HeadlessGameRun("rewards");
        run.Boot(maxFrames: 600);
        var chest = new Reward3x3Window();
        chest.Open();
        var spin = new SpinWnd();
        spin.Open();
        for (int i = 0; i < WarmupFrames; i++) run.Host.RunFrame();
        float angle = spin.angle;

        var (bytes, elapsed) = run.Measure("reward-windows", MeasuredFrames);
        Console.WriteLine($"reward-windows: {MeasuredFrames} frames, wheel turned {spin.angle - angle:0} degrees, " +
                          HeadlessGameRun.PerFrame(bytes, elapsed, MeasuredFrames));
        return bytes == 0 && spin.angle > angle ? 0 : 1;
    }
}
