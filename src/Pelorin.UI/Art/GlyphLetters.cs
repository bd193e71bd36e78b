using SkiaSharp;

namespace Pelorin.UI.Art;

/// <summary>
/// A tiny single-stroke alphabet for the labels of key and button glyphs: capitals on a 6×10 box, drawn as lines and
/// curves that are stroked later, so a label needs no font file and stays sharp at any size.
/// </summary>
internal static class GlyphLetters
{
    const float BoxWidth = 6f, BoxHeight = 10f, Gap = 2.4f;

    /// <summary>The letters this alphabet draws.</summary>
    public const string Known = "ABCEHLRSTXYZ";

    /// <summary>Width of <paramref name="text"/> in box units (letters and the gaps between them).</summary>
    public static float Width(string text) => text.Length == 0 ? 0 : text.Length * BoxWidth + (text.Length - 1) * Gap;

    /// <summary>
    /// Appends the strokes of <paramref name="text"/> centred on (<paramref name="cx"/>, <paramref name="cy"/>) with
    /// capitals <paramref name="height"/> units tall; unknown characters leave their space empty.
    /// </summary>
    public static void Add(SKPathBuilder p, string text, float cx, float cy, float height)
    {
        float k = height / BoxHeight;
        float x0 = cx - Width(text) * k / 2f, y0 = cy - height / 2f;
        for (int i = 0; i < text.Length; i++)
        {
            float left = x0 + i * (BoxWidth + Gap) * k;
            Letter(p, text[i], (x, y) => new SKPoint(left + x * k, y0 + y * k));
        }
    }

    static void Letter(SKPathBuilder p, char c, Func<float, float, SKPoint> at)
    {
        void M(float x, float y) => p.MoveTo(at(x, y));
        void L(float x, float y) => p.LineTo(at(x, y));
        void C(float x1, float y1, float x2, float y2, float x, float y) => p.CubicTo(at(x1, y1), at(x2, y2), at(x, y));
        switch (c)
        {
            case 'A': M(0, 10); L(3, 0); L(6, 10); M(1.1f, 6.6f); L(4.9f, 6.6f); break;
            case 'B':
                M(0, 5); L(0, 0); L(3.1f, 0); C(5.5f, 0, 5.5f, 5, 3.1f, 5); L(0, 5);
                L(0, 10); L(3.4f, 10); C(6.2f, 10, 6.2f, 5, 3.4f, 5);
                break;
            case 'C': M(6, 1.6f); C(4.6f, -0.6f, 0, -0.6f, 0, 5); C(0, 10.6f, 4.6f, 10.6f, 6, 8.4f); break;
            case 'E': M(6, 0); L(0, 0); L(0, 10); L(6, 10); M(0, 5); L(4.6f, 5); break;
            case 'H': M(0, 0); L(0, 10); M(6, 0); L(6, 10); M(0, 5); L(6, 5); break;
            case 'L': M(0, 0); L(0, 10); L(6, 10); break;
            case 'R': M(0, 10); L(0, 0); L(3.2f, 0); C(6, 0, 6, 5.4f, 3.2f, 5.4f); L(0, 5.4f); M(2.8f, 5.4f); L(6, 10); break;
            case 'S':
                M(5.7f, 1.5f); C(4.9f, 0.3f, 4, 0, 3, 0); C(1.2f, 0, 0.3f, 1.1f, 0.3f, 2.6f);
                C(0.3f, 5.2f, 5.8f, 4.6f, 5.8f, 7.4f); C(5.8f, 9.1f, 4.6f, 10, 3, 10); C(1.8f, 10, 0.8f, 9.5f, 0.2f, 8.5f);
                break;
            case 'T': M(0, 0); L(6, 0); M(3, 0); L(3, 10); break;
            case 'X': M(0, 0); L(6, 10); M(6, 0); L(0, 10); break;
            case 'Y': M(0, 0); L(3, 5); L(6, 0); M(3, 5); L(3, 10); break;
            case 'Z': M(0, 0); L(6, 0); L(0, 10); L(6, 10); break;
        }
    }
}
