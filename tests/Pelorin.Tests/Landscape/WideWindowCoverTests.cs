using System.Numerics;
using Pelorin.Tests.Flow;
using Pelorin.Tests.Harness;
using Pelorin.UI;

namespace Pelorin.Tests.Landscape;

/// <summary>
/// A window keeps the design's width in the middle of a wide screen, but its dim backdrop and its tap-beside area
/// reach the screen's edges: the level's HUD on either side is dimmed and out of reach while the window is up.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class WideWindowCoverTests
{
    static WindowBase Make(string name) => name switch
    {
        "rate" => new GoodWnd(),      // closes on a tap beside its panel
        "wheel" => new SpinWnd(),     // no tap-beside area: only its backdrop stands between the tap and the HUD
        _ => new SettingWnd(),
    };

    static bool PauseIsOpen() => WindowManager.Instance!.Windows.Any(w => w is PauseWnd);

    static GObject Backdrop(WindowBase w) => w.GetRoot()!.GetChild("bg")!;

    /// <summary>The backdrop's corners in UI root units, against the root's own size.</summary>
    static void AssertCoversTheRoot(GObject bg)
    {
        var root = GRoot.Instance!;
        var topLeft = bg.LocalToRoot(Vector2.Zero);
        var bottomRight = bg.LocalToRoot(bg.Size);
        Assert.True(topLeft.X <= 0.5f && topLeft.Y <= 0.5f, $"backdrop starts at {topLeft}");
        Assert.True(bottomRight.X >= root.Width - 0.5f && bottomRight.Y >= root.Height - 0.5f,
            $"backdrop ends at {bottomRight}, the root is {root.Width}x{root.Height}");
    }

    [Theory]
    [InlineData("rate")]
    [InlineData("wheel")]
    [InlineData("settings")]
    public void Over_a_level_on_a_wide_screen_the_backdrop_fills_the_screen_and_the_pause_button_takes_no_tap(string name)
    {
        using var s = new FlowSession();
        s.Game.Backend.Resize(1280, 720);
        s.Game.Step(3);
        var pause = s.Panel._PauseBtn!;
        var at = GRoot.Instance!.ScreenPositionOf(pause);
        Assert.True(at.X < 1280 / 4f, $"the pause button sits at the screen's left side ({at})");

        var w = Make(name);
        w.Open();
        s.Game.AdvanceSeconds(0.6);
        Assert.True(w.IsOpen());
        AssertCoversTheRoot(Backdrop(w));
        // Every corner of the screen lands on the window, none on the level below.
        foreach (var corner in new[] { new Vector2(2, 2), new Vector2(1277, 2), new Vector2(2, 717), new Vector2(1277, 717) })
        {
            var hit = GRoot.Instance!.HitTestWindow(corner);
            Assert.True(hit != null && PlayerPointer.Reaches(GRoot.Instance!, w.GetRoot()!, corner), $"{corner} hits {hit}");
        }

        bool closesOnBlank = w.CloseOnBlank() && w._BtmPanel?.GetChild("_Blank") != null;
        PlayerPointer.ClickAt(at);
        s.Game.AdvanceSeconds(0.5);
        Assert.False(PauseIsOpen(), "a tap beside the window reached the level's pause button");
        // Where a tap beside the panel closes the window in portrait, it closes it here too.
        Assert.Equal(!closesOnBlank, w.IsOpen());
    }

    [Fact]
    public void The_backdrop_follows_the_screen_when_it_is_resized_or_turned_with_the_window_open()
    {
        using var s = new FlowSession();
        var w = new GoodWnd();
        w.Open();
        s.Game.AdvanceSeconds(0.6);
        var bg = Backdrop(w);
        // Portrait: the window is the screen, and so is its backdrop, exactly as the layout draws it.
        Assert.Equal(w.GetRoot()!.Size, bg.Size);
        Assert.Equal(Vector2.Zero, bg.Position);
        foreach (var (width, height) in new[] { (1280, 720), (2560, 1080), (1280, 800), (540, 960) })
        {
            s.Game.Backend.Resize(width, height);
            s.Game.Step(3);
            AssertCoversTheRoot(bg);
            AssertCoversTheRoot(w._BtmPanel!.GetChild("_Blank")!);
        }
        Assert.Equal(w.GetRoot()!.Size, bg.Size);
    }

    [Theory]
    [InlineData(3)]  // early in the pop, the panel still small
    [InlineData(14)] // late, the panel overshooting its full size
    public void A_screen_resized_while_the_window_pops_open_is_covered_exactly_once_it_stands(int frames)
    {
        using var s = new FlowSession();
        var w = new GoodWnd();
        w.Open();
        s.Game.Step(frames);
        Assert.NotEqual(Vector2.One, w._BtmPanel!.Scale);
        s.Game.Backend.Resize(1280, 720);
        s.Game.Step(2);
        s.Game.AdvanceSeconds(0.6);
        Assert.Equal(Vector2.One, w._BtmPanel!.Scale);
        // The tap-beside area lies on the panel: measured under the pop's scale, it would miss or overrun the screen.
        var root = GRoot.Instance!;
        foreach (var cover in new[] { Backdrop(w), w._BtmPanel.GetChild("_Blank")! })
        {
            var topLeft = cover.LocalToRoot(Vector2.Zero);
            var bottomRight = cover.LocalToRoot(cover.Size);
            Assert.True(Vector2.Distance(topLeft, Vector2.Zero) < 1f && Vector2.Distance(bottomRight, new Vector2(root.Width, root.Height)) < 1f,
                $"{cover.Name} spans {topLeft}..{bottomRight}, the root is {root.Width}x{root.Height}");
        }
    }
}
