/*
 * Checks the text engine by its measured sizes and by counting pixels in the rasters it renders,
 * not by comparing stored images. The tests share the one engine held by TextFixture, which xUnit
 * passes to the constructor. Measuring tests compare one result with another, so they hold without
 * knowing exact font metrics. Rendering tests go through CountColours, InkInColumns,
 * FirstInkColumn and Signature, which reduce a raster to numbers or a string that can be asserted.
 */
using Pelorin.Engine;
using Pelorin.UI.Text;

namespace Pelorin.Tests.UiText;

/// <summary>Measuring, wrapping, rich colour and shaping on the real shipped fonts.</summary>
public sealed class TextEngineTests(TextFixture fx) : IClassFixture<TextFixture>
{
    /// <summary>
    /// The shared base style; tests vary it with a "with" expression, so a change of size here
    /// moves the pixel thresholds below.
    /// </summary>
    static readonly TextStyle Plain = new(FontSize: 32, Color: Color4.White);

    [Fact]
    public void Measure_is_stable_and_grows_with_text_and_size()
    {
        var a = fx.Engine.Measure("Sort", Plain, 0, false);
        var again = fx.Engine.Measure("Sort", Plain, 0, false);
        var longer = fx.Engine.Measure("Sort the people", Plain, 0, false);
        var bigger = fx.Engine.Measure("Sort", Plain with { FontSize = 64 }, 0, false);
        var twoLines = fx.Engine.Measure("Sort\nSort", Plain, 0, false);
        Assert.Equal(a, again);
        Assert.True(a.Width > 20 && a.Height > 20);
        Assert.True(longer.Width > a.Width * 2);
        // The last argument is the number of decimals compared, which leaves room for small
        // rounding when the size doubles from 32 to 64.
        Assert.Equal(a.Width * 2, bigger.Width, 1);
        Assert.Equal(a.Height * 2, twoLines.Height, 1);
        // The width of a block is that of its widest line, so two equal lines are as wide as one.
        Assert.Equal(a.Width, twoLines.Width, 1);
    }

