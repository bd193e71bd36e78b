using System.Drawing;
using System.Numerics;
using Raylib_cs;
using Rectangle = Raylib_cs.Rectangle;

namespace Pelorin.Engine.Platform;

/// <summary>2D drawing through raylib; textures are raylib textures keyed by their GL id.</summary>
public sealed unsafe class RaylibGraphics : IGraphics
{
    readonly Dictionary<uint, Texture2D> _textures = new();
    readonly Stack<Rectangle> _clips = new();
    int _transformDepth;

    public int Width => Raylib.GetRenderWidth();
    public int Height => Raylib.GetRenderHeight();

    static Raylib_cs.Color C(Color4 c) => new(c.R, c.G, c.B, c.A);
    static Rectangle R(RectangleF r) => new(r.X, r.Y, r.Width, r.Height);

    public Texture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool smooth = true)
    {
        Texture2D tex;
        fixed (byte* data = rgba)
        {
            var image = new Image
            {
                Data = data,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        _textures[tex.Id] = tex;
        return new Texture(width, height, tex.Id);
    }

    public void UpdateTexture(Texture texture, ReadOnlySpan<byte> rgba)
    {
        if (texture.Disposed || !_textures.TryGetValue(texture.Id, out var tex)) return;
        fixed (byte* data = rgba) Raylib.UpdateTexture(tex, data);
    }

    public void DestroyTexture(Texture texture)
    {
        if (texture.Disposed) return;
        texture.Disposed = true;
        if (_textures.Remove(texture.Id, out var tex)) Raylib.UnloadTexture(tex);
    }

    /// <summary>
    /// The window is closing and its GL context with it, taking every texture along: handles still held (a UI
    /// cache, say) read as disposed, so nothing is unloaded later without a context.
    /// </summary>
    internal void ForgetAll()
    {
        _textures.Clear();
        _plainReady = false;
        _plain = default;
    }

    /// <summary>
    /// Takes the drawing of textures whose content is made only when shown. <see cref="Show"/> either draws the
    /// content itself (and answers true), or brings the texture up to date for the ordinary draw that follows.
    /// </summary>
    internal interface ILateTextures
    {
        bool Show(Texture texture, RectangleF source, RectangleF dest, Vector2 origin, float rotationDegrees, Color4 tint);
    }

    /// <summary>The raylib texture behind a handle (for backends that draw it themselves).</summary>
    public bool TryGetNative(Texture texture, out Texture2D native) => _textures.TryGetValue(texture.Id, out native);

    /// <summary>Makes a raylib texture (a render target's colour, say) drawable through a handle.</summary>
    public Texture Wrap(Texture2D native)
    {
        _textures[native.Id] = native;
        return new Texture(native.Width, native.Height, native.Id);
    }

    /// <summary>Textures whose content is drawn only when they are shown (the 3D scene's render targets).</summary>
    internal ILateTextures? LateTextures { get; set; }

    public void DrawTexture(Texture texture, RectangleF source, RectangleF dest, Vector2 origin, float rotationDegrees, Color4 tint)
    {
        if (texture.Disposed || !_textures.TryGetValue(texture.Id, out var tex)) return;
        if (LateTextures is { } late && late.Show(texture, source, dest, origin, rotationDegrees, tint)) return;
        Raylib.DrawTexturePro(tex, R(source), R(dest), origin, rotationDegrees, C(tint));
    }

    public void FillRect(RectangleF rect, Color4 color)
    {
        if (color.A == 255 && _transformDepth == 0 && ClearInstead(rect, color)) return;
        if (rect.Width * rect.Height >= ClearArea) { FillPlain(rect, color); return; }
        Raylib.DrawRectangleRec(R(rect), C(color));
    }

    // The batch's own program samples a texture for every pixel, a blank one for fills; a large see-through band
    // (the HUD's shades over the scene) is drawn by one that only writes its colour.
    const string PlainVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        flat out vec4 fragColor;
        void main() { fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    const string PlainFragment = """
        #version 330
        flat in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = fragColor * colDiffuse; }
        """;

    Shader _plain;
    bool _plainReady;

    void FillPlain(RectangleF rect, Color4 color)
    {
        if (!_plainReady)
        {
            _plainReady = true;
            _plain = Raylib.LoadShaderFromMemory(PlainVertex, PlainFragment);
        }
        if (_plain.Id == 0) { Raylib.DrawRectangleRec(R(rect), C(color)); return; }
        Raylib.BeginShaderMode(_plain);
        Raylib.DrawRectangleRec(R(rect), C(color));
        Raylib.EndShaderMode();
    }

    // Past this many pixels an opaque rectangle is cleared rather than drawn: a clear writes the colour without
    // shading or blending each pixel, and one over the whole window costs a software rasteriser next to nothing.
    const float ClearArea = 256 * 256;

    /// <summary>An opaque axis-aligned rectangle as a clear of the pixels whose centres it covers (as a fill covers them).</summary>
    bool ClearInstead(RectangleF rect, Color4 color)
    {
        if (rect.Width * rect.Height < ClearArea) return false;
        var box = PixelBox(rect);
        if (_clips.Count > 0) box = Intersect(box, _clips.Peek());
        if (box.Width <= 0 || box.Height <= 0) return true;
        Rlgl.DrawRenderBatchActive();
        ScissorTo(box);
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        ClearColourOnly();
        RestoreClip();
        return true;
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glClear")]
    static extern void GlClear(uint mask);

    static bool _glClearMissing;

    static void ClearColourOnly()
    {
        if (!_glClearMissing)
            try { GlClear(0x00004000); return; }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { _glClearMissing = true; }
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>The whole pixels whose centres lie inside <paramref name="rect"/>, the ones a fill of it shades.</summary>
    internal static Rectangle PixelBox(RectangleF rect)
    {
        float x0 = MathF.Ceiling(rect.X - 0.5f), y0 = MathF.Ceiling(rect.Y - 0.5f);
        float x1 = MathF.Ceiling(rect.X + rect.Width - 0.5f), y1 = MathF.Ceiling(rect.Y + rect.Height - 0.5f);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    internal static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>True while a 2D transform is pushed: what is drawn now goes through it.</summary>
    internal bool Transformed => _transformDepth > 0;

    /// <summary>The clip in force, or the whole frame.</summary>
    internal Rectangle CurrentClip => _clips.Count > 0 ? _clips.Peek() : new Rectangle(0, 0, Width, Height);

    /// <summary>Limits drawing and clears to <paramref name="box"/> (window pixels from the top left).</summary>
    internal void ScissorTo(Rectangle box) =>
        Raylib.BeginScissorMode((int)box.X, (int)box.Y, (int)MathF.Ceiling(box.Width), (int)MathF.Ceiling(box.Height));

    /// <summary>Puts the 2D clip back after drawing that set its own.</summary>
    internal void RestoreClip()
    {
        if (_clips.Count == 0) { Raylib.EndScissorMode(); return; }
        ScissorTo(_clips.Peek());
    }

    public void FillRoundedRect(RectangleF rect, float radius, Color4 color)
    {
        float shortSide = MathF.Min(rect.Width, rect.Height);
        if (shortSide <= 0) return;
        float roundness = Math.Clamp(radius * 2f / shortSide, 0f, 1f);
        Raylib.DrawRectangleRounded(R(rect), roundness, Segments(radius), C(color));
    }

    public void StrokeRoundedRect(RectangleF rect, float radius, float thickness, Color4 color)
    {
        float shortSide = MathF.Min(rect.Width, rect.Height);
        if (shortSide <= 0) return;
        float roundness = Math.Clamp(radius * 2f / shortSide, 0f, 1f);
        Raylib.DrawRectangleRoundedLinesEx(R(rect), roundness, Segments(radius), thickness, C(color));
    }

    static int Segments(float radius) => Math.Clamp((int)(radius / 2f), 6, 32);

    public void FillCircle(Vector2 center, float radius, Color4 color) => Raylib.DrawCircleV(center, radius, C(color));

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color4 color)
    {
        // raylib wants counter-clockwise vertices; accept either winding.
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) Raylib.DrawTriangle(a, c, b, C(color));
        else Raylib.DrawTriangle(a, b, c, C(color));
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color4 color) => Raylib.DrawLineEx(from, to, thickness, C(color));

    public void PushTransform(Matrix3x2 t)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        // Raylib-cs takes the matrix in raylib's column-vector form (translation in the fourth column) and
        // transposes it for GL, so the row-vector 2D transform goes in transposed.
        var m = new Matrix4x4(
            t.M11, t.M21, 0, t.M31,
            t.M12, t.M22, 0, t.M32,
            0, 0, 1, 0,
            0, 0, 0, 1);
        Rlgl.MultMatrixf(m);
        _transformDepth++;
    }

    public void PopTransform()
    {
        if (_transformDepth == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        _transformDepth--;
    }

    public void PushClip(RectangleF rect)
    {
        var r = R(rect);
        if (_clips.Count > 0)
        {
            var outer = _clips.Peek();
            float x0 = MathF.Max(r.X, outer.X), y0 = MathF.Max(r.Y, outer.Y);
            float x1 = MathF.Min(r.X + r.Width, outer.X + outer.Width), y1 = MathF.Min(r.Y + r.Height, outer.Y + outer.Height);
            r = new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        _clips.Push(r);
        ScissorTo(r);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        RestoreClip();
    }
}
