/*
 * Checks that the plate behind a tip message is sized to the text and appears and fades together
 * with it. One test goes through the game window's `SetTips` in a running play session, the other
 * through the shared `TipsLabel.Global`. Session time is advanced in between, since a passing tip
 * needs time to fade in and out.
 */
using Pelorin.Tests.Harness;
using Pelorin.Tests.Pause;
using Pelorin.UI;

namespace Pelorin.Tests.Windows;

/// <summary>A short message shows on the tip plate: fitted to its text, shown and gone with it.</summary>
[Collection(GameCollection.Name)]
public sealed class TipPlateTests
{
    [Theory]
    [InlineData(ManEventListen.NoUndoTip)]
    [InlineData(ManEventListen.WalkingTip)]
    [InlineData("尝试增加一个地台!")]
    public void A_game_tip_comes_and_goes_on_a_plate_that_hugs_its_text(string key)
    {
        using var s = PlaySession.Returning();
        var game = s.Play();
        var tip = game._Tipslabel!;
        var plate = tip.Plate!;
        var title = tip.Title!;
        Assert.True(plate.Parent!.GetChildIndex(plate) < plate.Parent.GetChildIndex(title), "the plate lies behind the text");

        game.SetTips(key);
        s.H.AdvanceSeconds(0.5);
        Assert.Equal(1f, plate.Alpha, 2);
        // Text wider than its field counts only up to the field's width. The plate adds
        // `PlatePadX` on both sides, within one unit, and stays centred on the title.
        float shown = MathF.Min(title.TextSize.X, title.Width);
        Assert.InRange(plate.Width, shown + 2 * TipsLabel.PlatePadX - 1, shown + 2 * TipsLabel.PlatePadX + 1);
        Assert.InRange(plate.X + plate.Width / 2, title.X + title.Width / 2 - 1, title.X + title.Width / 2 + 1);
        s.H.AdvanceSeconds(3);
        Assert.Equal(0f, plate.Alpha, 2);
        Assert.Equal(0f, title.Alpha, 2);

        // A kept tip keeps its plate; an empty one takes it away at once.
        game.SetTips(key, true);
        s.H.Step();
        Assert.Equal(1f, plate.Alpha, 2);
        // No step follows: an empty text must clear the plate within the call itself, not by a
        // fade.
        game.SetTips("", true);
        Assert.Equal(0f, plate.Alpha, 2);
    }

    [Fact]
    public void The_shared_tip_has_its_plate_too()
    {
        using var s = PlaySession.Returning();
        var tip = TipsLabel.Global!;
        tip.ShowTip("暂时无法使用");
        s.H.AdvanceSeconds(0.5);
        Assert.Equal(1f, tip.Plate!.Alpha, 2);
        // A width above the two pads alone means the text itself was measured.
        Assert.True(tip.Plate.Width > 2 * TipsLabel.PlatePadX);
    }
}
