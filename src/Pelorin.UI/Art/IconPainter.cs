/*
 * Turns an icon name into a square RGBA image by drawing vector shapes on a 100-unit grid,
 * whatever the pixel size. Render sets the canvas scale and calls Paint, whose switch picks the
 * drawing for a name and passes names it lacks to GlyphPainter. Plain symbols are built as one
 * path and go through Glyph, while pictures of objects layer several coloured shapes. Layers go
 * down back to front, so the order of calls inside a routine decides what stays visible. Shapes
 * come from IconShapes and shared colours from Palette, and no drawing state is kept between
 * calls.
 */
using Pelorin.Engine;
using SkiaSharp;
using static Pelorin.UI.Art.IconShapes;

namespace Pelorin.UI.Art;

/// <summary>
/// Paints the game's icons from vector paths into straight-alpha RGBA. Glyph icons that sit on coloured buttons
/// (undo, add, pause, arrows...) are white with a dark outline; object icons (coin, gift, chest...) are multi-colour.
/// </summary>
public static class IconPainter
{
    /// <summary>Every icon name <see cref="Render"/> knows.</summary>
    public static IReadOnlyList<string> Names { get; } =
    [
        "coin", "key", "undo", "add", "restart", "pause", "settings", "trophy", "tasks", "shop", "gift", "wheel",
        "sound", "sound-off", "music", "music-off", "vibration", "language", "mail", "star", "home", "close", "tick",
        "cross", "play", "lock", "video", "chest", "hand", "arrow-left", "arrow-right", "info", "crown",
        "wheel-face", "pointer", "bulb",
    ];

    static readonly Color4 White = new(255, 255, 255);
    static readonly Color4 Ink = new(0x2E, 0x3B, 0x6E);

    /// <summary>
    /// A square icon of <paramref name="pixelSize"/> pixels; a tint recolours it as one flat colour (coverage kept).
    /// The key and pad glyphs (<see cref="GlyphPainter"/>) come by their names too; unknown names give a transparent square.
    /// </summary>
    public static (int W, int H, byte[] Rgba) Render(string name, int pixelSize, Color4? tint = null)
    {
        // Zero and negative sizes become 1 and sizes above 4096 become 4096, so callers should use
        // the returned W and H rather than the size they asked for.
        int s = Math.Clamp(pixelSize, 1, 4096);
        // The scale maps the 100-unit grid onto the bitmap: at 64 pixels it is 0.64, so grid point
        // 50 lands on pixel 32.
        using var art = new ArtCanvas(s, s, s / 100f);
        Paint(art, name);
        // The pixels have to be read here, because the canvas is disposed as the method returns.
        return (s, s, art.ToRgba(tint));
    }

