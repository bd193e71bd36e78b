using Pelorin;
using Pelorin.Bench.Core;
using Pelorin.Engine;
using Pelorin.UI.Art;

namespace Pelorin.Bench.CrossPromo;

/// <summary>
/// The more-games wall open over the main menu, headless, with six promoted games whose icons a previous run cached:
/// the wall watches for Esc, the menu counts the promoted games, the crash log drains its queue and the promotion
/// ticks through its gates every frame. Steady frames must allocate nothing.
/// </summary>
public static class MoreGamesWallProbe
{
    // Past the menu's 30 s idle notice, which allocates once.
    const int WarmupFrames = 2400;
    const int MeasuredFrames = 10_000;

    [FrameProbe("more-games-wall")]
    public static int Run()
    {
        using var run = new HeadlessGameRun("wall");
        var host = run.Host;
        var icons = Path.Combine(run.DataDir, CrossPromoController.IconFolderName);
        Directory.CreateDirectory(icons);
        var games = new List<MoreGame>();
        string[] art = ["crown", "chest", "wheel", "key", "gift", "trophy"];
        for (int i = 0; i < art.Length; i++)
        {
            var (w, h, rgba) = IconPainter.Render(art[i], 192);
            PngWriter.Write(Path.Combine(icons, (i + 1) + "_s.png"), w, h, rgba);
            games.Add(new MoreGame { id = i + 1, pkg_name = "com.bench.game" + i, name = "Game " + i, game_group = i, version = 1, img = 1 });
        }
        host.Preferences.SetInt(MainMenuController.FirstLoginKey, 1);
        host.Preferences.SetInt(CoinShopController.FirstLoginKey, 100);
        host.Preferences.SetString(CrossPromoController.MoreGameKey, EngineJson.ToJson(new Serialization<MoreGame>(games)));
        run.Boot();
        var promo = GameSession.Current.Registry!.Get<CrossPromoController>()!;
        MsgBus.SendCallBackBool(MessageId.MoreGameOpen, null);
        for (int i = 0; i < WarmupFrames; i++)
        {
            host.RunFrame();
            if (host.Web.InFlight > 0) Thread.Sleep(1);
        }
        if (promo.Wall?.List is not { NumItems: 6 }) { Console.WriteLine("more-games-wall: the wall did not fill"); return 1; }

        var (bytes, elapsed) = run.Measure("more-games-wall", MeasuredFrames);
        Console.WriteLine($"more-games-wall: {MeasuredFrames} frames, {promo.Wall!.List!.NumItems} games shown, " +
            HeadlessGameRun.PerFrame(bytes, elapsed, MeasuredFrames));
        return bytes == 0 ? 0 : 1;
    }
}
