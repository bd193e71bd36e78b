namespace Pelorin.UI.Text;

/// <summary>
/// Rasterised text: straight (non-premultiplied) RGBA rows of <see cref="PixelWidth"/> pixels, tightly packed.
/// <see cref="Rgba"/> may be longer than PixelWidth*PixelHeight*4 when a buffer is reused; upload only that prefix.
/// </summary>
public sealed class TextRaster
{
    public int PixelWidth;
    public int PixelHeight;
    public byte[] Rgba = [];

    /// <summary>Size of the raster in design units (pixels divided by the pixel scale).</summary>
    public float Width;
    public float Height;

    /// <summary>Pixels per design unit the raster was made at.</summary>
    public float PixelScale = 1f;

    /// <summary>Number of bytes of <see cref="Rgba"/> that hold pixels.</summary>
    public int ByteCount => PixelWidth * PixelHeight * 4;

    public ReadOnlySpan<byte> Pixels => Rgba.AsSpan(0, ByteCount);
}
