/*
 * Stands in for a real renderer by keeping only counters and the sizes it is given, so it needs no
 * window or GL context. The seven fill, stroke, line and texture calls each add one to a shared
 * draw count, whatever their arguments. BeginFrame sets that count back to zero, so it has to run
 * before a frame's drawing for the number to mean that frame alone.
 */
using System.Drawing;
using System.Numerics;

namespace Pelorin.Engine.Platform;

/// <summary>Graphics without a GPU: textures keep their size, drawing does nothing, counts are kept for tests.</summary>
public sealed class HeadlessGraphics : IGraphics
{
    int _depth;

    public int Width { get; internal set; }
    public int Height { get; internal set; }

    /// <summary>Draw calls made this frame (tests check that something would be drawn).</summary>
    public int DrawCalls { get; private set; }

    public int LiveTextures { get; private set; }

    internal void BeginFrame() => DrawCalls = 0;

    public Texture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool smooth = true)
    {
        LiveTextures++;
        // The id is 0 for every texture, so ids can't tell two of them apart here.
        return new Texture(width, height, 0);
    }

    public void UpdateTexture(Texture texture, ReadOnlySpan<byte> rgba) { }

    public void DestroyTexture(Texture texture)
    {
        // A second destroy of the same handle stops here, so LiveTextures drops once per texture.
        if (texture.Disposed) return;
        texture.Disposed = true;
        LiveTextures--;
    }

    public void DrawTexture(Texture texture, RectangleF source, RectangleF dest, Vector2 origin, float rotationDegrees, Color4 tint) => DrawCalls++;
    public void FillRect(RectangleF rect, Color4 color) => DrawCalls++;
    public void FillRoundedRect(RectangleF rect, float radius, Color4 color) => DrawCalls++;
    public void StrokeRoundedRect(RectangleF rect, float radius, float thickness, Color4 color) => DrawCalls++;
    public void FillCircle(Vector2 center, float radius, Color4 color) => DrawCalls++;
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color4 color) => DrawCalls++;
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color4 color) => DrawCalls++;
    public void PushTransform(Matrix3x2 transform) => _depth++;
    public void PopTransform() => _depth--;
    public void PushClip(RectangleF rect) { }
    public void PopClip() { }
}
