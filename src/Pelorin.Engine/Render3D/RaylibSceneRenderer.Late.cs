using System.Drawing;
using System.Numerics;
using Raylib_cs;
using Rectangle = Raylib_cs.Rectangle;

namespace Pelorin.Engine.Render3D;

/// <summary>
/// Render targets drawn when the UI shows them. A target shown one texel per screen pixel, upright and untinted
/// (the puzzle scene filling the game window) has its cameras draw straight into the window at that place: the
/// same pixels, without clearing a texture the size of the screen and then copying it, blended, into the window,
/// which is most of a large frame on a software rasteriser. Any other showing (scaled, faded, turned) draws the
/// cameras into the texture first and then shows it as before, as does a second showing in the same frame.
/// </summary>
internal sealed unsafe partial class RaylibSceneRenderer : Platform.RaylibGraphics.ILateTextures
{
    /// <summary>A target whose cameras have not drawn this frame, with those cameras in their drawing order.</summary>
    sealed class Waiting
    {
        public RenderTexture? Target;
        public readonly List<Camera> Cameras = new();
        public bool InTexture, OnScreen;
    }

    readonly List<Waiting> _waiting = new();
    int _waitingCount;
    World3D? _lateWorld;

    public int DrawnInPlace { get; private set; }

    public void RenderTargets(World3D world, List<Camera> cameras, bool mayWait)
    {
        ForgetWaiting();
        if (!mayWait)
        {
            for (int i = 0; i < cameras.Count; i++) RenderCamera(world, cameras[i]);
            return;
        }
        _lateWorld = world;
        for (int i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            WaitingFor(camera.TargetTexture!).Cameras.Add(camera);
        }
        _graphics.LateTextures = _waitingCount > 0 ? this : null;
    }

    void ForgetWaiting()
    {
        for (int i = 0; i < _waitingCount; i++)
        {
            _waiting[i].Target = null;
            _waiting[i].Cameras.Clear();
        }
        _waitingCount = 0;
        _lateWorld = null;
        DrawnInPlace = 0;
        if (_graphics.LateTextures == this) _graphics.LateTextures = null;
    }

    Waiting WaitingFor(RenderTexture target)
    {
        for (int i = 0; i < _waitingCount; i++)
            if (_waiting[i].Target == target) return _waiting[i];
        if (_waitingCount == _waiting.Count) _waiting.Add(new Waiting());
        var w = _waiting[_waitingCount++];
        w.Target = target;
        w.InTexture = w.OnScreen = false;
        return w;
    }

    public bool Show(Texture texture, RectangleF source, RectangleF dest, Vector2 origin, float rotationDegrees, Color4 tint)
    {
        Waiting? w = null;
        for (int i = 0; i < _waitingCount; i++)
            if (_waiting[i].Target!.Texture == texture) { w = _waiting[i]; break; }
        if (w == null || w.InTexture || _lateWorld == null) return false;
        var target = w.Target!;
        if (!w.OnScreen && ShowsTexelPerPixel(target, source, dest, origin, rotationDegrees, tint) && ClearsAllow(w.Cameras))
        {
            w.OnScreen = true;
            DrawOnScreen(_lateWorld, w.Cameras, dest);
            DrawnInPlace += w.Cameras.Count;
            return true;
        }
        // Shown some other way (or again): the texture is brought up to date and drawn as it is.
        w.InTexture = true;
        if (_graphics.Transformed) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        for (int i = 0; i < w.Cameras.Count; i++) RenderCamera(_lateWorld, w.Cameras[i]);
        _graphics.RestoreClip();
        return false;
    }

    /// <summary>The whole texture, upright, untinted and unturned, each texel on one screen pixel.</summary>
    bool ShowsTexelPerPixel(RenderTexture target, RectangleF source, RectangleF dest, Vector2 origin, float rotationDegrees, Color4 tint)
    {
        if (_graphics.Transformed || rotationDegrees != 0f || origin != Vector2.Zero) return false;
        if (tint.R != 255 || tint.G != 255 || tint.B != 255 || tint.A != 255) return false;
        int w = target.Width, h = target.Height;
        if (source.X != 0f || source.Y != 0f || source.Width != w) return false;
        if (source.Height != (target.FlipY ? -h : h)) return false;
        return MathF.Abs(dest.Width - w) < 0.5f && MathF.Abs(dest.Height - h) < 0.5f;
    }

    /// <summary>Each camera's clear must be one the window can take in place: none, depth, or a colour fully see-through or fully opaque.</summary>
    static bool ClearsAllow(List<Camera> cameras)
    {
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox && c.BackgroundColor.A is not (0 or 255)) return false;
        }
        return true;
    }

    /// <summary>The cameras into the window, their view on the pixels the texture would have covered.</summary>
    void DrawOnScreen(World3D world, List<Camera> cameras, RectangleF dest)
    {
        var box = Platform.RaylibGraphics.PixelBox(dest);
        int width = cameras[0].TargetTexture!.Width, height = cameras[0].TargetTexture!.Height;
        box = new Rectangle(box.X, box.Y, width, height);
        int frameWidth = _graphics.Width, frameHeight = _graphics.Height;
        Rlgl.DrawRenderBatchActive();
        var modelView = Rlgl.GetMatrixModelview();
        var clip = Platform.RaylibGraphics.Intersect(box, _graphics.CurrentClip);
        if (clip.Width <= 0 || clip.Height <= 0) return;
        // Clears and drawing stay inside the box and the UI's clip; the viewport maps the camera onto the box.
        _graphics.ScissorTo(clip);
        Rlgl.Viewport((int)box.X, frameHeight - (int)box.Y - height, width, height);
        try
        {
            for (int i = 0; i < cameras.Count; i++) DrawCamera(world, cameras[i], onScreen: true);
        }
        finally
        {
            Rlgl.Viewport(0, 0, frameWidth, frameHeight);
            Rlgl.SetMatrixModelView(modelView);
            _graphics.RestoreClip();
        }
    }

    /// <summary>A camera's clear on the window: the colour only when it is opaque (a see-through one lets the UI below show, as the texture would).</summary>
    static void ClearOnScreen(Camera camera)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                var c = camera.BackgroundColor;
                if (c.A == 0) { ClearDepthOnly(); return; }
                Rlgl.ClearColor(c.R, c.G, c.B, 255);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                ClearDepthOnly();
                break;
        }
    }
}
