/*
 * Builds an opaque RGBA page in memory, four bytes per pixel with the top row first. The
 * constructor paints a vertical gradient, then each Blit draws over what is already there, so the
 * order of calls decides what covers what.
 */
using Pelorin.Engine;

namespace Pelorin.Tests.UiText;

/// <summary>A plain RGBA page that straight-alpha images are blended onto, for the art sheet.</summary>
public sealed class SheetCanvas
{
    public SheetCanvas(int width, int height, Color4 top, Color4 bottom)
    {
        Width = width;
        Height = height;
        Rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            float t = y / (float)(height - 1);
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                Rgba[i] = (byte)(top.R + (bottom.R - top.R) * t);
                Rgba[i + 1] = (byte)(top.G + (bottom.G - top.G) * t);
                Rgba[i + 2] = (byte)(top.B + (bottom.B - top.B) * t);
                // Blit writes only the three colour bytes, so this alpha of 255 holds for the life
                // of the page.
                Rgba[i + 3] = 255;
            }
        }
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>Blends a straight-alpha image with its top-left at (x, y), clipped to the page.</summary>
    public void Blit(int x, int y, int w, int h, ReadOnlySpan<byte> rgba)
    {
        for (int row = 0; row < h; row++)
        {
            int ty = y + row;
            if (ty < 0 || ty >= Height) continue;
            for (int col = 0; col < w; col++)
            {
                int tx = x + col;
                if (tx < 0 || tx >= Width) continue;
                int s = (row * w + col) * 4, d = (ty * Width + tx) * 4;
                int a = rgba[s + 3];
                if (a == 0) continue;
                // Integer blend by source alpha: 255 at alpha 128 over 0 gives 128. The weights
                // add up to 255, so the result fits a byte.
                for (int c = 0; c < 3; c++) Rgba[d + c] = (byte)((rgba[s + c] * a + Rgba[d + c] * (255 - a)) / 255);
            }
        }
    }
}
