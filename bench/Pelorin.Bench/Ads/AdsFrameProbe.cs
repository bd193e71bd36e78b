using System.Diagnostics;
using Pelorin;
using Pelorin.Bench.Core;
using Pelorin.Engine;
using Pelorin.Sdk;

namespace Pelorin.Bench.Ads;

/// <summary>
/// Boots the game headless, lets every ad slot load and measures what the ads service does per frame (the hub
/// ticking every slot and banner, the controller's tick) while the game runs with its banner: nothing may be
/// allocated on the main thread.
/// </summary>
public static class AdsFrameProbe
{
    const int MeasuredFrames = 10_000;

    [FrameProbe("ads-ticking")]
    public static int Run()
    {
        using var run = new HeadlessGameRun("ads");
        var host = run.Host;
        GameBoot.Install(host);
        for (int i = 0; i < 1200 && !AllReady(); i++) host.RunFrame();
        if (!AllReady()) { Console.WriteLine("ads-ticking: the ads never loaded"); return 1; }
        for (int i = 0; i < 600; i++) host.RunFrame();

        // The game around the ads has allocations of its own (core-idle measures those): only the ads
        // service's own per-frame work is counted. The hub is ticked by hand inside each frame.
        var hub = RZUtilsAds.inst!;
        var controller = GameSession.Current.Registry!.GameModules!.OfType<AdsController>().Single();
        hub.Enabled = false;
        long bytes = 0;
        long ticks = 0;
        for (int i = 0; i < MeasuredFrames; i++)
        {
            host.RunFrame();
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            hub.Tick();
            controller.OnUpdate(16);
            ticks += Stopwatch.GetTimestamp() - start;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        double micros = ticks * 1e6 / Stopwatch.Frequency / MeasuredFrames;
        int banners = DesktopSdk.Overlay!.VisibleBannerCount;
        Console.WriteLine($"ads-ticking: {MeasuredFrames} frames, {bytes / (double)MeasuredFrames:0.###} B/frame ({bytes} B total), " +
                          $"{micros:0.###} µs/frame in the ads service, banners on screen {banners}");
        return bytes == 0 ? 0 : 1;
    }

    static bool AllReady()
    {
        var hub = RZUtilsAds.inst;
        return hub != null && RZUtilsAds.CanLookVideo() && hub._VideoAds2 is { IsReady: true }
               && hub._InterVideoAds is { IsReady: true } && RZUtilsAds.InterAdsIsLoaded()
               && hub._VideoAds1?.Mediation != null && hub._BtmAds?.Primary.State == AdLoadState.DONE;
    }
}
