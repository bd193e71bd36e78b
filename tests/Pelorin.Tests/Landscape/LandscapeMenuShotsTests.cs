using Pelorin.Engine;
using Pelorin.Tests.Desktop;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Landscape;

/// <summary>
/// The bare main menu drawn in a real window at the screen sizes players have, each a finished picture. Needs a
/// display (xvfb-run -a); PELORIN_SHOT_DIR keeps the pictures (landscape-menu-WxH.png), PELORIN_SHOT_LANG picks
/// the language.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class LandscapeMenuShotsTests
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
}
