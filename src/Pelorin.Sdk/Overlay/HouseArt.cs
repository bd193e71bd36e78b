/*
 * Draws three looping pictures from circles, lines, triangles and rectangles; Draw picks one by
 * HouseAd, and CardPainter uses it for cards and banners along with the matching header colour,
 * rays and coin. Nothing is stored between frames: a pose is worked out from the time passed in,
 * so the same time gives the same picture and frames may be skipped. Shapes are painted back to
 * front, and the depth, such as coins rising out of the chest, rests on that order.
 */
using System.Numerics;
using Pelorin.Engine;
using Pelorin.UI.Art;

namespace Pelorin.Sdk.Overlay;

/// <summary>
/// The friendly animated vector art of the house advertisements: the lucky wheel, the coin chest and the
/// hopping little people in their skins. Positions and sizes are design units; time is seconds.
/// </summary>
internal static class HouseArt
{
    /// <summary>
    /// The length sets the number of wedges, but the pointer's tick in Wheel is written for eight,
    /// so the two must change together.
    /// </summary>
    static readonly Color4[] WedgeColours =
        [Palette.Red, Palette.Orange, Palette.Gold, Palette.Green, Palette.Blue, Palette.Purple, Palette.Pink, Palette.Green];

    static readonly Color4 Wood = new(0xB8, 0x6B, 0x34);
    static readonly Color4 WoodDark = new(0x8A, 0x4B, 0x22);
    static readonly Color4 Ink = new(0x3A, 0x27, 0x20);
    static readonly Color4 Blush = new(0xFF, 0x8F, 0xA8, 0xB0);

    /// <summary>
    /// The default arm pairs with the default in Draw, so an art without its own case gets the
    /// green that belongs behind the skins.
    /// </summary>
    public static Color4 HeaderColour(HouseAd art) => art switch
    {
        HouseAd.LuckyWheel => new Color4(0x3A, 0x8E, 0xF0),
        HouseAd.Chest => new Color4(0x8C, 0x5C, 0xE8),
        _ => new Color4(0x42, 0xB8, 0x8E),
    };

    public static void Draw(IGraphics g, DesignFrame f, HouseAd art, float cx, float cy, float size, float t)
    {
        switch (art)
        {
            case HouseAd.LuckyWheel: Wheel(g, f, cx, cy, size, t); break;
            case HouseAd.Chest: Chest(g, f, cx, cy, size, t); break;
            default: Skins(g, f, cx, cy, size, t); break;
        }
    }

    /// <summary>Soft light rays turning behind the art.</summary>
    public static void Rays(IGraphics g, DesignFrame f, float cx, float cy, float radius, float t, Color4 colour)
    {
        const int count = 12;
        float turn = t * 0.25f;
        for (int i = 0; i < count; i++)
        {
            // Each ray fills 45% of its 30-degree slice: 13.5 degrees of light, then a gap of
            // 16.5.
            float a0 = turn + i * MathF.Tau / count, a1 = a0 + MathF.Tau / count * 0.45f;
            g.FillTriangle(f.P(cx, cy), f.P(cx + MathF.Cos(a0) * radius, cy + MathF.Sin(a0) * radius),
                f.P(cx + MathF.Cos(a1) * radius, cy + MathF.Sin(a1) * radius), colour);
        }
    }

