using System.Drawing;
using System.Numerics;
using Pelorin.Engine;
using Pelorin.UI.Art;

namespace Pelorin.UI.Render;

/// <summary>
/// What a frame's UI drawing needs: the graphics, the texture cache, and helpers that draw local-unit rectangles
/// through an object's matrix without a transform push when the matrix has no rotation.
/// </summary>
public sealed class RenderContext
{
    public RenderContext(IGraphics graphics, TextureCache cache)
    {
        Graphics = graphics;
        Cache = cache;
    }

    public IGraphics Graphics { get; internal set; }
    public TextureCache Cache { get; }

    /// <summary>Whether labels rasterise their text (off headless unless a probe asks for it).</summary>
    public bool RasterizeText { get; set; } = true;

    /// <summary>Pixels per local unit along the object's x axis.</summary>
    public static float PixelScale(in Matrix3x2 world) => MathF.Sqrt(world.M11 * world.M11 + world.M12 * world.M12);

    static bool AxisAligned(in Matrix3x2 m) => m.M12 == 0f && m.M21 == 0f && m.M11 > 0f && m.M22 > 0f;

    static RectangleF ToPixels(in Matrix3x2 m, RectangleF r) =>
        new(r.X * m.M11 + m.M31, r.Y * m.M22 + m.M32, r.Width * m.M11, r.Height * m.M22);

    public void DrawTexture(Texture texture, RectangleF source, RectangleF local, in Matrix3x2 world, Color4 tint)
    {
        if (AxisAligned(world))
        {
            Graphics.DrawTexture(texture, source, ToPixels(world, local), Vector2.Zero, 0f, tint);
            return;
        }
        if (world.M12 == 0f && world.M21 == 0f)
        {
            // Mirrored (a card past half its flip): draw the box the right way round with the picture flipped.
            var r = ToPixels(world, local);
            if (r.Width < 0) { r.X += r.Width; r.Width = -r.Width; source.Width = -source.Width; }
            if (r.Height < 0) { r.Y += r.Height; r.Height = -r.Height; source.Height = -source.Height; }
            if (r.Width <= 0 || r.Height <= 0) return;
            Graphics.DrawTexture(texture, source, r, Vector2.Zero, 0f, tint);
            return;
        }
        var p = Vector2.Transform(new Vector2(local.X, local.Y), world);
        float sx = PixelScale(world), sy = MathF.Sqrt(world.M21 * world.M21 + world.M22 * world.M22);
        float angle = MathF.Atan2(world.M12, world.M11) * 180f / MathF.PI;
        Graphics.DrawTexture(texture, source, new RectangleF(p.X, p.Y, local.Width * sx, local.Height * sy), Vector2.Zero, angle, tint);
    }

    /// <summary>Draws a nine-slice skin: corners keep their size, edges and centre stretch.</summary>
    public void DrawNineSlice(Texture texture, SliceInsets insetsPx, float texturePixelScale, RectangleF local, in Matrix3x2 world, Color4 tint)
    {
        float tw = texture.Width, th = texture.Height;
        float l = insetsPx.Left, t = insetsPx.Top, r = insetsPx.Right, b = insetsPx.Bottom;
        // Keep at least one stretchable pixel in the middle (a skin whose borders meet).
        if (l + r >= tw) { l = MathF.Max(0, tw / 2f - 0.5f); r = MathF.Max(0, tw - l - 1f); }
        if (t + b >= th) { t = MathF.Max(0, th / 2f - 0.5f); b = MathF.Max(0, th - t - 1f); }
        float ls = l / texturePixelScale, ts = t / texturePixelScale, rs = r / texturePixelScale, bs = b / texturePixelScale;
        // Shrink the borders proportionally when the box is smaller than the two borders together.
        float fx = ls + rs > local.Width && ls + rs > 0 ? local.Width / (ls + rs) : 1f;
        float fy = ts + bs > local.Height && ts + bs > 0 ? local.Height / (ts + bs) : 1f;
        ls *= fx; rs *= fx; ts *= fy; bs *= fy;
        Span<float> sxs = [0, l, tw - r, tw];
        Span<float> sys = [0, t, th - b, th];
        Span<float> dxs = [local.X, local.X + ls, local.Right - rs, local.Right];
        Span<float> dys = [local.Y, local.Y + ts, local.Bottom - bs, local.Bottom];
        for (int row = 0; row < 3; row++)
        for (int col = 0; col < 3; col++)
        {
            float sw = sxs[col + 1] - sxs[col], sh = sys[row + 1] - sys[row];
            float dw = dxs[col + 1] - dxs[col], dh = dys[row + 1] - dys[row];
            if (sw <= 0 || sh <= 0 || dw <= 0 || dh <= 0) continue;
            DrawTexture(texture, new RectangleF(sxs[col], sys[row], sw, sh), new RectangleF(dxs[col], dys[row], dw, dh), world, tint);
        }
    }

