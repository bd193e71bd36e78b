namespace Pelorin.UI.Text;

/// <summary>
/// Lays out, shapes and rasterises text on the CPU: fonts from one folder, fallback per word (Dosis, Noto Sans,
/// Noto Sans Arabic, Noto Sans CJK), HarfBuzz shaping, bidi runs, word wrap, rich tags. The same pixels on the window
/// and the headless backend. Main thread only; callers render again only when text, style, size or scale change.
/// </summary>
public sealed class TextEngine : IDisposable
{
    readonly FontLibrary _fonts;
    readonly TextLayout _layout;
    readonly TextRasterizer _rasterizer;

    public TextEngine(string fontsDirectory)
    {
        FontsDirectory = fontsDirectory;
        _fonts = new FontLibrary(fontsDirectory);
        _layout = new TextLayout(_fonts);
        _rasterizer = new TextRasterizer(_fonts);
    }

    /// <summary>The engine the toolkit's labels use when none is handed to them.</summary>
    public static TextEngine? Shared { get; set; }

    public string FontsDirectory { get; }

    /// <summary>True when a font of that name (upper-case file stem, e.g. "DOSIS-SEMIBOLD") is loaded.</summary>
    public bool HasFont(string name) => _fonts.Contains(name);

    /// <summary>True when some loaded font has a glyph for <paramref name="codePoint"/> (else it draws as a box).</summary>
    public bool CanShow(int codePoint)
    {
        for (int i = 0; i < _fonts.Count; i++) if (_fonts[i].Has(codePoint)) return true;
        return false;
    }

    /// <summary>
    /// Size of the laid-out text in design units, stroke and shadow included; <paramref name="maxWidth"/> &lt;= 0
    /// means no wrapping.
    /// </summary>
    public (float Width, float Height) Measure(ReadOnlySpan<char> text, TextStyle style, float maxWidth, bool rich)
    {
        var (padL, padT, padR, padB) = Padding(style);
        _layout.Layout(text, style, maxWidth > 0 ? maxWidth - padL - padR : 0, rich);
        return (_layout.B.Width + padL + padR, _layout.B.Height + padT + padB);
    }

    /// <summary>
    /// Rasterises at <paramref name="pixelScale"/> pixels per design unit. With a box (&gt; 0) the raster is the box
    /// and the text is aligned inside it; otherwise it is the text's own measured size. Reuses
    /// <paramref name="reuse"/>'s buffer when it is large enough.
    /// </summary>
    public TextRaster Render(ReadOnlySpan<char> text, TextStyle style, float maxWidth, float boxWidth, float boxHeight,
        float pixelScale, bool rich, TextRaster? reuse = null)
    {
        if (!(pixelScale > 0)) pixelScale = 1f;
        var (padL, padT, padR, padB) = Padding(style);
        if (maxWidth <= 0 && boxWidth > 0 && style.WordWrap) maxWidth = boxWidth;
        _layout.Layout(text, style, maxWidth > 0 ? maxWidth - padL - padR : 0, rich);
        var b = _layout.B;
        float w = boxWidth > 0 ? boxWidth : b.Width + padL + padR;
        float h = boxHeight > 0 ? boxHeight : b.Height + padT + padB;
        var raster = reuse ?? new TextRaster();
        raster.PixelWidth = Math.Max(1, (int)MathF.Ceiling(w * pixelScale - 0.01f));
        raster.PixelHeight = Math.Max(1, (int)MathF.Ceiling(h * pixelScale - 0.01f));
        if (raster.Rgba.Length < raster.ByteCount) raster.Rgba = new byte[raster.ByteCount];
        raster.Width = w;
        raster.Height = h;
        raster.PixelScale = pixelScale;

        float contentWidth = (boxWidth > 0 ? boxWidth : b.Width + padL + padR) - padL - padR;
        float originY = padT + style.VAlign switch
        {
            VerticalAlign.Middle => (h - padT - padB - b.Height) * 0.5f,
            VerticalAlign.Bottom => h - padT - padB - b.Height,
            _ => 0f,
        };
        _rasterizer.Draw(b, style, contentWidth, padL, originY, pixelScale, raster);
        return raster;
    }

    /// <summary>Room the stroke and the shadow take outside the glyphs, per side.</summary>
    static (float L, float T, float R, float B) Padding(TextStyle style)
    {
        float s = style.StrokeColor.A > 0 && style.StrokeWidth > 0 ? style.StrokeWidth : 0;
        bool shadow = style.ShadowColor.A > 0;
        float sx = shadow ? style.ShadowOffsetX : 0, sy = shadow ? style.ShadowOffsetY : 0;
        return (s + MathF.Max(0, -sx), s + MathF.Max(0, -sy), s + MathF.Max(0, sx), s + MathF.Max(0, sy));
    }

    public void Dispose()
    {
        _rasterizer.Dispose();
        _layout.Dispose();
        _fonts.Dispose();
        if (ReferenceEquals(Shared, this)) Shared = null;
    }
}