    static void Wheel(IGraphics g, DesignFrame f, float cx, float cy, float r, float t)
    {
        // Spins up, eases to a stop on a prize, then spins again: a four-second loop.
        float phase = t % 4f;
        // Cubic ease-out over three seconds, then one second of rest. At phase 1.5 the spin is 1 -
        // 0.5 * 0.5 * 0.5 = 0.875, so most of the turn is over by half time.
        float spin = phase < 3f ? 1 - MathF.Pow(1 - phase / 3f, 3) : 1f;
        // Counting the finished loops keeps the wheel from jumping back: just before t = 4 the
        // bracket is 0 + 1, and at t = 4 it is 1 + 0. A loop of 1.375 turns is 11 wedges, so each
        // stop lies three wedges on from the one before.
        float angle = (MathF.Floor(t / 4f) + spin) * MathF.Tau * 1.375f;
        g.FillCircle(f.P(cx, cy + r * 0.06f), f.S(r * 1.1f), Palette.Shadow);
        g.FillCircle(f.P(cx, cy), f.S(r * 1.1f), Palette.GoldDark);
        g.FillCircle(f.P(cx, cy), f.S(r * 1.04f), Palette.Gold);
        int wedges = WedgeColours.Length;
        const int steps = 6;
        for (int w = 0; w < wedges; w++)
        {
            float start = angle + w * MathF.Tau / wedges;
            for (int s = 0; s < steps; s++)
            {
                // A wedge is a fan of six triangles of 7.5 degrees, which makes its outer edge
                // look round. The extra 0.004 radians overlap the next triangle and hide hairline
                // seams.
                float a0 = start + s * MathF.Tau / wedges / steps, a1 = a0 + MathF.Tau / wedges / steps + 0.004f;
                g.FillTriangle(f.P(cx, cy), f.P(cx + MathF.Cos(a0) * r * 0.94f, cy + MathF.Sin(a0) * r * 0.94f),
                    f.P(cx + MathF.Cos(a1) * r * 0.94f, cy + MathF.Sin(a1) * r * 0.94f), WedgeColours[w]);
            }
            // A coin on every other wedge, a gift box on the rest.
            float mid = start + MathF.PI / wedges;
            var p = new Vector2(cx + MathF.Cos(mid) * r * 0.62f, cy + MathF.Sin(mid) * r * 0.62f);
            // Only the centre of a prize turns with the wheel; the coin or gift itself stays
            // upright.
            if (w % 2 == 0) Coin(g, f, p.X, p.Y, r * 0.13f);
            else Gift(g, f, p.X, p.Y, r * 0.12f);
        }
        // Bulbs round the rim take turns to light up.
        const int bulbs = 16;
        // Flips six times a second between even and odd bulbs. The bulb count must stay even, or
        // two neighbours would match where the circle closes.
        int lit = (int)(t * 6) % 2;
        for (int i = 0; i < bulbs; i++)
        {
            float a = i * MathF.Tau / bulbs;
            var colour = i % 2 == lit ? Color4.White : new Color4(0xFF, 0xE9, 0xA8);
            g.FillCircle(f.P(cx + MathF.Cos(a) * r * 1.0f, cy + MathF.Sin(a) * r * 1.0f), f.S(r * 0.04f), colour);
        }
        // The hub covers the point where all the wedge triangles meet.
        g.FillCircle(f.P(cx, cy), f.S(r * 0.2f), Color4.White);
        g.FillCircle(f.P(cx, cy), f.S(r * 0.14f), Palette.Gold);
        // The pointer at the top, with a little bounce as the wedges pass.
        float tick = MathF.Abs(MathF.Sin(angle * 4)) * r * 0.03f;
        // The tick repeats every 45 degrees, one wedge of eight. At rest the angle is a whole
        // number of wedges, so the tick is zero and the pointer holds still.
        float py = cy - r * 1.02f - tick;
        // The smaller red triangle on the white one leaves a white outline. The white tip reaches
        // in to 0.82 r, over the wedges that end at 0.94 r.
        g.FillTriangle(f.P(cx - r * 0.16f, py - r * 0.12f), f.P(cx + r * 0.16f, py - r * 0.12f), f.P(cx, py + r * 0.2f), Color4.White);
        g.FillTriangle(f.P(cx - r * 0.11f, py - r * 0.08f), f.P(cx + r * 0.11f, py - r * 0.08f), f.P(cx, py + r * 0.13f), Palette.Red);
    }

