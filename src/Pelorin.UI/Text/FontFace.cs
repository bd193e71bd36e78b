using HarfBuzzSharp;
using SkiaSharp;

namespace Pelorin.UI.Text;

/// <summary>One font file loaded twice over: a HarfBuzz font for shaping, a Skia typeface for drawing.</summary>
internal sealed class FontFace : IDisposable
{
    readonly Blob _blob;
    readonly Face _face;

    public FontFace(string name, string path)
    {
        Name = name;
        _blob = Blob.FromFile(path);
        _face = new Face(_blob, 0);
        UnitsPerEm = _face.UnitsPerEm;
        Shaper = new HarfBuzzSharp.Font(_face);
        Shaper.SetFunctionsOpenType();
        Shaper.SetScale(UnitsPerEm, UnitsPerEm);
        Typeface = SKTypeface.FromFile(path)
            ?? throw new InvalidDataException($"Skia cannot read font '{path}'");
        DrawFont = new SKFont(Typeface, 16f)
        {
            Subpixel = true,
            Edging = SKFontEdging.Antialias,
            Hinting = SKFontHinting.None,
            LinearMetrics = true,
        };
        var extents = Shaper.GetFontExtentsForDirection(Direction.LeftToRight);
        Ascent = extents.Ascender / (float)UnitsPerEm;
        Descent = -extents.Descender / (float)UnitsPerEm;
    }

    /// <summary>Upper-case file stem, e.g. "DOSIS-SEMIBOLD".</summary>
    public string Name { get; }
    public int UnitsPerEm { get; }
    public HarfBuzzSharp.Font Shaper { get; }
    public SKTypeface Typeface { get; }

    /// <summary>Reused for drawing; size and embolden are set before each use.</summary>
    public SKFont DrawFont { get; }

    /// <summary>Ascender and descender as fractions of the em (both positive).</summary>
    public float Ascent { get; }
    public float Descent { get; }

    public bool Has(int codePoint) => Shaper.TryGetGlyph(codePoint, out var glyph) && glyph != 0;

    public void Dispose()
    {
        DrawFont.Dispose();
        Typeface.Dispose();
        Shaper.Dispose();
        _face.Dispose();
        _blob.Dispose();
    }
}