    static void Paint(ArtCanvas a, string name)
    {
        // Matching is case-sensitive. A new icon needs both a case here and an entry in Names, as
        // nothing ties the two together; without a case the name goes to GlyphPainter.
        switch (name)
        {
            case "coin": Coin(a); break;
            case "key": Key(a); break;
            // The arc starts at 200°, near (28, 47), and runs clockwise to 90°, the bottom of the
            // circle. The arrowhead is placed around the start point, so changing the start angle
            // means moving the triangle too.
            case "undo": Glyph(a, ArtCanvas.Thick(Arc(52, 56, 26, 200, 250), 13, false), Poly(10, 50, 40, 46, 24, 22)); break;
            case "add": Glyph(a, Union(Round(40, 14, 60, 86, 9), Round(14, 40, 86, 60, 9))); break;
            // The 290° sweep leaves a 70° gap at the top, and the head sits around the arc's start
            // at -60°, near (64, 30).
            case "restart": Glyph(a, ArtCanvas.Thick(Arc(50, 54, 28, -60, 290), 13, false), Poly(60, 10, 80, 34, 52, 40)); break;
            case "pause": Glyph(a, Union(Round(24, 16, 44, 84, 8), Round(56, 16, 76, 84, 8))); break;
            case "settings": Glyph(a, Gear(50, 50, 40, 30, 13, 8)); break;
            case "trophy": Trophy(a); break;
            case "tasks": Tasks(a); break;
            case "shop": Shop(a); break;
            case "gift": Gift(a); break;
            case "wheel": Wheel(a); break;
            case "sound": Speaker(a, true, false); break;
            case "sound-off": Speaker(a, false, true); break;
            case "music": Note(a, false); break;
            case "music-off": Note(a, true); break;
            case "vibration": Vibration(a); break;
            case "language": Globe(a); break;
            case "mail": Mail(a); break;
            // The centre is at 53 rather than 50 because a five-pointed star reaches less far down
            // than up: its tips span from y 9 to about 88.6.
            case "star": a.Blob(Star(50, 53, 44, 20), Palette.Gold); break;
            case "home": Home(a); break;
            case "close": Disc(a, Palette.Red, Cross(22)); break;
            case "tick": a.Blob(Tick(), Palette.Green, 4.5f); break;
            case "cross": a.Blob(Cross(34), Palette.Red, 4.5f); break;
            case "play": Glyph(a, Rounded(Poly(30, 16, 82, 50, 30, 84), 8)); break;
            case "lock": Lock(a); break;
            case "video": Video(a); break;
            case "chest": Chest(a); break;
            case "hand": Hand(a); break;
            // Reuses the right arrow, so a change to ArrowRight alters both directions.
            case "arrow-left": Glyph(a, Rounded(Mirror(ArrowRight()), 4)); break;
            case "arrow-right": Glyph(a, Rounded(ArrowRight(), 4)); break;
            case "info": Disc(a, Palette.Blue, Union(Circle(50, 28, 8), Round(42, 42, 58, 80, 6))); break;
            case "crown": Crown(a); break;
            case "wheel-face": WheelFace(a); break;
            case "pointer": Pointer(a); break;
            case "bulb": Glyph(a, Union(Union(Circle(50, 40, 27), Poly(32, 56, 68, 56, 62, 70, 38, 70)), Round(38, 74, 62, 86, 5))); break;
            default: GlyphPainter.Paint(a, name); break;
        }
    }

    /// <summary>White glyph with a navy outline: sits on any coloured button.</summary>
    static void Glyph(ArtCanvas a, SKPath path, SKPath? extra = null)
    {
        // The extra part, such as an arrowhead, is merged before painting so that one outline runs
        // round the joined shape instead of crossing it at the seam. Only this part gets its
        // corners rounded here.
        if (extra != null) path = Union(path, Rounded(extra, 3));
        a.Shadow(path, 3, 4);
        // The outline goes down before the white face, which then covers the part of the stroke
        // that falls inside the path.
        a.Stroke(path, Ink, 8);
        a.Gradient(path, White, White, new Color4(0xDD, 0xE6, 0xF5));
    }

    /// <summary>
    /// Rounds corners by running the path through Skia's corner effect and taking the resulting
    /// fill geometry. If Skia returns none, the result is the argument itself, so a caller must not
    /// assume it owns a separate path.
    /// </summary>
    static SKPath Rounded(SKPath p, float r)
    {
        using var effect = SKPathEffect.CreateCorner(r);
        using var paint = new SKPaint { PathEffect = effect, Style = SKPaintStyle.Fill };
        return paint.GetFillPath(p) ?? p;
    }

    /// <summary>
    /// The arm is the reach from the centre along each axis, before thickness: 22 gives diagonals
    /// between 28 and 72.
    /// </summary>
    static SKPath Cross(float arm) =>
        Union(ArtCanvas.Thick(Line(50 - arm, 50 - arm, 50 + arm, 50 + arm), 16), ArtCanvas.Thick(Line(50 + arm, 50 - arm, 50 - arm, 50 + arm), 16));

    static SKPath Tick() => ArtCanvas.Thick(Line(18, 52, 40, 74, 82, 28), 17);

    /// <summary>
    /// The mark is outlined in a darker shade of the disc's own colour, then filled white, so a new
    /// disc colour needs no second colour chosen for it.
    /// </summary>
    static void Disc(ArtCanvas a, Color4 color, SKPath mark)
    {
        a.Blob(Circle(50, 50, 42), color);
        a.Stroke(mark, ArtCanvas.Darker(color, 0.4f), 5);
        a.Fill(mark, White);
    }

    static void Coin(ArtCanvas a)
    {
        a.Blob(Circle(50, 50, 42), Palette.Gold, 4, false);
        a.Stroke(Circle(50, 50, 31), Palette.GoldDark, 4);
        // This disc is 2 units smaller than the ring's radius of 31, so it covers the ring's inner
        // edge and leaves the rest as an engraved line.
        a.Fill(Circle(50, 50, 29), new Color4(0xFF, 0xB8, 0x1C));
        var star = Star(50, 52, 20, 9);
        a.Fill(star, new Color4(0xFF, 0xE8, 0x80));
        a.Stroke(star, Palette.GoldDark, 2.5f);
        a.Shine(Circle(50, 50, 42), 0.6f);
    }

