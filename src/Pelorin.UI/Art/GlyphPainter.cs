using Pelorin.Engine;
using SkiaSharp;
using static Pelorin.UI.Art.IconShapes;

namespace Pelorin.UI.Art;

/// <summary>
/// The small pictures that tell a player which key or pad button presses a thing: keyboard keycaps ("key-…", a light
/// cap on a dark rim with its label or symbol) and pad buttons ("pad-…", coloured face buttons, dark shoulders,
/// Start and the D-pad). Square like the icons and painted the same way, so they come through the icon addresses.
/// </summary>
public static class GlyphPainter
{
    public const string KeyPrefix = "key-", PadPrefix = "pad-";

    /// <summary>Every glyph name <see cref="Paint"/> knows.</summary>
    public static IReadOnlyList<string> Names { get; } =
    [
        "key-enter", "key-esc", "key-tab", "key-space", "key-backspace", "key-up", "key-down", "key-left", "key-right",
        "key-a", "key-h", "key-r", "key-z",
        "pad-a", "pad-b", "pad-x", "pad-y", "pad-lb", "pad-rb", "pad-start", "pad-dpad",
    ];

    static readonly Color4 Ink = new(0x2E, 0x3B, 0x6E);
    static readonly Color4 CapSide = new(0x9C, 0xAD, 0xCF);
    static readonly Color4 Slate = new(0x4A, 0x55, 0x78);
    static readonly Color4 White = new(255, 255, 255);

    /// <summary>Whether <paramref name="name"/> names a glyph (the painter leaves other names to the icons).</summary>
    public static bool IsGlyph(string name) =>
        name.StartsWith(KeyPrefix, StringComparison.Ordinal) || name.StartsWith(PadPrefix, StringComparison.Ordinal);

    /// <summary>Paints glyph <paramref name="name"/> on the 100-unit grid; false for a name it does not know.</summary>
    internal static bool Paint(ArtCanvas a, string name)
    {
        switch (name)
        {
            case "key-enter": Keycap(a, Union(ArtCanvas.Thick(Line(66, 26, 66, 56, 36, 56), 9), Poly(22, 56, 40, 42, 40, 70))); return true;
            case "key-esc": Keycap(a, Label("ESC", 25, 7.5f)); return true;
            case "key-tab": Keycap(a, Label("TAB", 25, 7.5f)); return true;
            case "key-space": Keycap(a, ArtCanvas.Thick(Line(26, 40, 26, 58, 74, 58, 74, 40), 8)); return true;
            case "key-backspace":
                Keycap(a, Union(ArtCanvas.Thick(Poly(20, 46, 36, 28, 78, 28, 78, 64, 36, 64), 6),
                    Union(ArtCanvas.Thick(Line(46, 36, 64, 56), 6), ArtCanvas.Thick(Line(64, 36, 46, 56), 6))));
                return true;
            case "key-up": Keycap(a, Poly(50, 26, 72, 62, 28, 62)); return true;
            case "key-down": Keycap(a, Poly(50, 66, 72, 30, 28, 30)); return true;
            case "key-left": Keycap(a, Poly(28, 46, 66, 24, 66, 68)); return true;
            case "key-right": Keycap(a, Poly(72, 46, 34, 24, 34, 68)); return true;
            case "key-a": Keycap(a, Label("A", 40, 10)); return true;
            case "key-h": Keycap(a, Label("H", 40, 10)); return true;
            case "key-r": Keycap(a, Label("R", 40, 10)); return true;
            case "key-z": Keycap(a, Label("Z", 40, 10)); return true;
            case "pad-a": Face(a, Palette.Green, "A"); return true;
            case "pad-b": Face(a, Palette.Red, "B"); return true;
            case "pad-x": Face(a, Palette.Blue, "X"); return true;
            case "pad-y": Face(a, Palette.Gold, "Y"); return true;
            case "pad-lb": Shoulder(a, "LB"); return true;
            case "pad-rb": Shoulder(a, "RB"); return true;
            case "pad-start":
                a.Blob(Circle(50, 50, 42), Slate, 4, false);
                Mark(a, Union(Union(ArtCanvas.Thick(Line(32, 36, 68, 36), 8), ArtCanvas.Thick(Line(32, 50, 68, 50), 8)),
                    ArtCanvas.Thick(Line(32, 64, 68, 64), 8)), Slate);
                return true;
            case "pad-dpad":
                a.Blob(Union(Round(35, 6, 65, 94, 8), Round(6, 35, 94, 65, 8)), Slate, 4, false);
                Mark(a, Union(Union(Poly(50, 14, 58, 26, 42, 26), Poly(50, 86, 58, 74, 42, 74)),
                    Union(Poly(14, 50, 26, 42, 26, 58), Poly(86, 50, 74, 42, 74, 58))), Slate);
                return true;
            default: return false;
        }
    }

    /// <summary>Capitals of the stroke alphabet as a fillable shape: <paramref name="height"/> tall, centred on the cap.</summary>
    static SKPath Label(string text, float height, float weight, float cy = 46)
    {
        using var p = new SKPathBuilder();
        GlyphLetters.Add(p, text, 50, cy, height);
        using var strokes = p.Detach();
        return ArtCanvas.Thick(strokes, weight);
    }

    /// <summary>A key seen from above: dark rim, the cap's side showing below its light top, the label in ink.</summary>
    static void Keycap(ArtCanvas a, SKPath label)
    {
        var rim = Round(5, 5, 95, 97, 18);
        a.Shadow(rim, 2.5f);
        a.Fill(rim, Ink);
        a.Fill(Round(11, 11, 89, 91, 13), CapSide);
        var top = Round(11, 11, 89, 82, 13);
        a.Gradient(top, White, White, new Color4(0xE4, 0xEA, 0xF6));
        a.Fill(label, Ink);
    }

    /// <summary>A round face button in its colour with a white letter.</summary>
    static void Face(ArtCanvas a, Color4 color, string letter)
    {
        a.Blob(Circle(50, 50, 42), color, 4, true);
        Mark(a, Label(letter, 40, 11, 50), color);
    }

    /// <summary>A shoulder button: a dark bar with its two letters.</summary>
    static void Shoulder(ArtCanvas a, string letters)
    {
        a.Blob(Round(4, 22, 96, 80, 24), Slate, 4, false);
        Mark(a, Label(letters, 30, 8, 51), Slate);
    }

    /// <summary>A white mark with a dark edge of the colour under it, readable on any button colour.</summary>
    static void Mark(ArtCanvas a, SKPath mark, Color4 under)
    {
        a.Stroke(mark, ArtCanvas.Darker(under, 0.45f), 5);
        a.Fill(mark, White);
    }
}
