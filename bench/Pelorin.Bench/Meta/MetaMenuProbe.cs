using System.Diagnostics;
using System.Numerics;
using Pelorin;
using Pelorin.Bench.Core;
using Pelorin.Engine;

namespace Pelorin.Bench.Meta;

/// <summary>
/// A returning player's main menu with the shop open, headless: the menu polls the task dot and the more-games
/// button every tick, and every second nine coins fly from the centre into the shop's coin button (pooled
/// pictures, bumps, sounds, vibration). Steady frames must allocate nothing.
/// </summary>
public static class MetaMenuProbe
{
    const int WarmupFrames = 2400;
    const int MeasuredFrames = 10_000;

    [FrameProbe("meta-menu")]
    public static int Run()
    {
        GameSession.Start();
        Log.EchoToConsole = false;
        var dataDir = Path.Combine(Path.GetTempPath(), "pelorin-bench-meta-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            using var host = new EngineHost(new HeadlessBackend(), new HostOptions { FixedStepSeconds = 1.0 / 60.0, DataDir = dataDir });
            host.Preferences.SetInt(MainMenuController.FirstLoginKey, 1);
            GameBoot.Install(host);
            for (int i = 0; i < 300 && MainScript.Instance?._Root?.Registry?.GameModules == null; i++) host.RunFrame();
            MsgBus.SendNil(MessageId.OpenShop);
            Shop2Wnd? shop = null;
            foreach (var m in MainScript.Instance!._Root!.Registry!.GameModules!)
                if (m is CoinShopController c) shop = c.ShopWindow;
            if (shop == null) { Console.WriteLine("meta-menu: no shop window"); return 1; }

            int flights = 0;
            void Fly() { MsgBus.PlayLoopBeizer(new Vector2(360, 640), shop.CoinIconPos, null, shop.CoinIcon, 1.6f, null, 8, 150); flights++; }
            for (int i = 0; i < WarmupFrames; i++) { if (i % 60 == 0) Fly(); host.RunFrame(); }

            using var watch = FrameAllocations.Watch(host);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < MeasuredFrames; i++) { if (i % 60 == 0) Fly(); host.RunFrame(); }
            var elapsed = Stopwatch.GetElapsedTime(start);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0) watch.Report("meta-menu");

            double perFrame = bytes / (double)MeasuredFrames;
            Console.WriteLine($"meta-menu: {MeasuredFrames} frames, {flights} flights of 9 coins, {perFrame:0.###} B/frame ({bytes} B total), " +
                $"{elapsed.TotalMilliseconds * 1000 / MeasuredFrames:0.###} µs/frame");
            return bytes == 0 ? 0 : 1;
        }
        finally
        {
            GameSession.Start();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
