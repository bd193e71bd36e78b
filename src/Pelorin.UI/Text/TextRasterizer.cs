/*
 * Turns laid-out glyph runs into straight-alpha pixels in a raster the caller supplies. Draw walks
 * the lines and their pieces, has BuildBlob make a native glyph blob for each piece, passes that
 * blob to Paint up to four times, and ends with CopyUnpremultiplied filling the target. The
 * scratch bitmap, paint, blob builder and glyph arrays are reused from call to call, so two Draw
 * calls must not overlap on one instance.
 */
using Pelorin.Engine;
using SkiaSharp;

namespace Pelorin.UI.Text;

/// <summary>
/// Draws a finished layout with Skia into a reused premultiplied scratch bitmap (shadow, then stroke, then fill),
/// then copies it out as straight alpha, which is what the engine's textures and raylib's blending expect.
/// </summary>
internal sealed class TextRasterizer : IDisposable
{
    readonly FontLibrary _fonts;
    readonly SKPaint _paint = new() { IsAntialias = true };
    readonly SKTextBlobBuilder _builder = new();
    SKBitmap? _scratch;
    SKCanvas? _canvas;
    ushort[] _ids = new ushort[64];
    SKPoint[] _points = new SKPoint[64];

    public TextRasterizer(FontLibrary fonts) => _fonts = fonts;

    /// <summary>Draws <paramref name="b"/> with its block's top-left at (originX, originY) design units.</summary>
    public void Draw(TextBuffers b, TextStyle style, float contentWidth, float originX, float originY, float scale,
        TextRaster target)
    {
        // The caller sets the target's pixel size beforehand and gives it at least w * h * 4
        // bytes, because the copy at the end indexes Rgba directly and nothing here grows it.
        int w = target.PixelWidth, h = target.PixelHeight;
        var canvas = Canvas(w, h);
        canvas.Save();
        // The scratch can be larger than this raster, so the clip limits both the clear and the
        // drawing to the area copied out. The matching Restore drops the clip, which would
        // otherwise still bind a later, larger raster.
        canvas.ClipRect(new SKRect(0, 0, w, h));
        canvas.Clear(SKColors.Transparent);
        bool shadow = style.ShadowColor.A > 0 && (style.ShadowOffsetX != 0 || style.ShadowOffsetY != 0);
        bool stroke = style.StrokeColor.A > 0 && style.StrokeWidth > 0;
        for (int l = 0; l < b.LineCount; l++)
        {
            ref var line = ref b.Lines[l];
            // The free space goes left of the line: with a content width of 200 and a line of 120,
            // centred text shifts by 40 and right-aligned text by 80.
            float lineX = originX + style.Align switch
            {
                TextAlign.Center => (contentWidth - line.Width) * 0.5f,
                TextAlign.Right => contentWidth - line.Width,
                _ => 0f,
            };
            for (int p = line.PieceStart; p < line.PieceEnd; p++)
            {
                ref var piece = ref b.Pieces[p];
                var blob = BuildBlob(b, piece, scale);
                if (blob == IntPtr.Zero) continue;
                try
                {
                    // Layout positions are in design units and become pixels only here, with y on
                    // the baseline rather than the top of the line.
                    float x = (lineX + piece.X) * scale, y = (originY + line.Baseline) * scale;
                    var color = b.Styles[b.Runs[piece.Run].Style].Color;
                    if (shadow)
                    {
                        float sx = x + style.ShadowOffsetX * scale, sy = y + style.ShadowOffsetY * scale;
                        // A stroke straddles the glyph outline, so the pen is twice StrokeWidth to
                        // leave the full width outside it. A width of 2 at scale 1.5 gives a 6
                        // pixel pen, 3 of them outside.
                        if (stroke) Paint(canvas, blob, sx, sy, style.ShadowColor, style.StrokeWidth * 2 * scale);
                        Paint(canvas, blob, sx, sy, style.ShadowColor, 0);
                    }
                    if (stroke) Paint(canvas, blob, x, y, style.StrokeColor, style.StrokeWidth * 2 * scale);
                    Paint(canvas, blob, x, y, color, 0);
                }
                finally
                {
                    // BuildBlob hands over a native reference that the garbage collector does not
                    // track, so it is released even if painting throws.
                    SkiaNative.sk_textblob_unref(blob);
                }
            }
        }
        canvas.Restore();
        canvas.Flush();
        CopyUnpremultiplied(w, h, target.Rgba);
    }

