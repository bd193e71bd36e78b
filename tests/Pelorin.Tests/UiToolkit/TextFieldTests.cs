/*
 * Checks text fields: when they repaint, how they size themselves and how translated text reaches
 * them. The repaint tests turn rasterising on, put the label on the root and run frames, because
 * `RenderCount` is compared only after frames have drawn it. Sizes and text are read straight
 * after being set, with no frame between. The translator is a process-wide delegate, which the
 * harness resets on disposal.
 */
using Pelorin.UI;

namespace Pelorin.Tests.UiToolkit;

[Collection(UiCollection.Name)]
public sealed class TextFieldTests
{
    [Fact]
    public void A_label_rasterises_only_when_its_text_or_pixel_scale_changes()
    {
        using var ui = new UiHarness(540, 960);
        ui.Root.RasterizeText = true;
        var label = new GTextField { Text = "Lv.1" };
        ui.Root.AddChild(label);
        ui.Frames(3);
        Assert.Equal(1, label.RenderCount);

        label.Text = "Lv.1";
        ui.Frames(3);
        Assert.Equal(1, label.RenderCount);

        label.Text = "Lv.2";
        ui.Frames(2);
        Assert.Equal(2, label.RenderCount);

        // The text stays the same, but the content scale goes from 0.75 to 1, so the glyphs have
        // to be painted again at the new pixel size.
        ui.Backend.Resize(720, 1280);
        ui.Frames(2);
        Assert.Equal(3, label.RenderCount);
    }

    /// <summary>A number set as digits lays out as its text would, reads back as that text, and repaints only on a
    /// change of the characters shown (switching between text and number with the same characters is no change).</summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(-42L)]
    [InlineData(999_950L)]
    [InlineData(long.MinValue)]
    public void A_number_label_shows_the_digits_of_its_text_and_repaints_only_when_they_change(long value)
    {
        using var ui = new UiHarness(540, 960);
        ui.Root.RasterizeText = true;
        var text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var reference = new GTextField { Text = text };
        var label = new GTextField { Text = text };
        ui.Root.AddChild(label);
        ui.Frames(2);
        Assert.Equal(1, label.RenderCount);

        label.SetNumber(value);
        label.SetNumber(value);
        ui.Frames(2);
        Assert.Equal(1, label.RenderCount);

        // Dividing by 10 drops the last digit, so the characters surely change. Zero would stay
        // zero, hence the 1 in its place.
        label.SetNumber(value == 0 ? 1 : value / 10);
        ui.Frames(2);
        Assert.Equal(2, label.RenderCount);
        label.SetNumber(value);
        ui.Frames(2);
        Assert.Equal(3, label.RenderCount);
        // The reference field got the same characters as plain text and was never on the root, so
        // equal sizes show that the digits path measures as the text path does.
        Assert.Equal(reference.TextSize, label.TextSize);
        Assert.Equal(text, label.Text);

        label.Text = text;
        ui.Frames(2);
        Assert.Equal(3, label.RenderCount);
        // Both changes fall between two frames. `Text` must give the number at once, and the label
        // repaints once for the pair, although it ends on the characters it already showed.
        label.Text = "x";
        label.SetNumber(value);
        Assert.Equal(text, label.Text);
        ui.Frames(2);
        Assert.Equal(4, label.RenderCount);
    }

    [Fact]
    public void Autosize_follows_the_text_and_a_fixed_box_keeps_its_size()
    {
        using var ui = new UiHarness();
        var grow = new GTextField { Text = "x" };
        float narrow = grow.Width;
        grow.Text = "a much longer line of text";
        Assert.True(grow.Width > narrow * 5);

        var box = new GTextField { AutoSize = AutoSizeType.None };
        box.SetSize(120, 40);
        box.Text = "a much longer line of text";
        Assert.Equal((120f, 40f), (box.Width, box.Height));

        // Only the height follows the text here: the width stays at 120, so the line wraps and the
        // box must grow past two font sizes from its initial 10.
        var height = new GTextField { AutoSize = AutoSizeType.Height };
        height.SetSize(120, 10);
        height.Text = "a much longer line of text that wraps";
        Assert.True(height.Height > 2 * height.FontSize);
    }

    [Fact]
    public void Localized_setters_go_through_the_pluggable_translator()
    {
        using var ui = new UiHarness();
        UILocalization.Translate = key => key switch { "商店!" => "Shop!", "Lv.{0}" => "Level {0}", "坏{0}{1}" => "bad {0} {1} {2}", _ => key };
        var label = new GTextField();
        label.SetLocalizedText("商店!");
        Assert.Equal("Shop!", label.Text);
        label.SetLocalizedFormat("Lv.{0}", 12);
        Assert.Equal("Level 12", label.Text);
        label.SetLocalizedText("未知");
        Assert.Equal("未知", label.Text);

        // The translated pattern asks for a third value that was not passed. The label then shows
        // the pattern unfilled and an error is logged, instead of an exception reaching the
        // caller.
        label.SetLocalizedFormat("坏{0}{1}", 1, 2);
        Assert.Equal("bad {0} {1} {2}", label.Text);
        Assert.Contains(ui.Errors, e => e.Contains("does not fit 2 values"));

        // When the translator throws, the key itself is shown, its square brackets included.
        UILocalization.Translate = _ => throw new InvalidOperationException("broken table");
        label.SetLocalizedText("继续[大]");
        Assert.Equal("继续[大]", label.Text);
    }
}
