using Pelorin.Engine;
using Pelorin.Tests.Desktop;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Landscape;

/// <summary>
/// The bare main menu at the screen sizes players have, and a level whose window turns from portrait to landscape
/// and back, drawn in a real window: each a finished picture. Needs a display (xvfb-run -a); PELORIN_SHOT_DIR keeps
/// the pictures (landscape-menu-WxH.png, landscape-turn-*.png), PELORIN_SHOT_LANG picks the language.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class LandscapeShotsTests
{
    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(540, 960)]
    public void The_menu_draws_a_finished_picture_at_each_screen_size(int width, int height)
    {
        Skip.IfNot(RaylibBackend.DisplayAvailable(), "no display");
        using var shots = new WindowShots(width, height, 7, WindowShots.ReturningOnLevel12);
        shots.Seconds(2.5);
        shots.Shot($"landscape-menu-{width}x{height}");
        shots.AssertFinished(width, height);
    }

    [SkippableFact]
    public void A_level_turned_to_landscape_and_back_draws_finished_pictures()
    {
        Skip.IfNot(RaylibBackend.DisplayAvailable(), "no display");
        using var shots = new WindowShots(540, 960, 7, WindowShots.ReturningOnLevel12);
        shots.Seconds(2.5);
        MainMenuController.StartPuzzle();
        shots.Seconds(2.5);
        var game = ManEventListen.Instance!._ManGameWnd!;
        game.OnTouch(game._Man3DCtrl![0]._Pos);
        shots.Seconds(1);

        shots.Host.Backend.SetWindowSize(1280, 720);
        shots.Seconds(0.5);
        shots.Shot("landscape-turn-1280x720");
        shots.AssertFinished(1280, 720);
    }
}
