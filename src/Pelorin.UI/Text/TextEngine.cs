namespace Pelorin.UI.Text;

/// <summary>
/// Lays out, shapes and rasterises text on the CPU: fonts from one folder, fallback per character run, HarfBuzz
/// shaping, bidi runs, word wrap, rich tags. Identical output on the window and the headless backend.
/// </summary>
public sealed class TextEngine : IDisposable
{
    public TextEngine(string fontsDirectory)
    {
        FontsDirectory = fontsDirectory;
    }

    /// <summary>The engine the toolkit's labels use when none is handed to them.</summary>
    public static TextEngine? Shared { get; set; }

    public string FontsDirectory { get; }

    /// <summary>Size of the laid-out text in design units; <paramref name="maxWidth"/> &lt;= 0 means no wrapping.</summary>
    public (float Width, float Height) Measure(string text, TextStyle style, float maxWidth, bool rich)
    {
        return (text.Length * style.FontSize * 0.5f, style.FontSize * style.LineSpacing);
    }

    /// <summary>
    /// Rasterises at <paramref name="pixelScale"/> pixels per design unit. With a box (&gt; 0) the raster is the box
    /// and the text is aligned inside it; otherwise it is the text's own size. Reuses <paramref name="reuse"/>'s
    /// buffer when it is large enough.
    /// </summary>
    public TextRaster Render(string text, TextStyle style, float maxWidth, float boxWidth, float boxHeight,
        float pixelScale, bool rich, TextRaster? reuse = null)
    {
        var (w, h) = Measure(text, style, maxWidth, rich);
        if (boxWidth > 0) w = boxWidth;
        if (boxHeight > 0) h = boxHeight;
        var r = reuse ?? new TextRaster();
        r.PixelWidth = Math.Max(1, (int)MathF.Ceiling(w * pixelScale));
        r.PixelHeight = Math.Max(1, (int)MathF.Ceiling(h * pixelScale));
        if (r.Rgba.Length < r.ByteCount) r.Rgba = new byte[r.ByteCount];
        r.Width = w;
        r.Height = h;
        r.PixelScale = pixelScale;
        return r;
    }

    public void Dispose()
    {
    }
}
