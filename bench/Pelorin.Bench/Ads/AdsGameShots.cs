using Pelorin;
using Pelorin.Engine;
using Pelorin.Sdk;

namespace Pelorin.Bench.Ads;

/// <summary>
/// Boots the real game in a window (run it under xvfb-run -a) and saves what a player sees of the ads service:
/// the game with its banner, an interstitial and a rewarded video asked for through the bus, and the toast
/// when no video is ready. Output folder: the
/// PELORIN_SHOTS environment variable, else ./ad-shots.
/// </summary>
public static class AdsGameShots
{
    [FrameProbe("ads-game-shots", NeedsDisplay = true)]
    public static int Run()
    {
        using var run = GameShotRun.Open("ad-shots", "ads-shots", 11);
        var outDir = run.OutDir;
        using var host = run.NewHost();
        GameBoot.Install(host);
        // Right after consent no video has loaded yet: a request shows the "not ready" toast.
        for (int i = 0; i < 600 && RZUtilsAds.inst is not { isLinkAdsed: true }; i++) host.RunFrame();
        Frames(host, 0.2);
        MsgBus.ShowVideo(null);
        Frames(host, 0.25);
        Capture(host, Path.Combine(outDir, "game-video-not-ready.png"));

        // Past the 10 s the interstitial interval asks for since start.
        Frames(host, 11);
        Capture(host, Path.Combine(outDir, "game-banner.png"));

        MsgBus.ShowInterstitial(null);
        Frames(host, 3.4);
        Capture(host, Path.Combine(outDir, "game-interstitial.png"));
        CloseCard(host);

        MsgBus.ShowVideo(null);
        Frames(host, 2.4);
        Capture(host, Path.Combine(outDir, "game-rewarded.png"));
        Frames(host, 3);
        Capture(host, Path.Combine(outDir, "game-rewarded-done.png"));
        CloseCard(host);
        Console.WriteLine("screenshots in " + outDir);
        return 0;
        
    }

    /// <summary>Clicks the card's close button, as a player would.</summary>
    static void CloseCard(EngineHost host)
    {
        DesktopSdk.Overlay?.TryClose();
        Frames(host, 0.5);
    }

    static void Frames(EngineHost host, double seconds)
    {
        int n = Math.Max(1, (int)Math.Round(seconds * 60));
        for (int i = 0; i < n; i++) host.RunFrame();
    }

    static void Capture(EngineHost host, string path)
    {
        host.CaptureNextFrame(path);
        host.RunFrame();
    }
}
