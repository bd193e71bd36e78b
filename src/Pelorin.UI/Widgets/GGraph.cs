using System.Drawing;
using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.UI.Widgets;

/// <summary>Shapes a graph can draw.</summary>
public enum GraphShape { None, Rect, RoundRect, Ellipse }

/// <summary>
/// A drawn shape (rectangle, rounded rectangle, ellipse) with optional outline and soft shadow, or a holder for a
/// texture made elsewhere — the 3D scene's render texture goes here through <see cref="SetNativeTexture"/>.
/// </summary>
public class GGraph : GObject, IColorable
{
    Texture? _native;
    bool _flipY;

    public GraphShape Shape { get; set; } = GraphShape.Rect;
    public Color4 Color { get; set; } = Color4.White;
    public Color4 LineColor { get; set; }
    public float LineSize { get; set; }
    public float CornerRadius { get; set; } = 16;

    /// <summary>A soft shadow under the shape, offset downwards by this many units (0 for none).</summary>
    public float ShadowOffset { get; set; }
    public Color4 ShadowColor { get; set; } = new(40, 26, 16, 70);

    /// <summary>The texture shown instead of the shape, or none.</summary>
    public Texture? NativeTexture => _native;

    /// <summary>Shows <paramref name="texture"/> filling the graph; render targets are stored upside down, so flip them.</summary>
    public void SetNativeTexture(Texture? texture, bool flipY = true)
    {
        _native = texture;
        _flipY = flipY;
    }

    public void DrawRect(float width, float height, float lineSize, Color4 lineColor, Color4 fill)
    {
        SetSize(width, height);
        Shape = GraphShape.Rect;
        LineSize = lineSize;
        LineColor = lineColor;
        Color = fill;
    }

    protected internal override bool ContainsLocal(Vector2 p)
    {
        if (!base.ContainsLocal(p)) return false;
        if (Shape != GraphShape.Ellipse || _native != null) return true;
        float rx = Width / 2f, ry = Height / 2f;
        float dx = (p.X - rx) / rx, dy = (p.Y - ry) / ry;
        return dx * dx + dy * dy <= 1f;
    }

    internal override void DrawSelf(RenderContext rc, in Matrix3x2 world, float alpha, bool grayed)
    {
        var box = new RectangleF(0, 0, Width, Height);
        if (_native != null)
        {
            if (_native.Disposed) { _native = null; return; }
            var src = _flipY ? new RectangleF(0, 0, _native.Width, -_native.Height) : new RectangleF(0, 0, _native.Width, _native.Height);
            rc.DrawTexture(_native, src, box, world, RenderContext.Multiply(Color4.White, alpha));
            return;
        }
        if (Shape == GraphShape.None) return;
        float radius = Shape == GraphShape.RoundRect ? MathF.Min(CornerRadius, MathF.Min(Width, Height) / 2f) : 0f;
        if (ShadowOffset > 0 && ShadowColor.A > 0)
        {
            // Three widening layers make a soft edge without a blur pass.
            for (int i = 3; i >= 1; i--)
            {
                float grow = i * 2f;
                var s = new RectangleF(-grow / 2f, ShadowOffset - grow / 2f + 2f, Width + grow, Height + grow);
                var c = RenderContext.Multiply(ShadowColor, alpha / (i + 1));
                if (Shape == GraphShape.Ellipse) rc.FillEllipse(s, c, world);
                else rc.FillRoundedRect(s, radius + grow / 2f, c, world);
            }
        }
        var fill = Tint(Color, alpha, grayed);
        if (Shape == GraphShape.Ellipse) rc.FillEllipse(box, fill, world);
        else rc.FillRoundedRect(box, radius, fill, world);
        if (LineSize > 0 && LineColor.A > 0 && Shape != GraphShape.Ellipse)
            rc.StrokeRoundedRect(box, radius, LineSize, Tint(LineColor, alpha, grayed), world);
    }

    internal static Color4 Tint(Color4 c, float alpha, bool grayed)
    {
        if (grayed)
        {
            int l = (c.R * 77 + c.G * 150 + c.B * 29) >> 8;
            byte v = (byte)(l * 3 / 4 + 48);
            c = new Color4(v, v, v, c.A);
        }
        return RenderContext.Multiply(c, alpha);
    }
}
