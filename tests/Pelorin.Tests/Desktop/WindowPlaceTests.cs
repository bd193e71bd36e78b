using Pelorin.Desktop;
using Pelorin.Engine;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Desktop;

/// <summary>A remembered window place comes back only where a connected screen shows it.</summary>
[Collection(GameCollection.Name)]
public sealed class WindowPlaceTests
{
    static readonly ScreenArea Left = new(0, 0, 1920, 1080), Right = new(1920, 0, 1280, 1024);

    public static TheoryData<int, int, int, int> Places => new()
    {
        // remembered x and y, where a 540 x 960 window opens on the two screens
        { 200, 50, 200, 50 },          // wholly on the left screen: kept
        { 2000, 30, 2000, 30 },        // on the right screen: kept
        { 1700, 40, 1700, 40 },        // across both, most of it on the left: kept
        { 6000, 40, 2660, 40 },        // the screen it was on is gone: onto the nearest edge of the right one
        { 300, -700, 300, 0 },         // title bar above the top: pulled down
        { 300, 1050, 300, 120 },       // only a strip left at the bottom: lifted to show it all
        { -530, 100, 0, 100 },         // ten pixels left on screen: moved on
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_remembered_place_off_every_screen_is_moved_onto_one(int x, int y, int expectedX, int expectedY)
    {
        using var game = new GameHarness(boot: false);
        game.Backend.Screens = [Left, Right];
        game.Host.Preferences.SetInt(WindowPlacement.WidthKey, 540);
        game.Host.Preferences.SetInt(WindowPlacement.HeightKey, 960);
        game.Host.Preferences.SetInt(WindowPlacement.XKey, x);
        game.Host.Preferences.SetInt(WindowPlacement.YKey, y);
        WindowPlacement.Install(game.Host, sizeGiven: false);
        Assert.Equal((expectedX, expectedY), game.Backend.WindowPosition);
    }

    [Fact]
    public void The_place_is_stored_at_the_end_and_a_larger_size_is_cut_to_the_screen_it_opens_on()
    {
        using var first = new GameHarness(boot: false);
        WindowPlacement.Install(first.Host, sizeGiven: false);
        first.Backend.SetWindowPosition(2100, 60);
        first.Host.Shutdown();
        Assert.Equal((2100, 60), (first.Host.Preferences.GetInt(WindowPlacement.XKey, 0), first.Host.Preferences.GetInt(WindowPlacement.YKey, 0)));

        using var second = new GameHarness(boot: false);
        second.Backend.Screens = [Left, new ScreenArea(1920, 0, 800, 600)];
        second.Host.Preferences.SetInt(WindowPlacement.WidthKey, 700);
        second.Host.Preferences.SetInt(WindowPlacement.HeightKey, 1000);
        second.Host.Preferences.SetInt(WindowPlacement.XKey, 2000);
        second.Host.Preferences.SetInt(WindowPlacement.YKey, 0);
        WindowPlacement.Install(second.Host, sizeGiven: false);
        Assert.Equal((700, 600), second.Backend.WindowSize);
        Assert.Equal((2000, 0), second.Backend.WindowPosition);
    }
}