    static void Chest(IGraphics g, DesignFrame f, float cx, float cy, float r, float t)
    {
        float glow = 0.55f + 0.2f * MathF.Sin(t * 3);
        g.FillCircle(f.P(cx, cy - r * 0.1f), f.S(r * 0.95f), Palette.Gold.WithAlpha(glow * 0.35f));
        g.FillCircle(f.P(cx, cy - r * 0.1f), f.S(r * 0.65f), Palette.Gold.WithAlpha(glow * 0.45f));
        float w = r * 1.5f, h = r * 0.85f, top = cy;
        g.FillRoundedRect(f.Rect(cx - w / 2 - 6, top + 14, w + 12, h), f.S(22), Palette.Shadow);
        // The open mouth of the chest between lid and body, glowing with treasure.
        float lift = MathF.Abs(MathF.Sin(t * 2.2f)) * r * 0.18f;
        float lidTop = top - r * 0.5f - lift;
        float mouthTop = lidTop + r * 0.3f;
        // The height is 0.2 r + lift + 16, so a dark gap remains even with the lid down. The
        // lowest 16 units vanish behind the body painted later.
        g.FillRoundedRect(f.Rect(cx - w / 2 + 8, mouthTop, w - 16, top - mouthTop + 16), f.S(14), new Color4(0x5A, 0x30, 0x14));
        g.FillRoundedRect(f.Rect(cx - w / 2 + 22, top - r * 0.1f, w - 44, r * 0.2f), f.S(r * 0.1f), Palette.Gold.WithAlpha(0.85f));
        // Coins fountain out of the open chest on a loop.
        const int coins = 6;
        for (int i = 0; i < coins; i++)
        {
            // Spaces the six coins evenly over a loop of about 1.67 seconds. The float cast
            // matters: whole-number division would give 0 for each coin and launch them together.
            float phase = (t * 0.6f + i / (float)coins) % 1f;
            // Even coins go left and odd ones right, each flung wider than the last: -0.25 for i =
            // 0, +0.33 for i = 1.
            float side = (i % 2 == 0 ? -1 : 1) * (0.25f + 0.5f * (i / (float)coins));
            float x = cx + side * r * 0.9f * phase;
            float y = top - MathF.Sin(phase * MathF.PI) * r * 0.95f;
            // Fading with the square of phase leaves 0.75 at the top of the arc (phase 0.5) and
            // nothing at phase 1, so a coin's return to the chest is not seen as a jump.
            Coin(g, f, x, y, r * 0.12f, 1 - phase * phase);
        }
        // Painted over the coins and the mouth, so the coins seem to come from inside.
        g.FillRoundedRect(f.Rect(cx - w / 2, top, w, h), f.S(22), Wood);
        g.FillRect(f.Rect(cx - w / 2, top + h * 0.42f, w, h * 0.12f), WoodDark);
        g.FillRect(f.Rect(cx - w * 0.36f, top, w * 0.1f, h), Palette.Gold);
        g.FillRect(f.Rect(cx + w * 0.26f, top, w * 0.1f, h), Palette.Gold);
        g.FillRoundedRect(f.Rect(cx - r * 0.14f, top + h * 0.2f, r * 0.28f, r * 0.34f), f.S(10), Palette.Gold);
        g.FillCircle(f.P(cx, top + h * 0.2f + r * 0.14f), f.S(r * 0.05f), WoodDark);
        // The lid pops up and settles.
        g.FillRoundedRect(f.Rect(cx - w / 2 - 10, lidTop, w + 20, r * 0.52f), f.S(30), WoodDark);
        g.FillRoundedRect(f.Rect(cx - w / 2 - 2, lidTop + 8, w + 4, r * 0.36f), f.S(24), Wood);
        g.FillRect(f.Rect(cx - w * 0.36f, lidTop + 4, w * 0.1f, r * 0.46f), Palette.Gold);
        g.FillRect(f.Rect(cx + w * 0.26f, lidTop + 4, w * 0.1f, r * 0.46f), Palette.Gold);
        Sparkles(g, f, cx, cy - r * 0.2f, r * 1.05f, t);
    }

