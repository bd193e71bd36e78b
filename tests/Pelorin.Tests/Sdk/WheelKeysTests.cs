/*
 * Opens the lucky wheel over the main menu, injects Enter or Esc into the headless backend, and
 * checks the wheel's stop count and the window left on top. Both tests start from WheelOverMenu,
 * which returns once the wheel is topmost and takes input.
 */
using Pelorin.Engine;
using Pelorin.Tests.Harness;
using Pelorin.Tests.Pause;

namespace Pelorin.Tests.Sdk;

/// <summary>The lucky wheel takes the desktop's keys as its buttons: Enter stops it, Esc closes it.</summary>
[Collection(GameCollection.Name)]
public sealed class WheelKeysTests
{
    static (PlaySession, SpinWnd) WheelOverMenu()
    {
        var s = Settings.DesktopKeysAndWindowTests.WithKeys(("ads.fillRate", 0.0));
        var wheel = new SpinWnd();
        wheel.Open();
        Assert.True(s.H.AdvanceUntil(() => WindowManager.Instance!.TopWindow() == wheel && wheel.IsInputFree(), 240), "the wheel did not open");
        s.H.AdvanceSeconds(0.8);
        return (s, wheel);
    }

    [Fact]
    public void Enter_stops_the_wheel_as_its_stop_button_does()
    {
        var (s, wheel) = WheelOverMenu();
        using var _ = s;
        Assert.Equal(0, wheel.StopsUsed);
        s.H.Backend.InjectKey(KeyCode.Enter);
        s.H.AdvanceSeconds(0.3);
        Assert.Equal(1, wheel.StopsUsed);
        Assert.True(wheel.IsOpen());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Esc_closes_the_wheel_through_its_close_path_and_nothing_under_it(bool whileStopping)
    {
        var (s, wheel) = WheelOverMenu();
        using var _ = s;
        // In the true case Esc follows 0.3 s after Enter, so closing is also tried once a stop has
        // been used.
        if (whileStopping)
        {
            s.H.Backend.InjectKey(KeyCode.Enter);
            s.H.AdvanceSeconds(0.3);
        }
        s.H.Backend.InjectKey(KeyCode.Escape);
        s.H.AdvanceSeconds(0.8);
        Assert.False(wheel.IsOpen());
        // Esc on the bare menu opens ExitWindow, so finding MainWnd on top shows that the key
        // press did not carry on to the menu.
        Assert.IsType<MainWnd>(WindowManager.Instance!.TopWindow());
        Assert.False(s.H.Host.QuitRequested);
    }
}
