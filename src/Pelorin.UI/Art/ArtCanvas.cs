/*
 * Draws vector shapes into a premultiplied RGBA bitmap and hands the pixels out as a
 * straight-alpha byte array. A painter creates a canvas, layers shapes through Blob or the single
 * drawing steps, then calls ToRgba before disposing it. Later calls paint over earlier ones, so
 * call order is stacking order. The drawing methods share one paint and reset it before use, which
 * keeps settings from leaking between them but rules out concurrent drawing.
 */
using Pelorin.Engine;
using SkiaSharp;

namespace Pelorin.UI.Art;

/// <summary>
/// A small Skia surface with the house drawing moves: soft drop shadow, dark outline, top-lit gradient fill and a
/// glossy shine, all in a design grid scaled to the pixel size. Pixels come out as straight alpha.
/// </summary>
internal sealed class ArtCanvas : IDisposable
{
    readonly SKBitmap _bitmap;
    readonly SKCanvas _canvas;
    readonly SKPaint _paint = new() { IsAntialias = true };

    public ArtCanvas(int width, int height, float unit)
    {
        _bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        _canvas = new SKCanvas(_bitmap);
        _canvas.Clear(SKColors.Transparent);
        // Everything drawn later is in design units: a 256 pixel icon on a 100-unit grid has a
        // unit of 2.56.
        _canvas.Scale(unit);
        Unit = unit;
    }

    public float Unit { get; }
    public SKCanvas Canvas => _canvas;

    public static SKColor Sk(Color4 c) => new(c.R, c.G, c.B, c.A);
    /// <summary>
    /// The casts drop the fraction: 100 mixed 0.3 of the way to 255 gives 146.5 and becomes 146. A
    /// t within 0..1 keeps the result in byte range.
    /// </summary>
    public static Color4 Mix(Color4 a, Color4 b, float t) => new((byte)(a.R + (b.R - a.R) * t),
        (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    public static Color4 Lighter(Color4 c, float t = 0.35f) => Mix(c, new Color4(255, 255, 255, c.A), t);
    public static Color4 Darker(Color4 c, float t = 0.35f) => Mix(c, new Color4(0, 0, 0, c.A), t);

    /// <summary>The casual look in one call: shadow, outline in a dark shade, gradient body, optional shine.</summary>
    public void Blob(SKPath path, Color4 color, float outline = 4f, bool shine = true, float shadow = 3f)
    {
        if (shadow > 0) Shadow(path, shadow, outline);
        // A stroke is centred on the edge and an opaque body drawn next hides its inner half, so
        // an outline of 4 needs a stroke of 8.
        if (outline > 0) Stroke(path, Darker(color, 0.45f), outline * 2);
        Gradient(path, Lighter(color, 0.3f), color, Darker(color, 0.12f));
        if (shine) Shine(path);
    }

    public void Shadow(SKPath path, float offset, float spread = 0)
    {
        _paint.Reset();
        _paint.IsAntialias = true;
        _paint.Color = new SKColor(40, 20, 10, 70);
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(0.5f, offset * 0.6f));
        _paint.MaskFilter = blur;
        _paint.Style = spread > 0 ? SKPaintStyle.StrokeAndFill : SKPaintStyle.Fill;
        // Doubled for the same reason as in Blob: the shadow then reaches spread units past the
        // path and matches the outlined silhouette.
        _paint.StrokeWidth = spread * 2;
        _paint.StrokeJoin = SKStrokeJoin.Round;
        _canvas.Save();
        _canvas.Translate(0, offset);
        _canvas.DrawPath(path, _paint);
        _canvas.Restore();
        // The paint outlives the blur, which is disposed on return, so it must not keep the
        // reference.
        _paint.MaskFilter = null;
    }

    public void Stroke(SKPath path, Color4 color, float width)
    {
        _paint.Reset();
        _paint.IsAntialias = true;
        _paint.Style = SKPaintStyle.Stroke;
        _paint.StrokeWidth = width;
        _paint.StrokeJoin = SKStrokeJoin.Round;
        _paint.StrokeCap = SKStrokeCap.Round;
        _paint.Color = Sk(color);
        _canvas.DrawPath(path, _paint);
    }

    public void Fill(SKPath path, Color4 color)
    {
        _paint.Reset();
        _paint.IsAntialias = true;
        _paint.Color = Sk(color);
        _canvas.DrawPath(path, _paint);
    }

    /// <summary>Top-to-bottom gradient over the path's bounds.</summary>
    public void Gradient(SKPath path, Color4 top, Color4 middle, Color4 bottom)
    {
        var b = path.Bounds;
        _paint.Reset();
        _paint.IsAntialias = true;
        // Only y varies, so the blend runs straight down; for bounds from 10 to 90 the middle
        // colour sits at 54.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, b.Top), new SKPoint(0, b.Bottom),
            [Sk(top), Sk(middle), Sk(bottom)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
        _paint.Shader = shader;
        _canvas.DrawPath(path, _paint);
        _paint.Shader = null;
    }

    /// <summary>A soft white gloss over the upper part of the shape.</summary>
    public void Shine(SKPath path, float strength = 0.55f)
    {
        var b = path.Bounds;
        _canvas.Save();
        _canvas.ClipPath(path, SKClipOperation.Intersect, true);
        _paint.Reset();
        _paint.IsAntialias = true;
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, b.Top), new SKPoint(0, b.Top + b.Height * 0.5f),
            [new SKColor(255, 255, 255, (byte)(255 * strength)), new SKColor(255, 255, 255, 0)], SKShaderTileMode.Clamp);
        _paint.Shader = shader;
        // On a 100 by 100 shape the inset is 10, so the gloss spans 10 to 90 across and 6 to 50
        // down, fading out at half height.
        var inset = Math.Min(b.Width, b.Height) * 0.1f;
        _canvas.DrawRoundRect(new SKRect(b.Left + inset, b.Top + inset * 0.6f, b.Right - inset, b.Top + b.Height * 0.5f),
            b.Height * 0.25f, b.Height * 0.2f, _paint);
        _paint.Shader = null;
        _canvas.Restore();
    }

