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

    /// <summary>
    /// The face of a font file, or null with the reason when the file is no usable font (missing, empty, a pipe,
    /// not a font, or one without glyphs).
    /// </summary>
    public static FontFace? TryLoad(string name, string path, out string? problem)
    {
        problem = null;
        if (!Pelorin.Engine.Storage.FileProbe.HasLength(path)) { problem = "missing, empty or not a regular file"; return null; }
        FontFace? face = null;
        try
        {
            face = new FontFace(name, path);
            problem = face.Damage();
            if (problem == null) return face;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException) { problem = ex.Message; }
        face?.Dispose();
        return null;
    }

    /// <summary>Letters one of which every shipped font has: Latin, a digit, Arabic, CJK.</summary>
    static readonly int[] ProbeLetters = ['A', '0', 0x0627, 0x4E2D];

    /// <summary>
    /// Why the face cannot draw, or null: both libraries read font tables lazily, so a file cut short loads and
    /// fails only when a letter is drawn. The first probe letter the font maps must have an outline in both.
    /// </summary>
    string? Damage()
    {
        if (UnitsPerEm <= 0 || _face.GlyphCount == 0) return "the file holds no glyphs";
        foreach (var letter in ProbeLetters)
        {
            if (!Shaper.TryGetGlyph(letter, out var glyph) || glyph == 0) continue;
            bool shaped = Shaper.TryGetGlyphExtents(glyph, out var extents) && extents.Height != 0;
            using var outline = DrawFont.GetGlyphPath((ushort)glyph);
            bool drawn = outline != null && !outline.IsEmpty;
            return shaped && drawn ? null : $"letter U+{letter:X4} has no outline (the file is cut short or damaged)";
        }
        return "the font maps none of A, 0, alef, 中";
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
