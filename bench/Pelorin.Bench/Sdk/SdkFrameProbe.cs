using System.Diagnostics;
using Pelorin.Engine;
using Pelorin.Sdk;
using Pelorin.Sdk.Ads;

namespace Pelorin.Bench.Sdk;

/// <summary>
/// Steady-state cost of the SDK stand-ins per frame, headless: the SDK tick and the overlay drawing a rewarded
/// card and two banners. Reports microseconds and bytes allocated per frame over 10,000 frames; any
/// allocation fails the probe.
/// </summary>
public static class SdkFrameProbe
{
    [FrameProbe("sdk-overlay")]
    public static int Run()
    {
        const int frames = 10_000;
        Log.EchoToConsole = false;
        var dataDir = Path.Combine(Path.GetTempPath(), "pelorin-sdk-probe-" + Environment.ProcessId);
        Directory.CreateDirectory(dataDir);
        RandomSource.Reseed(3);
        using var host = new EngineHost(new HeadlessBackend(), new HostOptions { FixedStepSeconds = 1 / 60.0, DataDir = dataDir });
        var settings = ProductSettings.Load(host.Resources.ContentRoot, null);
        DesktopSdk.Install(host, settings);
        try
        {
            var top = new BannerView("probe-banner", AdSize.AnchoredAdaptive(360), AdPosition.Bottom);
            var big = new BannerView("probe-mrec", AdSize.MediumRectangle, AdPosition.Top);
            top.LoadAd(new AdRequest());
            big.LoadAd(new AdRequest());
            RewardedAd? ad = null;
            RewardedAd.Load("probe-rewarded", new AdRequest(), (a, _) => ad = a);
            for (int i = 0; i < 240 && ad == null; i++) host.RunFrame();
            if (ad == null) { Console.WriteLine("no ad loaded"); return 1; }
            ad.Show(_ => { });
            // Past the reward, so the card is in its last state for the whole measurement.
            for (int i = 0; i < 400; i++) host.RunFrame();

            long before = GC.GetAllocatedBytesForCurrentThread();
            // A timestamp, not a Stopwatch: the Stopwatch object would be the only allocation measured.
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) host.RunFrame();
            var elapsed = Stopwatch.GetElapsedTime(start);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"sdk-overlay: {elapsed.TotalMicroseconds / frames:0.0} µs/frame, " +
                              $"{bytes} B in all over {frames} frames " +
                              $"(card {DesktopSdk.Overlay!.CurrentCardKind}, banners {DesktopSdk.Overlay.VisibleBannerCount})");
            return bytes == 0 ? 0 : 1;
        }
        finally
        {
            DesktopSdk.Shutdown();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