    static void Key(ArtCanvas a)
    {
        // The hole is cut out of the path itself, so the background shows through it and it is
        // part of the outline.
        var bow = Minus(Circle(30, 50, 20), Circle(30, 50, 8));
        var shaft = Union(Round(44, 44, 90, 56, 4), Union(Round(72, 52, 80, 70, 3), Round(84, 52, 91, 64, 3)));
        a.Blob(Union(bow, shaft), Palette.Gold);
    }

    static void Trophy(ArtCanvas a)
    {
        // Each arc covers the half circle facing away from the cup: the left one runs from bottom
        // to top through the left side, the right one from top to bottom through the right.
        var handles = Union(ArtCanvas.Thick(Arc(24, 34, 12, 90, 180), 7), ArtCanvas.Thick(Arc(76, 34, 12, -90, 180), 7));
        using var cupB = new SKPathBuilder();
        cupB.MoveTo(24, 16); cupB.LineTo(76, 16); cupB.LineTo(74, 40);
        cupB.CubicTo(72, 58, 60, 64, 50, 64); cupB.CubicTo(40, 64, 28, 58, 26, 40); cupB.Close();
        // Detach hands the finished path over, so it outlives the builder that is disposed at the
        // end of the method.
        var cup = cupB.Detach();
        var body = Union(Union(cup, handles), Union(Round(44, 60, 56, 76, 2), Round(28, 74, 72, 88, 5)));
        a.Blob(body, Palette.Gold);
        a.Fill(Star(50, 37, 11, 5), White);
    }

    static void Tasks(ArtCanvas a)
    {
        a.Blob(Round(18, 14, 82, 90, 10), new Color4(0xC9, 0x85, 0x4D), 4, false);
        a.Fill(Round(26, 24, 74, 82, 5), new Color4(0xFF, 0xFD, 0xF5));
        a.Blob(Round(36, 8, 64, 22, 5), Palette.Grey, 3, false, 0);
        for (int i = 0; i < 3; i++)
        {
            // Rows fall at y 36, 51 and 66, inside the paper that ends at 82. A fourth row at 81
            // would run over its edge.
            float y = 36 + i * 15;
            a.Stroke(Line(31, y, 35, y + 4, 41, y - 4), Palette.Green, 4.5f);
            a.Fill(Round(46, y - 3, 68, y + 3, 3), new Color4(0xB9, 0xA8, 0x96));
        }
    }

    static void Shop(ArtCanvas a)
    {
        // The handle is drawn first because its ends stop at y 36, just below the bag's top at 34,
        // where the bag then hides them.
        var handle = ArtCanvas.Thick(Arc(50, 36, 15, 180, 180), 6);
        a.Stroke(handle, ArtCanvas.Darker(Palette.Orange, 0.45f), 6);
        a.Fill(handle, Palette.Orange);
        using var bagB = new SKPathBuilder();
        bagB.MoveTo(22, 34); bagB.LineTo(78, 34); bagB.LineTo(84, 86); bagB.LineTo(16, 86); bagB.Close();
        var bag = bagB.Detach();
        a.Blob(Rounded(bag, 7), Palette.Pink);
        a.Fill(Circle(50, 58, 9), White);
        a.Fill(Star(50, 58, 7, 3), Palette.Gold);
    }

    static void Gift(ArtCanvas a)
    {
        // The loops reach down to y 32 and are painted before the lid, whose top at 28 hides where
        // they meet.
        var bow = Union(Rounded(Poly(50, 30, 26, 14, 22, 32), 5), Rounded(Poly(50, 30, 74, 14, 78, 32), 5));
        a.Blob(bow, Palette.Gold, 3.5f, false);
        a.Blob(Round(18, 44, 82, 90, 7), Palette.Red, 4, false);
        a.Blob(Round(12, 28, 88, 48, 7), ArtCanvas.Lighter(Palette.Red, 0.12f), 4, false, 2);
        a.Gradient(Round(43, 28, 57, 90, 0), ArtCanvas.Lighter(Palette.Gold), Palette.Gold, Palette.GoldDark);
        a.Shine(Round(12, 28, 88, 90, 7), 0.35f);
    }

