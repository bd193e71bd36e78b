/*
 * Builds the paths the painters combine, as plain geometry without colour or state. Each basic
 * shape comes from a short-lived builder whose Detach passes the path to the caller, and Union and
 * Minus then join or cut such paths. Coordinates have y pointing down, so positive angles turn
 * clockwise.
 */
using SkiaSharp;

namespace Pelorin.UI.Art;

/// <summary>Path builders on the icons' 100-unit grid.</summary>
internal static class IconShapes
{
    public static SKPath Circle(float x, float y, float r)
    {
        using var p = new SKPathBuilder();
        p.AddCircle(x, y, r);
        return p.Detach();
    }

    /// <summary>
    /// The first four values are edges, not a position and size.
    /// </summary>
    public static SKPath Round(float l, float t, float r, float b, float radius)
    {
        using var p = new SKPathBuilder();
        p.AddRoundRect(new SKRect(l, t, r, b), radius, radius);
        return p.Detach();
    }

    public static SKPath Oval(float l, float t, float r, float b)
    {
        using var p = new SKPathBuilder();
        p.AddOval(new SKRect(l, t, r, b));
        return p.Detach();
    }

    /// <summary>
    /// Takes x, y pairs: fewer than two values or an odd count throws an index error.
    /// </summary>
    public static SKPath Poly(params float[] xy)
    {
        using var p = new SKPathBuilder();
        p.MoveTo(xy[0], xy[1]);
        for (int i = 2; i < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        p.Close();
        return p.Detach();
    }

    /// <summary>
    /// Stays open, unlike Poly, so that stroking it draws no edge back to the start.
    /// </summary>
    public static SKPath Line(params float[] xy)
    {
        using var p = new SKPathBuilder();
        p.MoveTo(xy[0], xy[1]);
        for (int i = 2; i < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        return p.Detach();
    }

    /// <summary>
    /// Angles are in degrees, with 0 pointing right and -90 up.
    /// </summary>
    public static SKPath Arc(float cx, float cy, float r, float start, float sweep)
    {
        using var p = new SKPathBuilder();
        p.AddArc(new SKRect(cx - r, cy - r, cx + r, cy + r), start, sweep);
        return p.Detach();
    }

    /// <summary>A star with rounded tips, from outer and inner radii.</summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5)
    {
        using var p = new SKPathBuilder();
        for (int i = 0; i < points * 2; i++)
        {
            // Even steps are tips and odd ones notches. The quarter turn taken off puts the first
            // tip at the top.
            float r = i % 2 == 0 ? outer : inner, a = MathF.PI * i / points - MathF.PI / 2;
            float x = cx + r * MathF.Cos(a), y = cy + r * MathF.Sin(a);
            if (i == 0) p.MoveTo(x, y); else p.LineTo(x, y);
        }
        p.Close();
        return p.Detach();
    }

    /// <summary>
    /// When Skia cannot combine the paths, the first one itself comes back, not a copy.
    /// </summary>
    public static SKPath Union(SKPath a, SKPath b) => a.Op(b, SKPathOp.Union) ?? a;
    public static SKPath Minus(SKPath a, SKPath b) => a.Op(b, SKPathOp.Difference) ?? a;

    /// <summary>A cog: a ring of teeth around a disc with a hole.</summary>
    public static SKPath Gear(float cx, float cy, float outer, float inner, float hole, int teeth)
    {
        using var p = new SKPathBuilder();
        for (int i = 0; i < teeth * 4; i++)
        {
            // Every tooth takes four points, two outer then two inner. With 8 teeth the step is
            // 11.25°, so the first tooth's top runs from 5.625° to 16.875°.
            float a = MathF.PI * 2 * (i + 0.5f) / (teeth * 4);
            float r = (i % 4) is 0 or 1 ? outer : inner;
            float x = cx + r * MathF.Cos(a), y = cy + r * MathF.Sin(a);
            if (i == 0) p.MoveTo(x, y); else p.LineTo(x, y);
        }
        p.Close();
        return Minus(p.Detach(), Circle(cx, cy, hole));
    }

    /// <summary>A thick arrow pointing right, centred on the grid.</summary>
    public static SKPath ArrowRight() => Poly(14, 40, 52, 40, 52, 20, 88, 50, 52, 80, 52, 60, 14, 60);

    public static SKPath Mirror(SKPath p)
    {
        // Flips about x 50, so x becomes 100 - x: an arrow tip at 88 moves to 12.
        var m = SKMatrix.CreateScale(-1, 1, 50, 50);
        var copy = new SKPath(p);
        copy.Transform(m);
        return copy;
    }
}
