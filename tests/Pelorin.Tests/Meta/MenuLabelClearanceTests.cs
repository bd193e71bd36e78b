/*
 * Opens the main menu in each language and checks that the daily puzzle's label is translated and
 * stays off the seven letters of the word mark. It compares drawn text areas rather than boxes,
 * because the boxes can overlap while the letters do not.
 */
using System.Drawing;
using System.Numerics;
using Pelorin.Tests.Harness;
using Pelorin.Tests.Pause;
using Pelorin.UI;

namespace Pelorin.Tests.Meta;

/// <summary>The daily puzzle's label keeps clear of the word mark in every language, mirrored or not.</summary>
[Collection(GameCollection.Name)]
public sealed class MenuLabelClearanceTests
{
    /// <summary>
    /// One case per name in the language manager, so a newly added language is covered without a
    /// change here.
    /// </summary>
    public static TheoryData<string> Languages => new(LanguageManager.Names);

    /// <summary>Where a text's letters are drawn, in window pixels: its laid-out width (shrunk to the box) about the box's centre.</summary>
    static RectangleF Drawn(GTextField t)
    {
        var a = t.LocalToGlobal(Vector2.Zero);
        var b = t.LocalToGlobal(new Vector2(t.Width, t.Height));
        // The second factor is pixels per unit: a box 200 units wide that covers 100 pixels turns
        // a text of 120 units into 60 pixels. The absolute value keeps this positive in mirrored
        // languages.
        float w = MathF.Min(t.TextSize.X, t.Width) * MathF.Abs(b.X - a.X) / t.Width;
        float h = MathF.Min(t.TextSize.Y, t.Height) * MathF.Abs(b.Y - a.Y) / t.Height;
        float cx = (a.X + b.X) / 2, cy = (a.Y + b.Y) / 2;
        return new RectangleF(cx - w / 2, cy - h / 2, w, h);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_daily_label_is_looked_up_and_clears_every_letter_of_the_word_mark(string language)
    {
        using var s = PlaySession.Returning(2, st => st.SetString(LanguageManager.StoreKey, language), ("ads.fillRate", 0.0));
        Assert.True(s.H.AdvanceUntil(() => s.Module<MainMenuController>().Main?._PlayBtn != null, 180));
        // Lets the menu's opening movement settle before positions are read.
        s.H.AdvanceSeconds(1.5);
        var root = s.Module<MainMenuController>().Main!.Root!;
        var label = (GTextField)((GButton)root.FindDescendant("_DailyBtn")!).GetChild("title")!;
        Assert.Equal(Pelorin.Localization.Get(DailyPuzzle.TitleText), label.Text);
        var drawn = Drawn(label);
        // Adds four pixels on each side, so a near miss fails as well.
        drawn.Inflate(4, 4);
        for (int i = 0; i < 7; i++)
        {
            var letter = Drawn((GTextField)root.FindDescendant("l" + i)!);
            Assert.False(drawn.IntersectsWith(letter), $"{language}: \"{label.Text}\" at {drawn} touches the word mark's letter {i} at {letter}");
        }
    }
}
