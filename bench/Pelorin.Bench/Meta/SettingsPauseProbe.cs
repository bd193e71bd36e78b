using System.Diagnostics;
using Pelorin;
using Pelorin.Engine;

namespace Pelorin.Bench.Meta;

/// <summary>
/// A returning player's level paused (the pause window over the running game, its continue button sweeping), then
/// the settings window with the language list over the menu, headless. Steady frames must allocate nothing.
/// </summary>
public static class SettingsPauseProbe
{
    // 40 s of warm-up per phase takes in the one-off idle notice at 30 s; both phases end well before the screen dims
    // after four idle minutes (that opens the stop window).
    const int WarmupFrames = 2400;
    internal const int MeasuredFrames = 3000;

    [FrameProbe("settings-pause")]
    public static int Run()
    {
        GameSession.Start();
        Log.EchoToConsole = false;
        var dataDir = Path.Combine(Path.GetTempPath(), "pelorin-bench-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            using var host = new EngineHost(new HeadlessBackend(), new HostOptions { FixedStepSeconds = 1.0 / 60.0, DataDir = dataDir });
            host.Preferences.SetInt(MainMenuController.FirstLoginKey, 1);
            host.Preferences.SetInt(ManGuide.Key, 1);
            GameBoot.Install(host);
            for (int i = 0; i < 300 && GameSession.Current.Registry?.GameModules == null; i++) host.RunFrame();

            MainMenuController.StartPuzzle();
            for (int i = 0; i < 120; i++) host.RunFrame();
            MsgBus.SendInt(MessageId.OpenPauseWnd, 0);
            var (pauseBytes, pauseUs) = Measure(host);

            // Home: the menu opens over the level's window, which stays open below it.
            MsgBus.SendNil(MessageId.CloseMan);
            MsgBus.SendNil(MessageId.OpenSettingWnd);
            MsgBus.SendNil(MessageId.OpenLanguageWnd);
            var (settingsBytes, settingsUs) = Measure(host);

            Console.WriteLine($"settings-pause: pause window over the level {pauseBytes / (double)MeasuredFrames:0.###} B/frame, {pauseUs:0.###} µs/frame; " +
                $"settings + languages over the menu {settingsBytes / (double)MeasuredFrames:0.###} B/frame, {settingsUs:0.###} µs/frame ({MeasuredFrames} frames each)");
            return pauseBytes == 0 && settingsBytes == 0 ? 0 : 1;
        }
        finally
        {
            GameSession.Start();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>Warms up, then the bytes allocated and µs per frame over the measured frames.</summary>
    internal static (long Bytes, double MicrosPerFrame) Measure(EngineHost host)
    {
        for (int i = 0; i < WarmupFrames; i++) host.RunFrame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < MeasuredFrames; i++) host.RunFrame();
        var elapsed = Stopwatch.GetElapsedTime(start);
        return (GC.GetAllocatedBytesForCurrentThread() - before, elapsed.TotalMilliseconds * 1000 / MeasuredFrames);
    }
}
