using System.Drawing;
using System.Numerics;

namespace Pelorin.Engine.Graphics;

/// <summary>
/// 2D drawing in window pixels, used by render layers (the UI, overlays). The headless backend implements it
/// without a GPU: textures keep their size and draw calls do nothing.
/// </summary>
public interface IGraphics
{
    /// <summary>Size of the frame being drawn, in pixels.</summary>
    int Width { get; }
    int Height { get; }

    Texture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool smooth = true);
    void UpdateTexture(Texture texture, ReadOnlySpan<byte> rgba);
    void DestroyTexture(Texture texture);

    /// <summary>Draws <paramref name="source"/> of a texture into <paramref name="dest"/>, rotated about its origin. A negative
    /// source width or height mirrors the same area (the corner stays where it is).</summary>
    void DrawTexture(Texture texture, RectangleF source, RectangleF dest, Vector2 origin, float rotationDegrees, Color4 tint);

    void FillRect(RectangleF rect, Color4 color);
    void FillRoundedRect(RectangleF rect, float radius, Color4 color);
    void StrokeRoundedRect(RectangleF rect, float radius, float thickness, Color4 color);
    void FillCircle(Vector2 center, float radius, Color4 color);
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color4 color);
    void DrawLine(Vector2 from, Vector2 to, float thickness, Color4 color);

    /// <summary>Multiplies a 2D transform onto the stack (UI nodes with rotation or scale).</summary>
    void PushTransform(Matrix3x2 transform);
    void PopTransform();

    /// <summary>Clips drawing to a rectangle in window pixels; nests by intersection.</summary>
    void PushClip(RectangleF rect);
    void PopClip();
}