    static void Skins(IGraphics g, DesignFrame f, float cx, float cy, float r, float t)
    {
        float pitY = cy + r * 0.62f;
        g.FillRoundedRect(f.Rect(cx - r * 1.3f, pitY + 10, r * 2.6f, r * 0.42f), f.S(r * 0.21f), Palette.Shadow);
        g.FillRoundedRect(f.Rect(cx - r * 1.3f, pitY, r * 2.6f, r * 0.4f), f.S(r * 0.2f), new Color4(0x2E, 0x7D, 0x62));
        g.FillRoundedRect(f.Rect(cx - r * 1.22f, pitY + 6, r * 2.44f, r * 0.2f), f.S(r * 0.1f), new Color4(0x6E, 0xD6, 0xA8));
        // The three share one tempo, about a hop a second, but their beats lie 1.2 radians apart
        // so they don't jump in step.
        Person(g, f, cx - r * 0.78f, pitY, r * 0.5f, Palette.Orange, t * 3.1f + 1.2f, false);
        Person(g, f, cx + r * 0.78f, pitY, r * 0.5f, Palette.Purple, t * 3.1f + 2.4f, false);
        Person(g, f, cx, pitY, r * 0.6f, Palette.Red, t * 3.1f, true);
        Sparkles(g, f, cx, cy - r * 0.2f, r * 1.2f, t);
    }

    /// <summary>One of the game's little people: a round body, a round head, dot eyes; hops on its own beat.</summary>
    static void Person(IGraphics g, DesignFrame f, float x, float groundY, float s, Color4 colour, float beat, bool crown)
    {
        float hop = MathF.Abs(MathF.Sin(beat)) * s * 0.45f;
        // Flat on the ground, stretched in the air. With s = 100 the body is 115 high at beat 0
        // and 135 at the top of the hop, where hop is 45.
        float squash = 1 - 0.08f * MathF.Cos(beat * 2);
        float bodyH = s * 1.25f * squash, bodyW = s * 1.0f;
        // The last term sinks the feet 0.1 s below groundY, so a landed person stands in the pit
        // rather than on its rim.
        float bodyTop = groundY - bodyH - hop + s * 0.1f;
        // The head is the body's colour lightened by 50 per channel. Without the cap the byte cast
        // would wrap: 230 + 50 = 280 would become 24, a dark channel.
        var light = new Color4((byte)Math.Min(255, colour.R + 50), (byte)Math.Min(255, colour.G + 50), (byte)Math.Min(255, colour.B + 50));
        g.FillRoundedRect(f.Rect(x - bodyW / 2, bodyTop, bodyW, bodyH), f.S(bodyW / 2), colour);
        float headR = s * 0.46f, headY = bodyTop - headR * 0.55f;
        g.FillCircle(f.P(x, headY), f.S(headR), light);
        g.FillCircle(f.P(x - headR * 0.38f, headY - headR * 0.05f), f.S(headR * 0.13f), Ink);
        g.FillCircle(f.P(x + headR * 0.38f, headY - headR * 0.05f), f.S(headR * 0.13f), Ink);
        g.FillCircle(f.P(x - headR * 0.62f, headY + headR * 0.3f), f.S(headR * 0.14f), Blush);
        g.FillCircle(f.P(x + headR * 0.62f, headY + headR * 0.3f), f.S(headR * 0.14f), Blush);
        g.DrawLine(f.P(x - headR * 0.22f, headY + headR * 0.32f), f.P(x, headY + headR * 0.42f), f.S(3), Ink);
        g.DrawLine(f.P(x, headY + headR * 0.42f), f.P(x + headR * 0.22f, headY + headR * 0.32f), f.S(3), Ink);
        if (!crown) return;
        float cy = headY - headR * 0.95f, cw = headR * 1.1f;
        g.FillRect(f.Rect(x - cw / 2, cy, cw, headR * 0.3f), Palette.Gold);
        for (int i = 0; i < 3; i++)
        {
            // Dividing by 2f gives 0, 0.5 and 1, which puts the spikes at the left end, middle and
            // right end of the band. Their bases dip 1 unit into it so no seam shows.
            float px = x - cw / 2 + cw * (i / 2f);
            g.FillTriangle(f.P(px - headR * 0.2f, cy + 1), f.P(px + headR * 0.2f, cy + 1), f.P(px, cy - headR * 0.4f), Palette.Gold);
            g.FillCircle(f.P(px, cy - headR * 0.4f), f.S(headR * 0.08f), Palette.Red);
        }
    }

