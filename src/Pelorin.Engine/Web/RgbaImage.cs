using StbImageSharp;

namespace Pelorin.Engine;

/// <summary>A decoded picture: 8-bit RGBA pixels, rows top to bottom.</summary>
public sealed class RgbaImage
{
    /// <summary>Largest picture accepted, so a hostile file cannot ask for gigabytes.</summary>
    public const int MaxPixels = 4096 * 4096;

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

    /// <summary>Decodes PNG, JPEG, BMP, GIF or TGA bytes; null when they are none of those or too large.</summary>
    public static RgbaImage? Decode(byte[] data, out string? error)
    {
        error = null;
        try
        {
            using (var probe = new MemoryStream(data, writable: false))
            {
                var info = ImageInfo.FromStream(probe);
                if (info == null) { error = "not a picture"; return null; }
                if ((long)info.Value.Width * info.Value.Height > MaxPixels) { error = "picture too large"; return null; }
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
