/*
 * Walks the SDK overlay through a fixed script in a 540x960 window and writes a PNG at each chosen
 * moment. Run installs the SDK on the host, then shows three ad cards through Shot, two banners
 * together and finally the leaderboard. Time passes only by running frames: Frames turns seconds
 * into frames, and Capture spends one more to take the picture. When all the shots are taken,
 * SideBySide reads two of the saved files back and joins them into one sheet.
 */
using Pelorin.Engine;
using Pelorin.Sdk;
using Pelorin.Sdk.Ads;
using Pelorin.Sdk.Games;

namespace Pelorin.Bench.Sdk;

/// <summary>
/// Renders the SDK screens in a real window (run it under xvfb-run -a) and saves screenshots: an interstitial,
/// a rewarded video before and after its reward, the banners and the leaderboard. Output folder: the
/// PELORIN_SHOTS environment variable, else ./ad-shots.
/// </summary>
public static class AdCardShots
{
    [FrameProbe("sdk-ad-shots", NeedsDisplay = true)]
    public static int Run()
    {
        var outDir = Path.GetFullPath(Environment.GetEnvironmentVariable("PELORIN_SHOTS") ?? "ad-shots");
        Directory.CreateDirectory(outDir);
        // The process id in the name keeps runs going on at the same time out of each other's
        // data.
        var dataDir = Path.Combine(Path.GetTempPath(), "pelorin-shots-" + Environment.ProcessId);
        Directory.CreateDirectory(dataDir);
        // A fixed seed, set before the host exists, starts the random sequence at the same point
        // on every run.
        RandomSource.Reseed(7);
        using var host = new EngineHost(new RaylibBackend(), new HostOptions
        {
            Width = 540, Height = 960, FixedStepSeconds = 1 / 60.0, DataDir = dataDir,
            ClearColor = new Color4(0x8F, 0xD3, 0xF4),
        });
        var settings = ProductSettings.Load(host.Resources.ContentRoot, null);
        DesktopSdk.Install(host, settings);
        var overlay = DesktopSdk.Overlay!;
        var fake = new FakeGameLayer();
        host.AddRenderLayer(fake);
        try
        {
            Shot(host, overlay, outDir, "interstitial", AdCardKind.Interstitial, HouseAd.LuckyWheel, [1.2, 3.4]);
            Shot(host, overlay, outDir, "rewarded", AdCardKind.Rewarded, HouseAd.Chest, [2.4, 5.3]);
            Shot(host, overlay, outDir, "rewarded-interstitial", AdCardKind.RewardedInterstitial, HouseAd.Skins, [1.5]);

            var bottom = new BannerView("shot-banner", AdSize.AnchoredAdaptive(360), AdPosition.Bottom);
            bottom.LoadAd(new AdRequest());
            var mrec = new BannerView("shot-mrec", AdSize.MediumRectangle, AdPosition.Top);
            mrec.LoadAd(new AdRequest());
            Frames(host, 2.0);
            Capture(host, Path.Combine(outDir, "banners.png"));
            // Both banners go before the leaderboard opens, so that they don't appear in its
            // picture.
            bottom.Destroy();
            mrec.Destroy();

            GamesPlatform.Authenticate(SignInInteractivity.NoPrompt, null);
            Frames(host, 0.1);
            GamesPlatform.ReportScore(57, settings.GetString("games.leaderboardId"), null);
            GamesPlatform.ShowLeaderboardUI();
            Frames(host, 0.6);
            Capture(host, Path.Combine(outDir, "leaderboard.png"));
        }
        finally
        {
            // Runs even when a shot throws, and before the host is disposed at the end of the
            // method.
            DesktopSdk.Shutdown();
        }
        // These names must match what Shot builds from its name and offset, so changing 3.4 or 2.4
        // above means changing them here too.
        SideBySide(Path.Combine(outDir, "interstitial-3.4s.png"), Path.Combine(outDir, "rewarded-2.4s.png"),
            Path.Combine(outDir, "ad-card.png"));
        Console.WriteLine("screenshots in " + outDir);
        return 0;
    }

    static void Shot(EngineHost host, AdOverlay overlay, string dir, string name, AdCardKind kind, HouseAd art, double[] at)
    {
        overlay.ShowCardForPreview(kind, art);
        double start = host.Clock.RealTimeSinceStartup;
        for (int i = 0; i < at.Length; i++)
        {
            // Offsets count from the opening of the card, not from the previous shot, so the frame
            // Capture used comes off the next wait. They must ascend: a time already past gives a
            // negative wait, which Frames turns into one frame.
            Frames(host, start + at[i] - host.Clock.RealTimeSinceStartup);
            Capture(host, Path.Combine(dir, $"{name}-{at[i]:0.0}s.png"));
        }
        overlay.CloseCardForPreview();
        Frames(host, 0.1);
    }

    static void Frames(EngineHost host, double seconds)
    {
        // At 60 steps a second, 0.1 s is 6 frames; zero or negative time still runs one.
        int n = Math.Max(1, (int)Math.Round(seconds * 60));
        for (int i = 0; i < n; i++) host.RunFrame();
    }

    static void Capture(EngineHost host, string path)
    {
        // The request has to come before the frame that fulfils it.
        host.CaptureNextFrame(path);
        host.RunFrame();
    }

    /// <summary>Two screenshots next to each other on one sheet.</summary>
    static void SideBySide(string left, string right, string output)
    {
        using var a = SkiaSharp.SKBitmap.Decode(left);
        using var b = SkiaSharp.SKBitmap.Decode(right);
        const int gap = 24;
        // Three gaps across and two down: two 540x960 shots make a 1152x1008 sheet.
        using var sheet = new SkiaSharp.SKBitmap(a.Width + b.Width + gap * 3, Math.Max(a.Height, b.Height) + gap * 2);
        using (var canvas = new SkiaSharp.SKCanvas(sheet))
        {
            canvas.Clear(new SkiaSharp.SKColor(0xF6, 0xF0, 0xE4));
            using var ia = SkiaSharp.SKImage.FromBitmap(a);
            using var ib = SkiaSharp.SKImage.FromBitmap(b);
            canvas.DrawImage(ia, gap, gap, new SkiaSharp.SKSamplingOptions(SkiaSharp.SKFilterMode.Nearest));
            canvas.DrawImage(ib, a.Width + gap * 2, gap, new SkiaSharp.SKSamplingOptions(SkiaSharp.SKFilterMode.Nearest));
        }
        using var data = sheet.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        using var file = File.Create(output);
        data.SaveTo(file);
    }

    /// <summary>A stand-in for the game behind the card: sky, ground and a few pits.</summary>
    sealed class FakeGameLayer : IRenderLayer
    {
        public int Order => 0;

        public void Render(IGraphics g)
        {
            g.FillRect(new System.Drawing.RectangleF(0, g.Height * 0.55f, g.Width, g.Height * 0.45f), new Color4(0x7C, 0xC5, 0x6A));
            for (int i = 0; i < 6; i++)
            {
                // Three columns by two rows: i = 4 gives column 1, row 1, so x is 0.5 of the width
                // and y 0.76 of the height.
                float x = g.Width * (0.2f + 0.3f * (i % 3)), y = g.Height * (0.62f + 0.14f * (i / 3));
                g.FillCircle(new System.Numerics.Vector2(x, y), g.Width * 0.1f, new Color4(0x5A, 0x8E, 0x4A));
            }
        }
    }
}
