using System.Text.Json;
using Pelorin.Engine;
using Pelorin.Tests.Desktop;
using Pelorin.Tests.Harness;
using Pelorin.UI;

namespace Pelorin.Tests.CrossPromo;

/// <summary>
/// Draws the more-games wall in a real window with the fixture catalogue served by the companion server, and checks
/// that the picture is full. Needs a display (xvfb-run -a); set PELORIN_SHOT_DIR to keep the picture.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class WallShotTests
{
    [SkippableFact]
    public void The_wall_draws_the_catalogue_with_its_icons()
    {
        Skip.IfNot(RaylibBackend.DisplayAvailable(), "no display");
        var keep = Environment.GetEnvironmentVariable("PELORIN_SHOT_DIR");
        var dir = keep ?? Path.Combine(Path.GetTempPath(), "pelorin-shots-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var data = Path.Combine(Path.GetTempPath(), "pelorin-shot-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(data, "applications"));
        GameSession.Start();
        Log.EchoToConsole = false;
        RandomSource.Reseed(11);
        var path = Path.Combine(dir, "more-games-wall.png");
        var menuPath = Path.Combine(dir, "more-games-menu.png");
        using var server = new CompanionServer();
        try
        {
            File.WriteAllText(Path.Combine(data, ProductSettings.FileName),
                JsonSerializer.Serialize(new Dictionary<string, string> { ["crossPromo.host"] = server.PromoHost }));
            using var host = new EngineHost(new RaylibBackend(), new HostOptions
            {
                Width = 720, Height = 1280, FixedStepSeconds = 1.0 / 60.0, DataDir = data,
            });
            host.Preferences.SetInt(MainMenuController.FirstLoginKey, 1);
            host.Preferences.SetInt(CoinShopController.FirstLoginKey, 100);
            host.Preferences.SetInt(GameParams._CurLvKey, 5);
            host.Preferences.SetInt(ManGuide.Key, 1);
            // Key Quest is installed: the wall counts it and leaves it out.
            File.WriteAllText(Path.Combine(data, "applications", "com.pelorin.keyquest.desktop"), "[Desktop Entry]\n");
            GameBoot.Install(host);
            host.RunFrame();
            if (SDKUtils.inst is DesktopUtils utils) utils.AppFolders = [Path.Combine(data, "applications")];
            var until = DateTime.UtcNow.AddSeconds(20);
            CrossPromoController? promo = null;
            while (DateTime.UtcNow < until)
            {
                host.RunFrame();
                promo ??= GameSession.Current.Registry?.GameModules?.OfType<CrossPromoController>().FirstOrDefault();
                if (promo is { UsableGames.Count: 6, IconPending: false } && GameSession.Current.Registry?.GameModules != null) break;
                Thread.Sleep(2);
            }
            Assert.Equal(6, promo!.UsableGames.Count);
            for (int i = 0; i < 90; i++) host.RunFrame();
            host.CaptureNextFrame(menuPath);
            host.RunFrame();
            MsgBus.SendCallBackBool(MessageId.MoreGameOpen, null);
            // The wall's icons come from the disk off the main thread: frames run until it is open with every icon
            // in, then its opening plays out in frames of the fixed step.
            until = DateTime.UtcNow.AddSeconds(20);
            while (DateTime.UtcNow < until && !(WindowManager.Instance?.Windows.OfType<MoreGameWnd2>().Any(w => w.IsOpen()) == true && !promo.IconPending))
            {
                host.RunFrame();
                Thread.Sleep(1);
            }
            Assert.True(WindowManager.Instance!.Windows.OfType<MoreGameWnd2>().Single().IsOpen(), "the wall never opened");
            Assert.False(promo.IconPending, "the wall's icons never came in");
            for (int i = 0; i < 60; i++) host.RunFrame();
            host.CaptureNextFrame(path);
            host.RunFrame();
        }
        finally
        {
            GameSession.Start();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        foreach (var shot in new[] { menuPath, path })
        {
            var image = PngImage.Read(shot);
            Assert.Equal((720, 1280), (image.Width, image.Height));
            Assert.True(image.DistinctColours() > 200, $"{Path.GetFileName(shot)} shows a full picture");
        }
        if (keep == null) Directory.Delete(dir, true);
    }
}
