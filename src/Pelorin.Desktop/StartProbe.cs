using System.Diagnostics;
using Pelorin.Engine;

namespace Pelorin.Desktop;

/// <summary>
/// <c>--start-probe</c>: after each presented frame, looks for the splash window; the first frame that showed it
/// prints how long after the process started it was presented, and ends the run.
/// </summary>
sealed class StartProbe(EngineHost host, TimeSpan windowOpen) : IFrameStageListener
{
    bool _done;

    public void OnStage(FrameStage stage, IRenderLayer? layer)
    {
        if (stage != FrameStage.Present || _done || !SplashShown()) return;
        _done = true;
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine($"start: first splash frame {sinceStart.TotalMilliseconds:F0} ms after process start " +
                          $"(window open {windowOpen.TotalMilliseconds:F0} ms, frame {host.Clock.FrameCount})");
        host.RequestQuit();
    }

    static bool SplashShown()
    {
        var windows = WindowManager.Instance?.Windows;
        if (windows == null) return false;
        for (int i = 0; i < windows.Count; i++)
            if (windows[i] is SplashWnd splash && splash.IsOpen() && splash.Root is { Visible: true }) return true;
        return false;
    }
}