    [Theory]
    [InlineData("Sort the people into their coloured rows before the time runs out", 200)]
    [InlineData("把小人按颜色分好！把小人按颜色分好！把小人按颜色分好！", 150)]
    [InlineData("Рассортируй человечков по цветам, пока не кончилось время", 180)]
    public void Wrapping_keeps_lines_inside_the_width(string text, float width)
    {
        // A width of 0 means no limit, so this is the single-line size the wrapped result is held
        // against.
        var one = fx.Engine.Measure(text, Plain, 0, false);
        var wrapped = fx.Engine.Measure(text, Plain, width, false);
        Assert.True(wrapped.Width <= width + 0.01f, $"{wrapped.Width} > {width}");
        // Twice the single-line height proves that at least one break happened; the width check
        // alone would also pass for text that was simply short.
        Assert.True(wrapped.Height >= one.Height * 2);
        // With WordWrap off the same width limit must have no effect on the measured width.
        Assert.Equal(one.Width, fx.Engine.Measure(text, Plain with { WordWrap = false }, width, false).Width, 1);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_not_inside_words()
    {
        float word = fx.Engine.Measure("Sortiere", Plain, 0, false).Width;
        // One and a half words leave room for one word but not two, so each line holds a single
        // word and the block is exactly one word wide. A break inside a word would fill the line
        // further and give a larger width.
        var wrapped = fx.Engine.Measure("Sortiere Sortiere Sortiere", Plain, word * 1.5f, false);
        Assert.Equal(word, wrapped.Width, 1);
        // A word wider than the line alone is cut rather than overflowing.
        var narrow = fx.Engine.Measure("Sortiere", Plain, word / 2, false);
        Assert.True(narrow.Width <= word / 2 + 0.01f);
    }

    [Fact]
    public void Rich_colour_tags_colour_their_own_glyphs()
    {
        var raster = fx.Engine.Render("[color=#FF0000]MMMM[/color][color=#0000FF]MMMM[/color]", Plain, 0, 0, 0, 1f, true);
        // Both runs hold four equal letters, so the colour boundary falls in the middle of the
        // raster.
        var half = raster.PixelWidth / 2;
        var (leftRed, leftBlue) = CountColours(raster, 0, half);
        var (rightRed, rightBlue) = CountColours(raster, half, raster.PixelWidth);
        // The zero counts matter as much as the minimums: one strongly blue pixel on the left
        // would mean that a tag had coloured a neighbour's glyph.
        Assert.True(leftRed > 50 && leftBlue == 0, $"left red {leftRed} blue {leftBlue}");
        Assert.True(rightBlue > 50 && rightRed == 0, $"right red {rightRed} blue {rightBlue}");
        // Tags take no room: the rich text is as wide as its plain letters.
        Assert.Equal(fx.Engine.Measure("MMMMMMMM", Plain, 0, false).Width,
            fx.Engine.Measure("[color=#FF0000]MMMM[/color][b][/b]MMMM", Plain, 0, true).Width, 1);
    }

    /// <summary>
    /// Counts strongly red and strongly blue pixels in columns x0 up to but not including x1, so
    /// two halves that share a border never count a pixel twice.
    /// </summary>
    static (int Red, int Blue) CountColours(TextRaster r, int x0, int x1)
    {
        int red = 0, blue = 0;
        for (int y = 0; y < r.PixelHeight; y++)
        for (int x = x0; x < x1; x++)
        {
            int i = (y * r.PixelWidth + x) * 4;
            // Faint edge pixels are passed over, so only the solid body of a glyph is counted.
            if (r.Rgba[i + 3] < 200) continue;
            if (r.Rgba[i] > 200 && r.Rgba[i + 2] < 60) red++;
            if (r.Rgba[i + 2] > 200 && r.Rgba[i] < 60) blue++;
        }
        return (red, blue);
    }

    [Fact]
    public void Arabic_is_joined_and_laid_right_to_left()
    {
        // Joined letters are narrower than the same letters drawn apart (spaces between them prevent joining).
        float joined = fx.Engine.Measure("سسس", Plain, 0, false).Width;
        // Takes off the two spaces, which leaves the width of three letters in their separate
        // forms.
        float apart = fx.Engine.Measure("س س س", Plain, 0, false).Width - 2 * fx.Engine.Measure(" ", Plain, 0, false).Width;
        Assert.True(joined < apart * 0.9f, $"joined {joined} apart {apart}");

        // In a right-to-left line the first word sits on the right: ink of "ب" alone vs "ب" followed by a long word.
        var raster = fx.Engine.Render("ب ـــــــــــــــ", Plain, 0, 0, 0, 1f, false);
        // The long second word is a run of joining strokes, so its ink reaches far to the left
        // when the line is laid out from right to left.
        int firstInk = FirstInkColumn(raster), right = raster.PixelWidth;
        var alone = fx.Engine.Render("ب", Plain, 0, 0, 0, 1f, false);
        // Ink must start more than two lone-letter widths from the right edge. Since the first
        // word is a single letter, that ink can only come from the long word.
        Assert.True(firstInk < right - alone.PixelWidth * 2, "the long word should be on the left");
        Assert.True(InkInColumns(raster, right - alone.PixelWidth, right) > 0, "the first word should be on the right");
    }

    /// <summary>
    /// Scans from the left for the first column with ink. A blank raster gives PixelWidth, one past
    /// the last column, so a caller's "less than" check fails instead of passing by accident.
    /// </summary>
    static int FirstInkColumn(TextRaster r)
    {
        for (int x = 0; x < r.PixelWidth; x++)
            if (InkInColumns(r, x, x + 1) > 0) return x;
        return r.PixelWidth;
    }

    /// <summary>
    /// Counts pixels with alpha above 128 in columns x0 up to but not including x1, whatever their
    /// colour. Both columns must lie within the raster, as nothing is clipped here.
    /// </summary>
    static int InkInColumns(TextRaster r, int x0, int x1)
    {
        int n = 0;
        for (int y = 0; y < r.PixelHeight; y++)
        for (int x = x0; x < x1; x++)
            if (r.Rgba[(y * r.PixelWidth + x) * 4 + 3] > 128) n++;
        return n;
    }

    [Theory]
    [MemberData(nameof(SampleLines.Rows), MemberType = typeof(SampleLines))]
    public void Every_language_renders_real_glyphs(string locale, string text)
    {
        var raster = fx.Engine.Render(text, Plain, 0, 0, 0, 1f, false);
        Assert.True(InkInColumns(raster, 0, raster.PixelWidth) > 100, locale);
        // A character no shipped font has draws the missing-glyph box; no sample character may look like it.
        var missing = Signature(fx.Engine.Render("\uE000", Plain, 0, 0, 0, 1f, false));
        // Each distinct character is rendered once; repeats in the line would only render the same
        // glyph again.
        var seen = new HashSet<int>();
        foreach (var rune in text.EnumerateRunes())
        {
            // Spaces are left out because they have no glyph shape to compare with the box.
            if (System.Text.Rune.IsWhiteSpace(rune) || !seen.Add(rune.Value)) continue;
            var glyph = fx.Engine.Render(rune.ToString(), Plain, 0, 0, 0, 1f, false);
            Assert.NotEqual(missing, Signature(glyph));
        }
    }

    /// <summary>
    /// Joins the pixel size and a hash of the pixels, so two rasters compare equal when they have
    /// the same size and the same image. The hash is only a short fingerprint for comparing.
    /// </summary>
    static string Signature(TextRaster r) => $"{r.PixelWidth}x{r.PixelHeight}:{Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(r.Pixels))}";

    [Fact]
    public void Render_reuses_the_buffer_and_fills_the_box()
    {
        // The box of 200 by 80 at scale 2 gives a raster of 400 by 160 pixels, however small the
        // text is.
        var first = fx.Engine.Render("Play", Plain, 0, 200, 80, 2f, false);
        var buffer = first.Rgba;
        // Passing the earlier raster as the last argument makes the engine draw into it. From here
        // on "first" and "second" are one object, and the pixels of "Play" are gone.
        var second = fx.Engine.Render("Go", Plain with { Align = TextAlign.Right, VAlign = VerticalAlign.Bottom }, 0, 200, 80, 2f, false, first);
        Assert.Same(first, second);
        Assert.Same(buffer, second.Rgba);
        Assert.Equal((400, 160), (second.PixelWidth, second.PixelHeight));
        // Right and bottom aligned: ink only in the right half and lower half.
        Assert.Equal(0, InkInColumns(second, 0, 200));
        // Guards the check above: a blank raster would also have no ink on the left.
        Assert.True(InkInColumns(second, 200, 400) > 0);
        // Straight alpha: edge pixels of white text stay white, only their alpha falls.
        for (int i = 0; i < second.ByteCount; i += 4)
            if (second.Rgba[i + 3] is > 0 and < 255) Assert.True(second.Rgba[i] > 240, "premultiplied edge");
    }
}