    static void Wheel(ArtCanvas a)
    {
        a.Blob(Circle(50, 52, 42), Palette.GoldDark, 4, false);
        // The loop indexes this by slice, so it needs an entry for each of the eight slices, in
        // clockwise order from the top.
        Color4[] slices = [Palette.Red, Palette.Orange, Palette.Gold, Palette.Green, Palette.Blue, Palette.Purple, Palette.Pink, Palette.Green];
        for (int i = 0; i < 8; i++)
        {
            using var p = new SKPathBuilder();
            p.MoveTo(50, 52);
            // Without a forced move, ArcTo first draws a line from the centre to the arc's start,
            // and Close adds the other edge to make a wedge. Slice 0 covers -90° to -45°, and
            // slice 2 starts at 0°, pointing right.
            p.ArcTo(new SKRect(16, 18, 84, 86), -90 + i * 45, 45, false);
            p.Close();
            using var slice = p.Detach();
            a.Fill(slice, slices[i]);
        }
        a.Shine(Circle(50, 52, 34), 0.35f);
        a.Blob(Circle(50, 52, 8), Palette.Gold, 2.5f, false, 0);
        a.Blob(Rounded(Poly(40, 2, 60, 2, 50, 20), 3), Palette.Red, 3, false);
    }

    /// <summary>A prize wheel seen face-on: six slices whose edges lie at the top and every 60° from it, a gold rim
    /// with light studs and a hub.</summary>
    static void WheelFace(ArtCanvas a)
    {
        a.Shadow(Circle(50, 50, 48), 2.5f, 2);
        a.Fill(Circle(50, 50, 48), Palette.GoldDark);
        a.Gradient(Circle(50, 50, 46), ArtCanvas.Lighter(Palette.Gold, 0.3f), Palette.Gold, Palette.GoldDark);
        Color4[] slices = [Palette.Red, Palette.Gold, Palette.Blue, Palette.Orange, Palette.Green, Palette.Purple];
        for (int i = 0; i < 6; i++)
        {
            using var p = new SKPathBuilder();
            p.MoveTo(50, 50);
            // Slices run anticlockwise here, unlike in Wheel: slice 0 covers -150° to -90°, just
            // left of the top, and slice 5 ends up just right of it. Reordering the colours moves
            // the prizes' places on the face.
            p.ArcTo(new SKRect(10, 10, 90, 90), -90 - 60 * (i + 1), 60, false);
            p.Close();
            using var slice = p.Detach();
            a.Gradient(slice, ArtCanvas.Lighter(slices[i], 0.25f), slices[i], ArtCanvas.Darker(slices[i], 0.15f));
            a.Stroke(slice, new Color4(0xFF, 0xF4, 0xD6), 1.2f);
        }
        a.Shine(Circle(50, 50, 38), 0.25f);
        for (int i = 0; i < 12; i++)
        {
            float t = (i * 30 - 90) * MathF.PI / 180f;
            // Radius 43.2 keeps the studs on the gold rim, between the slices' edge at 40 and the
            // rim face's edge at 46. Studs are 30° apart, so the even, white ones line up with the
            // slice edges.
            float x = 50 + 43.2f * MathF.Cos(t), y = 50 + 43.2f * MathF.Sin(t);
            a.Fill(Circle(x, y, 1.9f), i % 2 == 0 ? White : new Color4(0xFF, 0xF0, 0x9A));
        }
        a.Blob(Circle(50, 50, 9), Palette.Gold, 2.5f, true, 1.5f);
        a.Fill(Star(50, 51, 5.5f, 2.5f), new Color4(0xFF, 0xF3, 0xB0));
    }

    /// <summary>The wheel's pointer: a red pin pointing down from a round head.</summary>
    static void Pointer(ArtCanvas a)
    {
        // The triangle starts at y 46, inside the head that reaches down to 60, so the union
        // leaves no gap between them.
        var pin = Union(Circle(50, 34, 26), Rounded(Poly(28, 46, 72, 46, 50, 96), 4));
        a.Blob(pin, Palette.Red, 4);
        a.Blob(Circle(50, 34, 11), Palette.Gold, 3, false, 0);
    }

