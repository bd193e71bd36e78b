using StbImageSharp;

namespace Pelorin.Engine.Web;

/// <summary>A decoded picture: 8-bit RGBA pixels, rows top to bottom.</summary>
public sealed class RgbaImage
{
    /// <summary>Longest side accepted unless a caller asks for less, so a hostile file cannot ask for gigabytes.</summary>
    public const int MaxSide = 4096;

    /// <summary>Largest picture accepted.</summary>
    public const int MaxPixels = MaxSide * MaxSide;

    public RgbaImage(int width, int height, byte[] pixels)
    {
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixel count does not match size", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>
    /// Decodes PNG, JPEG, BMP, GIF or TGA bytes; null when they are none of those or a side is longer than
    /// <paramref name="maxSide"/> (checked from the header, before any pixel is decoded).
    /// </summary>
    public static RgbaImage? Decode(byte[] data, out string? error, int maxSide = MaxSide)
    {
        maxSide = Math.Clamp(maxSide, 1, MaxSide);
        error = null;
        try
        {
            using (var probe = new MemoryStream(data, writable: false))
            {
                var info = ImageInfo.FromStream(probe);
                if (info == null) { error = "not a picture"; return null; }
                if (info.Value.Width > maxSide || info.Value.Height > maxSide)
                {
                    error = $"picture of {info.Value.Width}x{info.Value.Height} is larger than {maxSide}x{maxSide}";
                    return null;
                }
            }
            var result = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            return new RgbaImage(result.Width, result.Height, result.Data);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IOException or IndexOutOfRangeException)
        {
            error = "picture unreadable: " + ex.Message;
            return null;
        }
    }
}