    public void FillRoundedRect(RectangleF local, float radius, Color4 color, in Matrix3x2 world)
    {
        if (AxisAligned(world))
        {
            if (radius <= 0) Graphics.FillRect(ToPixels(world, local), color);
            else Graphics.FillRoundedRect(ToPixels(world, local), radius * world.M11, color);
            return;
        }
        Graphics.PushTransform(world);
        if (radius <= 0) Graphics.FillRect(local, color);
        else Graphics.FillRoundedRect(local, radius, color);
        Graphics.PopTransform();
    }

    public void StrokeRoundedRect(RectangleF local, float radius, float thickness, Color4 color, in Matrix3x2 world)
    {
        if (AxisAligned(world))
        {
            Graphics.StrokeRoundedRect(ToPixels(world, local), radius * world.M11, thickness * world.M11, color);
            return;
        }
        Graphics.PushTransform(world);
        Graphics.StrokeRoundedRect(local, radius, thickness, color);
        Graphics.PopTransform();
    }

    /// <summary>An ellipse filling <paramref name="local"/>; a circle when square, else drawn in a stretched space.</summary>
    public void FillEllipse(RectangleF local, Color4 color, in Matrix3x2 world)
    {
        float rx = local.Width / 2f, ry = local.Height / 2f;
        if (rx <= 0 || ry <= 0) return;
        var m = Matrix3x2.CreateScale(1f, ry / rx) * Matrix3x2.CreateTranslation(local.X + rx, local.Y + ry) * world;
        if (AxisAligned(m) && MathF.Abs(m.M11 - m.M22) < 0.01f)
        {
            Graphics.FillCircle(new Vector2(m.M31, m.M32), rx * m.M11, color);
            return;
        }
        Graphics.PushTransform(m);
        Graphics.FillCircle(Vector2.Zero, rx, color);
        Graphics.PopTransform();
    }

    /// <summary>Clips to the pixel bounds of a local box.</summary>
    public void PushClip(in Matrix3x2 world, float width, float height)
    {
        var a = Vector2.Transform(Vector2.Zero, world);
        var b = Vector2.Transform(new Vector2(width, 0), world);
        var c = Vector2.Transform(new Vector2(0, height), world);
        var d = Vector2.Transform(new Vector2(width, height), world);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        Graphics.PushClip(new RectangleF(x0, y0, x1 - x0, y1 - y0));
    }

    public void PopClip() => Graphics.PopClip();

    /// <summary>Rounds a pixel scale up to a step of 2^(1/4), so scale tweens do not repaint art every frame.</summary>
    public static float QuantizeScale(float scale)
    {
        if (scale <= 0.01f) return 0.01f;
        float steps = MathF.Ceiling(MathF.Log2(scale) * 4f - 0.001f);
        return MathF.Pow(2f, steps / 4f);
    }

    public static Color4 Multiply(Color4 c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp((int)(c.A * alpha + 0.5f), 0, 255));
}
