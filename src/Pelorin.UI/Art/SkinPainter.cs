/*
 * Draws stretchable widget backgrounds and returns them as pixels with matching slice insets. Each
 * public method describes its skin in design units as a callback, and the private Paint turns
 * those units into a scaled canvas, runs the callback and packs the result. A skin's size, its
 * insets and the shapes drawn depend on one another: corners and other fixed detail should lie
 * within the insets, or they distort when stretched.
 */
using Pelorin.Engine;
using SkiaSharp;
using static Pelorin.UI.Art.IconShapes;

namespace Pelorin.UI.Art;

/// <summary>Looks of the panels.</summary>
public enum PanelStyle { Cream, White, Dark }

/// <summary>
/// Paints nine-slice skins (panels, buttons, pills, progress bars, badges, ribbons). Sizes are design units times
/// <c>scale</c> pixels; the insets mark the corners that must not stretch.
/// </summary>
public static class SkinPainter
{
    public static SkinImage Panel(PanelStyle style = PanelStyle.Cream, float scale = 1f)
    {
        // Cream, and any value without an arm of its own, takes the last case.
        var (face, border) = style switch
        {
            PanelStyle.White => (new Color4(0xFF, 0xFF, 0xFF), new Color4(0xCF, 0xD8, 0xEA)),
            PanelStyle.Dark => (new Color4(0x3B, 0x2E, 0x5A), new Color4(0x24, 0x1B, 0x3A)),
            _ => (Palette.PanelCream, Palette.PanelBorder),
        };
        // With insets of 40 on 112 units, the middle 32 stretch. The body's left corner ends at
        // 34, inside the inset.
        return Paint(112, 112, 40, scale, a =>
        {
            var body = Round(8, 6, 104, 98, 26);
            a.Shadow(body, 6, 2);
            a.Fill(body, ArtCanvas.Darker(border, 0.15f));
            a.Gradient(Round(12, 10, 100, 92, 22), ArtCanvas.Lighter(face, 0.5f), face, ArtCanvas.Darker(face, 0.03f));
            a.Stroke(Round(16, 14, 96, 88, 18), new Color4(border.R, border.G, border.B, 150), 2);
            a.Fill(Round(24, 13, 88, 17, 2), new Color4(255, 255, 255, 170));
        });
    }

    public static SkinImage Button(Color4 color, bool pressed = false, float scale = 1f)
    {
        // The face keeps its height of 66 in both states: it spans 6 to 72 when raised and 11 to
        // 77 when pressed. The edge's bottom stays at 80, so the cap seems to sink while the
        // skin's size and insets stay the same.
        float drop = pressed ? 3 : 8;
        return Paint(100, 88, 32, scale, a =>
        {
            var edge = Round(6, 6 + (8 - drop), 94, 80, 22);
            if (!pressed) a.Shadow(edge, 4);
            a.Fill(edge, ArtCanvas.Darker(color, 0.45f));
            var faceColor = pressed ? ArtCanvas.Darker(color, 0.12f) : color;
            float top = 6 + (8 - drop);
            var face = Round(6, top, 94, 80 - drop, 22);
            a.Fill(face, ArtCanvas.Darker(color, 0.3f));
            var inner = Round(9, top + 3, 91, 77 - drop, 19);
            a.Gradient(inner, ArtCanvas.Lighter(faceColor, 0.35f), faceColor, ArtCanvas.Darker(faceColor, 0.08f));
            a.Shine(inner, pressed ? 0.3f : 0.5f);
        });
    }

    /// <summary>
    /// Top and bottom insets of 22 use up the whole height of 44, so only the 28 units in the
    /// middle can stretch, sideways.
    /// </summary>
    public static SkinImage Pill(Color4 color, float scale = 1f) => Paint(72, 44, 22, scale, a =>
    {
        var body = Round(4, 4, 68, 40, 18);
        a.Fill(body, ArtCanvas.Darker(color, 0.35f));
        a.Gradient(Round(6, 6, 66, 38, 16), ArtCanvas.Lighter(color, 0.15f), color, ArtCanvas.Darker(color, 0.1f));
    });

