/*
 * Measures pieces of real windows after layout and fails when they overlap or come too near an
 * edge. Each test boots a returning player with the ad fill rate at 0, opens the window by name
 * and compares rectangles or edges.
 */
using System.Drawing;
using System.Numerics;
using Pelorin.Tests.Harness;
using Pelorin.Tests.Pause;
using Pelorin.UI;

namespace Pelorin.Tests.Meta;

/// <summary>Pieces of windows that stood on or against each other, measured where the player sees them.</summary>
[Collection(GameCollection.Name)]
public sealed class LayoutNitTests
{
    /// <summary>
    /// Converts two opposite corners and sorts them, since a mirrored layout can swap left and
    /// right and would otherwise give a negative width.
    /// </summary>
    static RectangleF OnScreen(GObject o)
    {
        var a = o.LocalToGlobal(Vector2.Zero);
        var b = o.LocalToGlobal(new Vector2(o.Width, o.Height));
        return RectangleF.FromLTRB(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Arabic")]
    public void The_settings_title_s_gear_keeps_off_the_menu_s_gear_button(string language)
    {
        using var s = PlaySession.Returning(2, st => st.SetString(LanguageManager.StoreKey, language), ("ads.fillRate", 0.0));
        EveryButtonTests.Open(s, "SettingWnd");
        var gear = s.Module<SettingsController>().Settings!._BtmPanel!.GetChild("gear")!;
        var button = s.Module<MainMenuController>().Main!._SettinBtn!;
        Assert.False(OnScreen(gear).IntersectsWith(OnScreen(button)), $"{language}: the gear at {OnScreen(gear)} is on the button at {OnScreen(button)}");
    }

    [Fact]
    public void The_tool_prize_keeps_clear_of_its_card_s_edge()
    {
        using var s = PlaySession.Returning(2, ("ads.fillRate", 0.0));
        EveryButtonTests.Open(s, "GameOverWnd");
        var root = WindowManager.Instance!.Windows.OfType<GameOverWindow>().Single().Root!;
        var frame = (GComponent)root.FindDescendant("toolPrize")!.Parent!;
        // Forces the page that shows the tool prize, whatever the finished level would have
        // chosen.
        frame.GetController("_Model")!.SelectedPage = "tool";
        var prize = (GTextField)frame.GetChild("toolPrize")!;
        var card = frame.GetChild("rowSecond")!;
        Assert.Equal(UILocalization.Format(GameOverWindow.ToolPrizeText, [GameOverWindow.FreeToolMinutes]), prize.Text);
        // A text wider than its box is drawn shrunk to it, so the box width is the limit. The text
        // is centred: at X 10 with width 200 and 120 drawn, it ends at 10 + 320 / 2 = 170. Prize
        // and card share a parent, so their positions compare directly.
        float drawn = MathF.Min(prize.TextSize.X, prize.Width);
        float textRight = prize.X + (prize.Width + drawn) / 2;
        Assert.True(card.X + card.Width - textRight >= 12, $"\"{prize.Text}\" ends {card.X + card.Width - textRight} units from its card's edge");
    }
}
