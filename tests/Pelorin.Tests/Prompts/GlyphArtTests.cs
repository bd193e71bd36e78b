using Pelorin.Engine;
using Pelorin.Tests.UiText;
using Pelorin.UI.Art;

namespace Pelorin.Tests.Prompts;

/// <summary>
/// The key and pad glyphs paint through the icon addresses, each a solid picture of its own, sharp at the sizes the
/// prompts use. The sheet they paint is the art review (docs/prompt-glyphs.png; PELORIN_GLYPH_SHEET writes it there).
/// </summary>
public sealed class GlyphArtTests
{
    [Fact]
    public void Every_glyph_paints_a_solid_picture_of_its_own_at_prompt_sizes()
    {
        var seen = new Dictionary<string, string>();
        foreach (var name in GlyphPainter.Names)
        {
            Assert.True(GlyphPainter.IsGlyph(name), name);
            foreach (int size in new[] { 24, 36, 56 })
            {
                var (w, h, rgba) = IconPainter.Render(name, size);
                Assert.Equal(size * size * 4, rgba.Length);
                int opaque = 0;
                for (int i = 3; i < rgba.Length; i += 4) if (rgba[i] > 200) opaque++;
                Assert.True(opaque > size * size / 4, $"{name} at {size}: {opaque} opaque pixels");
                if (size == 36)
                {
                    // Two glyphs that paint the same pixels would tell the player nothing.
                    var digest = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(rgba));
                    Assert.False(seen.TryGetValue(digest, out var twin), $"{name} paints the same as {twin}");
                    seen[digest] = name;
                }
            }
        }
        Assert.All(IconPainter.Render("key-nothing", 32).Rgba, b => Assert.Equal(0, b));
    }

    [Fact]
    public void Glyph_sheet_shows_every_glyph_at_the_sizes_of_the_prompts()
    {
        int[] sizes = [24, 30, 36, 48, 96];
        var sheet = new SheetCanvas(1280, 560, new Color4(0x7F, 0xD3, 0xFF), new Color4(0x4A, 0x8C, 0xF0));
        int y = 20;
        foreach (int size in sizes)
        {
            int x = 20, step = Math.Max(size + 8, 58);
            foreach (var name in GlyphPainter.Names)
            {
                if (x + size > sheet.Width - 20) { x = 20; y += size + 12; }
                var (w, h, rgba) = IconPainter.Render(name, size);
                sheet.Blit(x, y, w, h, rgba);
                x += step;
            }
            y += size + 16;
        }
        Assert.True(y <= sheet.Height, $"the sheet needs {y} px");
        var path = Environment.GetEnvironmentVariable("PELORIN_GLYPH_SHEET");
        if (string.IsNullOrEmpty(path)) path = Path.Combine(Path.GetTempPath(), "pelorin-glyph-sheet.png");
        PngWriter.Write(path, sheet.Width, sheet.Height, sheet.Rgba);
        Assert.True(new FileInfo(path).Length > 0);
    }
}