    /// <summary>The outline of a stroked path as a fillable shape (thick arrows, rings).</summary>
    public static SKPath Thick(SKPath path, float width, bool roundCap = true)
    {
        using var paint = new SKPaint
        {
            Style = SKPaintStyle.Stroke, StrokeWidth = width,
            StrokeCap = roundCap ? SKStrokeCap.Round : SKStrokeCap.Butt, StrokeJoin = SKStrokeJoin.Round,
        };
        return paint.GetFillPath(path) ?? new SKPath();
    }

    /// <summary>Straight-alpha RGBA, optionally recoloured to one flat tint keeping the coverage.</summary>
    public byte[] ToRgba(Color4? tint = null)
    {
        _canvas.Flush();
        var src = _bitmap.GetPixelSpan();
        int w = _bitmap.Width, h = _bitmap.Height, row = _bitmap.RowBytes;
        var dest = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // Source rows are RowBytes apart and may be padded, while the output is packed at four
            // bytes a pixel, hence two offsets.
            int s = y * row + x * 4, d = (y * w + x) * 4, a = src[s + 3];
            // Transparent pixels keep the new array's zeros, and the divisions below never see a
            // zero alpha.
            if (a == 0) continue;
            if (tint is { } t)
            {
                dest[d] = t.R; dest[d + 1] = t.G; dest[d + 2] = t.B; dest[d + 3] = (byte)(a * t.A / 255);
                continue;
            }
            // Undoes the premultiplication, with a / 2 rounding to nearest: a stored 64 at alpha
            // 128 gives 16384 / 128 = 128.
            dest[d] = (byte)Math.Min(255, (src[s] * 255 + a / 2) / a);
            dest[d + 1] = (byte)Math.Min(255, (src[s + 1] * 255 + a / 2) / a);
            dest[d + 2] = (byte)Math.Min(255, (src[s + 2] * 255 + a / 2) / a);
            dest[d + 3] = (byte)a;
        }
        return dest;
    }

    public void Dispose()
    {
        // The canvas draws into the bitmap, so it is released before it.
        _paint.Dispose();
        _canvas.Dispose();
        _bitmap.Dispose();
    }
}