    static void Speaker(ArtCanvas a, bool waves, bool off)
    {
        var body = Rounded(Poly(12, 38, 30, 38, 52, 18, 52, 82, 30, 62, 12, 62), 5);
        // Both waves are quarter circles centred on the direction the speaker faces, and they join
        // the body so that all parts share one outline.
        if (waves)
            body = Union(body, Union(ArtCanvas.Thick(Arc(54, 50, 14, -45, 90), 7), ArtCanvas.Thick(Arc(54, 50, 28, -45, 90), 7)));
        Glyph(a, body);
        if (off) OffMark(a, Cross(12), 74);
    }

    /// <summary>
    /// The cross comes centred on 50, so x is where its centre ends up: 74 shifts it by 24.
    /// </summary>
    static void OffMark(ArtCanvas a, SKPath cross, float x)
    {
        var m = SKMatrix.CreateTranslation(x - 50, 0);
        // Transform changes a path in place, so a copy is moved and the caller's cross stays as it
        // was.
        var p = new SKPath(cross);
        p.Transform(m);
        a.Stroke(p, ArtCanvas.Darker(Palette.Red, 0.45f), 6);
        a.Fill(p, Palette.Red);
    }

    static void Note(ArtCanvas a, bool off)
    {
        var heads = Union(Circle(30, 74, 12), Circle(70, 66, 12));
        var stems = Union(Round(36, 22, 43, 74, 2), Round(76, 14, 83, 66, 2));
        var beam = Poly(36, 22, 83, 12, 83, 26, 36, 36);
        Glyph(a, Union(Union(heads, stems), beam));
        // The strike goes on after the glyph, so it crosses the note instead of being covered by
        // it.
        if (off) a.Stroke(Line(14, 14, 86, 86), Palette.Red, 9);
    }

    static void Vibration(ArtCanvas a)
    {
        // The screen is cut out as a hole, leaving a rim that is 10 units thick at the top and 16
        // at the bottom.
        var phone = Minus(Round(32, 12, 68, 88, 9), Round(38, 22, 62, 72, 3));
        var waves = Union(ArtCanvas.Thick(Line(20, 30, 12, 40, 20, 50, 12, 60, 20, 70), 5),
            ArtCanvas.Thick(Line(80, 30, 88, 40, 80, 50, 88, 60, 80, 70), 5));
        Glyph(a, Union(phone, waves));
    }

    static void Globe(ArtCanvas a)
    {
        a.Blob(Circle(50, 50, 40), Palette.Blue, 4, false);
        var land = Union(Rounded(Poly(26, 30, 46, 22, 50, 40, 36, 56, 28, 48), 6), Rounded(Poly(56, 52, 76, 46, 72, 74, 58, 78), 6));
        a.Fill(land, Palette.Green);
        // The grid lines are merged into one path because they are filled with a see-through
        // white; filled one by one, they would look brighter where they cross.
        var grid = Union(Union(ArtCanvas.Thick(Line(10, 50, 90, 50), 3), ArtCanvas.Thick(Arc(50, 50, 40, 0, 360), 1)),
            ArtCanvas.Thick(new SKPath(Oval(34, 10, 66, 90)), 3));
        a.Fill(grid, new Color4(255, 255, 255, 150));
        a.Shine(Circle(50, 50, 40), 0.5f);
    }

    static void Mail(ArtCanvas a)
    {
        a.Blob(Round(10, 24, 90, 80, 8), new Color4(0xF4, 0xF7, 0xFF), 4, false);
        a.Stroke(Line(14, 30, 50, 56, 86, 30), new Color4(0x8A, 0x9B, 0xC8), 4);
        // The flap ends at y 54, just above the fold line's lowest point at 56, so the line still
        // shows beneath it.
        a.Fill(Rounded(Poly(14, 28, 86, 28, 50, 54), 4), new Color4(0xDC, 0xE4, 0xF7));
        a.Blob(Circle(74, 30, 10), Palette.Red, 2.5f, true, 0);
    }

    static void Home(ArtCanvas a)
    {
        a.Blob(Round(22, 44, 78, 88, 6), Palette.PanelCream, 4, false);
        // The roof's base at y 50 overlaps the walls, which start at 44, and hides their top
        // corners.
        a.Blob(Rounded(Poly(50, 10, 92, 50, 8, 50), 6), Palette.Red);
        a.Blob(Round(42, 60, 58, 88, 4), new Color4(0xB0, 0x6A, 0x3A), 3, false, 0);
    }

