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
        using var run = new HeadlessGameRun("meta");
        var host = run.Host;
        host.Preferences.SetInt(MainMenuController.FirstLoginKey, 1);
        run.Boot();
        MsgBus.SendNil(MessageId.OpenShop);
        var shop = HeadlessGameRun.Module<CoinShopController>()?.ShopWindow;
        if (shop == null) { Console.WriteLine("meta-menu: no shop window"); return 1; }

        int flights = 0;
        void Fly(int frame)
        {
            if (frame % 60 != 0) return;
            MsgBus.PlayLoopBeizer(new Vector2(360, 640), shop.CoinIconPos, null, shop.CoinIcon, 1.6f, null, 8, 150);
            flights++;
        }
        for (int i = 0; i < WarmupFrames; i++) { Fly(i); host.RunFrame(); }

        var (bytes, elapsed) = run.Measure("meta-menu", MeasuredFrames, Fly);
        Console.WriteLine($"meta-menu: {MeasuredFrames} frames, {flights} flights of 9 coins, " + HeadlessGameRun.PerFrame(bytes, elapsed, MeasuredFrames));
        return bytes == 0 ? 0 : 1;
    }
}
