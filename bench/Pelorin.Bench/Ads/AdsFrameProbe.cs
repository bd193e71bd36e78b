using System.Diagnostics;
using Pelorin;
using Pelorin.Engine;
using Pelorin.Sdk;

namespace Pelorin.Bench.Ads;

/// <summary>
/// Boots the game headless, lets every ad slot load, shows the bottom and big banners and measures the frames
/// in which the ads hub ticks every slot and banner: they must allocate nothing on the main thread.
/// </summary>
public static class AdsFrameProbe
{
    const int MeasuredFrames = 10_000;

    [FrameProbe("ads-ticking")]
    public static int Run()
    {
        GameStatics.ResetAll();
        Log.EchoToConsole = false;
        var dataDir = Path.Combine(Path.GetTempPath(), "pelorin-ads-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            using var host = new EngineHost(new HeadlessBackend(), new HostOptions { FixedStepSeconds = 1.0 / 60.0, DataDir = dataDir });
            GameBoot.Install(host);
            for (int i = 0; i < 1200 && !AllReady(); i++) host.RunFrame();
            if (!AllReady()) { Console.WriteLine("ads-ticking: the ads never loaded"); return 1; }
            MsgBus.SendInt(MessageId.AdsPos, BannerBits.Bottom | BannerBits.LargeTop);
            for (int i = 0; i < 600; i++) host.RunFrame();

            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            // 166 s of frames: the app-open reload check (every 60 s) falls inside.
            for (int i = 0; i < MeasuredFrames; i++) host.RunFrame();
            var elapsed = Stopwatch.GetElapsedTime(start);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            Console.WriteLine($"ads-ticking: {MeasuredFrames} frames, {bytes / (double)MeasuredFrames:0.###} B/frame ({bytes} B total), " +
                              $"{elapsed.TotalMilliseconds * 1000 / MeasuredFrames:0.###} µs/frame, banners on screen {DesktopSdk.Overlay!.VisibleBannerCount}");
            return bytes == 0 && DesktopSdk.Overlay.VisibleBannerCount == 2 ? 0 : 1;
        }
        finally
        {
            GameStatics.ResetAll();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    static bool AllReady()
    {
        var hub = RZUtilsAds.inst;
        return hub != null && RZUtilsAds.CanLookVideo() && hub._VideoAds2 is { IsReady: true }
               && hub._InterVideoAds is { IsReady: true } && RZUtilsAds.InterAdsIsLoaded()
               && hub._VideoAds1?.Mediation != null && hub._BtmAds?.Primary.State == AdLoadState.DONE;
    }
}