    static void Lock(ArtCanvas a)
    {
        var shackle = ArtCanvas.Thick(Line(30, 50, 30, 34), 10);
        // Left leg, half circle over the top and right leg meet at y 34. The legs run down to 50,
        // behind the body that is painted next and starts at 44.
        shackle = Union(Union(shackle, ArtCanvas.Thick(Arc(50, 34, 20, 180, 180), 10)), ArtCanvas.Thick(Line(70, 34, 70, 50), 10));
        a.Blob(shackle, Palette.Grey, 4, false);
        a.Blob(Round(18, 44, 82, 90, 10), Palette.Gold);
        a.Fill(Union(Circle(50, 62, 7), Round(47, 62, 53, 78, 3)), Palette.TrackDark);
    }

    static void Video(ArtCanvas a)
    {
        a.Blob(Round(8, 26, 70, 78, 12), Palette.Purple);
        a.Blob(Rounded(Poly(70, 44, 92, 30, 92, 74, 70, 60), 4), Palette.Purple, 4, false);
        a.Fill(Rounded(Poly(30, 38, 52, 52, 30, 66), 3), White);
    }

    static void Chest(ArtCanvas a)
    {
        var wood = new Color4(0xB8, 0x6B, 0x30);
        a.Blob(Round(10, 46, 90, 88, 6), wood, 4, false);
        using var lidB = new SKPathBuilder();
        // Both control points sit at y 14, but the curve only reaches three quarters of the way
        // there from 36, so the lid peaks at 19.5.
        lidB.MoveTo(10, 50); lidB.LineTo(10, 36); lidB.CubicTo(10, 14, 90, 14, 90, 36); lidB.LineTo(90, 50); lidB.Close();
        var lid = lidB.Detach();
        a.Blob(lid, ArtCanvas.Lighter(wood, 0.1f), 4, false);
        // The gold band from 46 to 54 hides the seam where the lid overlaps the box.
        a.Fill(Round(10, 46, 90, 54, 0), Palette.GoldDark);
        a.Gradient(Union(Round(20, 22, 30, 88, 0), Round(70, 22, 80, 88, 0)), ArtCanvas.Lighter(Palette.Gold), Palette.Gold, Palette.GoldDark);
        a.Blob(Round(40, 42, 60, 64, 4), Palette.Gold, 3, false, 0);
        a.Fill(Circle(50, 52, 3.5f), Palette.TrackDark);
        a.Shine(lid, 0.35f);
    }

    static void Hand(ArtCanvas a)
    {
        var skin = new Color4(0xFF, 0xD2, 0xA8);
        var finger = Round(36, 6, 52, 60, 8);
        var palm = Round(30, 42, 80, 90, 16);
        var knuckles = Union(Union(Round(52, 38, 66, 64, 7), Round(64, 42, 78, 66, 7)), Round(18, 52, 40, 64, 6));
        var hand = Union(Union(finger, palm), knuckles);
        a.Blob(hand, skin, 4, false);
        // The fingers were merged into one shape, so these short lines bring back the divisions
        // near x 52 and 65.
        a.Stroke(Line(53, 50, 53, 60), ArtCanvas.Darker(skin, 0.3f), 2.5f);
        a.Stroke(Line(65, 54, 65, 62), ArtCanvas.Darker(skin, 0.3f), 2.5f);
        // The cuff is painted last to cover the lower edge of the palm.
        a.Blob(Round(30, 78, 80, 94, 6), Palette.Blue, 3, false, 0);
    }

    static void Crown(ArtCanvas a)
    {
        var crown = Rounded(Poly(12, 32, 32, 52, 50, 18, 68, 52, 88, 32, 80, 80, 20, 80), 4);
        a.Blob(crown, Palette.Gold);
        a.Fill(Circle(50, 62, 7), Palette.Red);
        a.Fill(Circle(31, 66, 5), Palette.Blue);
        a.Fill(Circle(69, 66, 5), Palette.Green);
        // The balls sit 2 units above the crown's three tips, so they must move along with the
        // points of the polygon.
        foreach (var (x, y) in new[] { (12f, 30f), (50f, 16f), (88f, 30f) }) a.Blob(Circle(x, y, 6), Palette.Gold, 3, false, 0);
    }
}