    public static void Coin(IGraphics g, DesignFrame f, float x, float y, float r, float alpha = 1f)
    {
        g.FillCircle(f.P(x, y), f.S(r), Palette.GoldDark.WithAlpha(alpha));
        // The upper discs sit 0.06 r higher than the dark one, which leaves a rim of 0.08 r at the
        // top and 0.2 r at the bottom, so the coin looks thick.
        g.FillCircle(f.P(x, y - r * 0.06f), f.S(r * 0.86f), Palette.Gold.WithAlpha(alpha));
        g.FillCircle(f.P(x, y - r * 0.06f), f.S(r * 0.55f), new Color4(0xFF, 0xE2, 0x7A).WithAlpha(alpha));
        g.FillRect(f.Rect(x - r * 0.1f, y - r * 0.4f, r * 0.2f, r * 0.68f), Palette.GoldDark.WithAlpha(alpha));
    }

    static void Gift(IGraphics g, DesignFrame f, float x, float y, float r)
    {
        // y is not the box's middle: it runs from y - 0.7 r to y + r, which leaves room for the
        // bow above.
        g.FillRoundedRect(f.Rect(x - r, y - r * 0.7f, r * 2, r * 1.7f), f.S(r * 0.25f), Color4.White);
        g.FillRect(f.Rect(x - r * 0.18f, y - r * 0.7f, r * 0.36f, r * 1.7f), Palette.Red);
        g.FillRect(f.Rect(x - r, y - r * 0.2f, r * 2, r * 0.3f), Palette.Red);
        g.FillCircle(f.P(x - r * 0.3f, y - r * 0.85f), f.S(r * 0.28f), Palette.Red);
        g.FillCircle(f.P(x + r * 0.3f, y - r * 0.85f), f.S(r * 0.28f), Palette.Red);
    }

    /// <summary>Four-pointed twinkles that grow and fade in turn.</summary>
    public static void Sparkles(IGraphics g, DesignFrame f, float cx, float cy, float radius, float t)
    {
        // Small pictures go without sparkles; a star's size is at most 0.08 of the radius, so here
        // it would stay under 6.4 units.
        if (radius < 80) return;
        const int count = 7;
        for (int i = 0; i < count; i++)
        {
            // Steps of 2.4 radians, about 137.5 degrees, scatter the seven stars round the centre
            // without two sharing a direction.
            float a = i * 2.4f + 0.6f;
            float life = (t * 0.8f + i * 0.37f) % 1f;
            float s = MathF.Sin(life * MathF.PI) * radius * 0.08f;
            // Skips a star while it is too small to read as one. For the chest on a full card
            // (radius 178.5) the size peaks at about 14.3, so a star shows only in the middle of
            // its life.
            if (s < 4f) continue;
            // The remainder is 0, 1 or 2, which sets the star at 0.7, 0.85 or 1 times the radius,
            // so they don't form a plain ring.
            float x = cx + MathF.Cos(a) * radius * (0.7f + 0.3f * ((i * 7) % 3) / 2f);
            float y = cy + MathF.Sin(a) * radius * 0.8f;
            // Four thin triangles with their bases crossing at (x, y) and their tips s away make
            // the star.
            g.FillTriangle(f.P(x - s * 0.25f, y), f.P(x + s * 0.25f, y), f.P(x, y - s), Color4.White);
            g.FillTriangle(f.P(x - s * 0.25f, y), f.P(x + s * 0.25f, y), f.P(x, y + s), Color4.White);
            g.FillTriangle(f.P(x, y - s * 0.25f), f.P(x, y + s * 0.25f), f.P(x - s, y), Color4.White);
            g.FillTriangle(f.P(x, y - s * 0.25f), f.P(x, y + s * 0.25f), f.P(x + s, y), Color4.White);
        }
    }
}