    public static SkinImage ProgressTrack(float scale = 1f) => Paint(64, 36, 18, scale, a =>
    {
        a.Fill(Round(2, 2, 62, 34, 16), ArtCanvas.Darker(Palette.TrackDark, 0.3f));
        a.Gradient(Round(5, 5, 59, 31, 13), ArtCanvas.Darker(Palette.TrackDark, 0.25f), Palette.TrackDark, Palette.TrackDark);
    });

    /// <summary>
    /// Uses the same canvas, insets and inner rectangle as the track's groove, so the two line up
    /// when laid over each other; change them together.
    /// </summary>
    public static SkinImage ProgressFill(Color4 color, float scale = 1f) => Paint(64, 36, 18, scale, a =>
    {
        var body = Round(5, 5, 59, 31, 13);
        a.Gradient(body, ArtCanvas.Lighter(color, 0.3f), color, ArtCanvas.Darker(color, 0.2f));
        a.Shine(body, 0.45f);
    });

    /// <summary>
    /// Insets of 17 on 36 units leave a 2-unit strip to stretch, which keeps the round ends intact
    /// when the badge widens.
    /// </summary>
    public static SkinImage Badge(float scale = 1f) => Paint(36, 36, 17, scale, a =>
    {
        a.Shadow(Circle(18, 18, 14), 2);
        a.Fill(Circle(18, 18, 15), new Color4(255, 255, 255));
        a.Gradient(Circle(18, 18, 12), ArtCanvas.Lighter(Palette.Red, 0.3f), Palette.Red, ArtCanvas.Darker(Palette.Red, 0.15f));
        a.Shine(Circle(18, 18, 12), 0.5f);
    });

    /// <summary>A title banner with folded tails; stretches in its middle.</summary>
    public static SkinImage Ribbon(Color4 color, float scale = 1f) => Paint(200, 80, 56, scale, insetY: 30, draw: a =>
    {
        var dark = ArtCanvas.Darker(color, 0.35f);
        var tails = Union(Poly(4, 24, 40, 24, 40, 66, 4, 66, 16, 45), Poly(196, 24, 160, 24, 160, 66, 196, 66, 184, 45));
        a.Shadow(tails, 3);
        a.Fill(tails, dark);
        // The small fold triangles go on after the tails and before the band, which covers their
        // upper edge at y 58.
        a.Fill(Union(Poly(28, 58, 40, 58, 40, 70), Poly(172, 58, 160, 58, 160, 70)), ArtCanvas.Darker(color, 0.6f));
        var band = Round(24, 8, 176, 60, 8);
        a.Shadow(band, 4);
        a.Fill(band, dark);
        var face = Round(26, 10, 174, 56, 7);
        a.Gradient(face, ArtCanvas.Lighter(color, 0.3f), color, ArtCanvas.Darker(color, 0.1f));
        a.Shine(face, 0.4f);
    });

    static SkinImage Paint(int w, int h, int inset, float scale, Action<ArtCanvas> draw) =>
        Paint(w, h, inset, scale, inset, draw);

    static SkinImage Paint(int w, int h, int inset, float scale, int insetY, Action<ArtCanvas> draw)
    {
        // Written as a negated test so that NaN is caught along with zero and negative scales.
        if (!(scale > 0)) scale = 1f;
        int pw = Math.Max(1, (int)MathF.Round(w * scale)), ph = Math.Max(1, (int)MathF.Round(h * scale));
        // Insets are rounded apart from the size, with halves going to the even number: a badge at
        // scale 0.5 is 18 pixels wide with insets of 8, from 8.5.
        int i = (int)MathF.Round(inset * scale), iy = (int)MathF.Round(insetY * scale);
        using var art = new ArtCanvas(pw, ph, scale);
        draw(art);
        return new SkinImage(pw, ph, art.ToRgba(), new SliceInsets(i, iy, i, iy));
    }
}