    /// <summary>The piece's glyphs as a native text blob (the caller releases it), or zero when it has none.</summary>
    IntPtr BuildBlob(TextBuffers b, in LinePiece piece, float scale)
    {
        ref var run = ref b.Runs[piece.Run];
        int count = 0;
        float pen = 0;
        TextBuffers.Grow(ref _ids, run.GlyphEnd - run.GlyphStart);
        TextBuffers.Grow(ref _points, run.GlyphEnd - run.GlyphStart);
        for (int g = run.GlyphStart; g < run.GlyphEnd; g++)
        {
            ref var glyph = ref b.Glyphs[g];
            // A run can reach beyond this piece, so only glyphs whose cluster lies in Start
            // (inclusive) to End (exclusive) are kept. The pen advances for kept glyphs only,
            // which makes positions relative to the piece's own left edge.
            if (glyph.Cluster < piece.Start || glyph.Cluster >= piece.End) continue;
            _ids[count] = glyph.Id;
            _points[count] = new SKPoint((pen + glyph.OffsetX) * scale, glyph.OffsetY * scale);
            pen += glyph.Advance;
            count++;
        }
        if (count == 0) return IntPtr.Zero;
        var font = _fonts[run.Face.Face].DrawFont;
        // The font object comes from the library and is not private to this piece, so size and
        // emboldening are set again before each run.
        font.Size = b.Styles[run.Style].Size * scale;
        font.Embolden = run.Face.FakeBold;
        _builder.AddPositionedRun(_ids.AsSpan(0, count), font, _points.AsSpan(0, count));
        var blob = SkiaNative.sk_textblob_builder_make(_builder.Handle);
        // Only the raw handle went into the native call, so this keeps the wrapper from being
        // finalised while that call runs.
        GC.KeepAlive(_builder);
        return blob;
    }

    void Paint(SKCanvas canvas, IntPtr blob, float x, float y, Color4 color, float strokeWidth)
    {
        _paint.Color = new SKColor(color.R, color.G, color.B, color.A);
        _paint.Style = strokeWidth > 0 ? SKPaintStyle.Stroke : SKPaintStyle.Fill;
        _paint.StrokeWidth = strokeWidth;
        _paint.StrokeJoin = SKStrokeJoin.Round;
        SkiaNative.sk_canvas_draw_text_blob(canvas.Handle, blob, x, y, _paint.Handle);
        GC.KeepAlive(canvas);
        GC.KeepAlive(_paint);
    }

    SKCanvas Canvas(int w, int h)
    {
        // The scratch only grows, each side separately: 300x40 followed by 100x80 gives 300x80, so
        // alternating shapes stop reallocating.
        if (_scratch == null || _scratch.Width < w || _scratch.Height < h)
        {
            int cw = Math.Max(w, _scratch?.Width ?? 0), ch = Math.Max(h, _scratch?.Height ?? 0);
            _canvas?.Dispose();
            _scratch?.Dispose();
            _scratch = new SKBitmap(new SKImageInfo(cw, ch, SKColorType.Rgba8888, SKAlphaType.Premul));
            _canvas = new SKCanvas(_scratch);
        }
        return _canvas!;
    }

    void CopyUnpremultiplied(int w, int h, byte[] dest)
    {
        var src = _scratch!.GetPixelSpan();
        int rowBytes = _scratch.RowBytes;
        for (int y = 0; y < h; y++)
        {
            // Source rows step by the bitmap's own stride, which follows the scratch width, while
            // destination rows are packed at w * 4 bytes.
            int s = y * rowBytes, d = y * w * 4;
            for (int x = 0; x < w; x++, s += 4, d += 4)
            {
                int a = src[s + 3];
                if (a == 0)
                {
                    dest[d] = dest[d + 1] = dest[d + 2] = dest[d + 3] = 0;
                    continue;
                }
                if (a == 255)
                {
                    dest[d] = src[s]; dest[d + 1] = src[s + 1]; dest[d + 2] = src[s + 2]; dest[d + 3] = 255;
                    continue;
                }
                // Adding half the alpha rounds the division to nearest: a stored 64 at alpha 128
                // gives (16320 + 64) / 128 = 128. Zero alpha was handled above, so the divisor is
                // never zero.
                int half = a >> 1;
                dest[d] = (byte)Math.Min(255, (src[s] * 255 + half) / a);
                dest[d + 1] = (byte)Math.Min(255, (src[s + 1] * 255 + half) / a);
                dest[d + 2] = (byte)Math.Min(255, (src[s + 2] * 255 + half) / a);
                dest[d + 3] = (byte)a;
            }
        }
    }

    public void Dispose()
    {
        _canvas?.Dispose();
        _scratch?.Dispose();
        _builder.Dispose();
        _paint.Dispose();
    }
}
