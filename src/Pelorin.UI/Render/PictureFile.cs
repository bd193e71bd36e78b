/*
 * Decodes a picture file, then converts it to one fixed pixel format; a failed file probe or
 * decode is logged and gives null.
 */
using Pelorin.Engine;
using SkiaSharp;

namespace Pelorin.UI.Render;

/// <summary>Decodes a picture file (PNG, JPEG, WebP) into straight-alpha RGBA for a loader.</summary>
public static class PictureFile
{
    public static (int W, int H, byte[] Rgba)? Load(string path)
    {
        if (!FileProbe.HasLength(path))
        {
            Log.Error($"UI: picture file not found or not a regular file: {path}");
            return null;
        }
        using var decoded = SKBitmap.Decode(path);
        if (decoded == null)
        {
            Log.Error($"UI: picture file unreadable: {path}");
            return null;
        }
        var info = new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var rgba = new SKBitmap(info);
        // Both bitmaps have the same size, so the fallback converts without resizing.
        if (!decoded.CopyTo(rgba, SKColorType.Rgba8888)) decoded.ScalePixels(rgba, SKSamplingOptions.Default);
        // ToArray copies the pixels out before the bitmaps are disposed; 10 by 4 gives 160 bytes.
        return (rgba.Width, rgba.Height, rgba.GetPixelSpan().ToArray());
    }
}
