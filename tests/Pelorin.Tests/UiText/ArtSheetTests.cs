/*
 * Fills one page from top to bottom with a running x and y: a grid of icons, a row of skins, one
 * row per sample language and a last line of rich text. Each painter hands back RGBA pixels that
 * Blit copies onto the sheet, which is then written as a PNG. The asserts only prove that rows
 * were drawn and a file came out; the look is left to a person.
 */
using Pelorin.Engine;
using Pelorin.UI.Art;
using Pelorin.UI.Text;

namespace Pelorin.Tests.UiText;

/// <summary>
/// Paints every icon, every skin and the title line in each language onto one page. The page is the art review:
/// docs/art-sheet.png is this output (set PELORIN_ART_SHEET to a path to write it there).
/// </summary>
public sealed class ArtSheetTests(TextFixture fx) : IClassFixture<TextFixture>
{
    [Fact]
    public void Art_sheet_paints_every_piece()
    {
        var sheet = new SheetCanvas(1280, 1720, new Color4(0x7F, 0xD3, 0xFF), new Color4(0x4A, 0x8C, 0xF0));
        int x = 24, y = 24;
        foreach (var name in IconPainter.Names)
        {
            var (w, h, rgba) = IconPainter.Render(name, 96);
            sheet.Blit(x, y, w, h, rgba);
            x += 112;
            // Cells are 112 wide, a 96 icon and a 16 gap. The eleventh icon starts at 1144 and
            // ends at 1240; a twelfth would end at 1352, past the 1280 page, so it wraps.
            if (x + 96 > sheet.Width) { x = 24; y += 112; }
        }
        y += 130;
        x = 24;
        SkinImage[] skins =
        [
            SkinPainter.Panel(PanelStyle.Cream), SkinPainter.Button(Palette.Green), SkinPainter.Button(Palette.Green, true),
            SkinPainter.Button(Palette.Blue), SkinPainter.Button(Palette.Orange), SkinPainter.Pill(Palette.TrackDark),
            SkinPainter.ProgressTrack(), SkinPainter.ProgressFill(Palette.Green), SkinPainter.Badge(),
            SkinPainter.Ribbon(Palette.Red),
        ];
        // This row does not wrap, and the next block starts 200 lower, so added skins must fit
        // both limits.
        foreach (var skin in skins)
        {
            sheet.Blit(x, y, skin.Width, skin.Height, skin.Rgba);
            x += skin.Width + 16;
        }
        y += 200;

        var panel = SkinPainter.Panel(PanelStyle.Cream);
        var style = new TextStyle(FontSize: 34, Color: Palette.TextDark);
        var title = new TextStyle(FontSize: 44, Color: Color4.White, StrokeColor: Palette.TextDark, StrokeWidth: 3,
            ShadowColor: new Color4(0, 0, 0, 90), ShadowOffsetY: 3);
        int rowTop = y;
        foreach (var (locale, text) in SampleLines.All)
        {
            // The width of 600 ends this column at 624, short of the right one at 640.
            var left = fx.Engine.Render(text, style, 600, 0, 0, 1f, false);
            var right = fx.Engine.Render(text, title, 600, 0, 0, 1f, false);
            sheet.Blit(24, y, left.PixelWidth, left.PixelHeight, left.Pixels);
            sheet.Blit(640, y, right.PixelWidth, right.PixelHeight, right.Pixels);
            y += (int)MathF.Max(left.PixelHeight, right.PixelHeight) + 8;
        }
        // The last argument is true here so that the bracket tags act as markup; the sample lines
        // above pass false.
        var rich = fx.Engine.Render("[b]Level 12[/b]  Collect [color=#FFC82E][size=44]250[/size][/color] coins, then wrap this line to show word wrap.",
            title with { FontSize = 32, Align = TextAlign.Center }, 600, 0, 0, 1f, true);
        sheet.Blit(340, y + 10, rich.PixelWidth, rich.PixelHeight, rich.Pixels);
        Assert.True(y > rowTop);
        _ = panel;

        var path = Environment.GetEnvironmentVariable("PELORIN_ART_SHEET");
        // Without the variable the page goes to the temporary folder, so an ordinary run leaves
        // the source tree alone.
        if (string.IsNullOrEmpty(path)) path = Path.Combine(Path.GetTempPath(), "pelorin-art-sheet.png");
        PngWriter.Write(path, sheet.Width, sheet.Height, sheet.Rgba);
        Assert.True(new FileInfo(path).Length > 0);
    }
}
