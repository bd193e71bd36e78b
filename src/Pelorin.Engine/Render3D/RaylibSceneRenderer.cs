using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Mesh = Pelorin.Engine.World.Mesh;

namespace Pelorin.Engine.Render3D;

/// <summary>
/// Draws cameras through raylib: meshes with the lit shader (uploaded on first use), blob shadows and particle
/// billboards, into the window or a camera's render texture. The camera's own matrices are loaded, so what is
/// drawn matches <see cref="Camera.ScreenPointToRay(Vector2)"/> exactly.
/// </summary>
internal sealed unsafe partial class RaylibSceneRenderer : ISceneRenderer
{
    readonly RaylibGraphics _graphics;
    // Three programs of the lit material: light and colour per vertex (every untextured material), light per vertex
    // with a texture sample per pixel, and light per pixel with face normals for flat-shaded ones. One program per
    // look, not a switch inside one: a software rasteriser pays for both branches of a shader whatever the uniform says.
    LitProgram _smooth = null!, _textured = null!, _flat = null!, _current = null!;
    Raylib_cs.Material _material;
    bool _ready;
    Texture2D _white;
    Texture2D _softDot;

    public RaylibSceneRenderer(RaylibGraphics graphics) => _graphics = graphics;

    sealed class GpuMesh
    {
        public Raylib_cs.Mesh Mesh;
        public int Layout, Colors;
    }

    void EnsureReady()
    {
        if (_ready) return;
        _ready = true;
        _smooth = new LitProgram(Raylib.LoadShaderFromMemory(LitShaderSource.Vertex, LitShaderSource.Fragment));
        _textured = new LitProgram(Raylib.LoadShaderFromMemory(LitShaderSource.TexturedVertex, LitShaderSource.TexturedFragment));
        _flat = new LitProgram(Raylib.LoadShaderFromMemory(LitShaderSource.FlatVertex, LitShaderSource.FlatFragment));
        _current = _smooth;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _smooth.Shader;
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _softDot = MakeSoftDot(64);
    }

    static Texture2D MakeSoftDot(int size)
    {
        var image = Raylib.GenImageColor(size, size, new Color(255, 255, 255, 0));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                a = a * a * (3f - 2f * a);
                Raylib.ImageDrawPixel(ref image, x, y, new Color(255, 255, 255, (int)(a * 255)));
            }
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        // The shadows' octagon reaches just past the square's edge at its corners.
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public object? CreateTarget(int width, int height, bool smooth, out Texture texture, out bool flipY)
    {
        var rt = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(rt.Texture, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        texture = _graphics.Wrap(rt.Texture);
        flipY = true;
        return rt;
    }

    public void ReleaseTarget(RenderTexture target)
    {
        if (target.Native is not RenderTexture2D rt) { target.Texture.Disposed = true; return; }
        _graphics.DestroyTexture(target.Texture);
        Rlgl.UnloadFramebuffer(rt.Id);
    }

    public void RenderCamera(World3D world, Camera camera)
    {
        EnsureReady();
        var target = camera.TargetTexture;
        Rlgl.DrawRenderBatchActive();
        if (target != null)
        {
            if (target.Native is not RenderTexture2D rt) return;
            Raylib.BeginTextureMode(rt);
        }
        try { DrawCamera(world, camera, onScreen: false); }
        finally { if (target != null) Raylib.EndTextureMode(); }
    }

    // Translucent parts blend their colour as usual but add their alpha over what is there: a shadow on an opaque
    // floor leaves the texture opaque, so it shows the same drawn into a texture as drawn straight on screen.
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>Clears and draws one camera into what is bound: its texture, or the window (<paramref name="onScreen"/>, viewport set by the caller).</summary>
    void DrawCamera(World3D world, Camera camera, bool onScreen)
    {
        EnsureReady();
        if (onScreen) ClearOnScreen(camera);
        else Clear(camera);
        // A camera that sees no layer (one kept for ray casts) only clears.
        if (camera.CullingMask == 0) return;
        _smooth.ForgetSwitches();
        _textured.ForgetSwitches();
        _flat.ForgetSwitches();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.WorldToCameraMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        try
        {
            SetFrameUniforms(world, camera);
            DrawRenderers(world, camera, transparent: false);
            DrawShadows(world);
            DrawRenderers(world, camera, transparent: true);
            DrawParticles(world, camera);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
        }
    }

    static void Clear(Camera camera)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                var c = camera.BackgroundColor;
                // On screen an opaque clear; in a texture the alpha stays, so the UI shows what is behind.
                Rlgl.ClearColor(c.R, c.G, c.B, camera.TargetTexture == null ? (byte)255 : c.A);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                ClearDepthOnly();
                break;
        }
    }

    static bool _glClearMissing;

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    static extern void GlClear(uint mask);

    static void ClearDepthOnly()
    {
        if (_glClearMissing) return;
        try { GlClear(0x00000100); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { _glClearMissing = true; }
    }

    void SetFrameUniforms(World3D world, Camera camera)
    {
        _smooth.SetFrame(world.Lighting, camera);
        _textured.SetFrame(world.Lighting, camera);
        _flat.SetFrame(world.Lighting, camera);
    }

    // Reused draw queue of one pass: nearest first, so the depth test rejects hidden pixels before they are shaded.
    float[] _queueKeys = new float[256];
    MeshRenderer[] _queue = new MeshRenderer[256];
    Mesh[] _queueMesh = new Mesh[256];
    Matrix4x4[] _queueWorld = new Matrix4x4[256];
    int[] _queueOrder = new int[256];

    void DrawRenderers(World3D world, Camera camera, bool transparent)
    {
        var renderers = world.Renderers;
        if (transparent) Rlgl.DisableDepthMask();
        var view = camera.WorldToCameraMatrix;
        float halfHeight = camera.OrthographicSize, halfWidth = halfHeight * camera.Aspect;
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        int count = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Visible || (camera.CullingMask & (1 << r.Layer)) == 0) continue;
            var mat = r.SharedMaterial;
            if ((mat?.Transparent ?? false) != transparent) continue;
            var world4 = r.Transform.LocalToWorld;
            bool coarse = r.MeshFor(camera) == r.CoarseMesh;
            r.Source?.Refresh(coarse);
            var mesh = coarse ? r.CoarseMesh! : r.Mesh!;
            MeshRenderer.WorldBounds(mesh, world4, out var centre, out float radius);
            if (camera.Orthographic && OutsideOrthographicView(centre, radius, view, halfWidth, halfHeight)) continue;
            if (count == _queue.Length) GrowQueue();
            // The far side of the bounds: a wide floor goes last, small models by where they stand.
            _queueKeys[count] = Vector3.Dot(centre - eye, forward) + radius;
            _queue[count] = r;
            _queueMesh[count] = mesh;
            _queueWorld[count] = world4;
            _queueOrder[count] = count;
            count++;
        }
        // Transparent parts keep their order; opaque ones go nearest first (insertion sort: no comparer, no allocation).
        if (!transparent)
            for (int i = 1; i < count; i++)
            {
                int item = _queueOrder[i];
                float key = _queueKeys[item];
                int j = i - 1;
                while (j >= 0 && _queueKeys[_queueOrder[j]] > key) { _queueOrder[j + 1] = _queueOrder[j]; j--; }
                _queueOrder[j + 1] = item;
            }
        for (int i = 0; i < count; i++)
        {
            int k = _queueOrder[i];
            DrawMesh(_queueMesh[k], _queue[k].SharedMaterial, _queueWorld[k]);
            _queue[k] = null!;
            _queueMesh[k] = null!;
        }
        if (transparent) Rlgl.EnableDepthMask();
    }

    void GrowQueue()
    {
        int n = _queue.Length * 2;
        Array.Resize(ref _queueKeys, n);
        Array.Resize(ref _queue, n);
        Array.Resize(ref _queueMesh, n);
        Array.Resize(ref _queueWorld, n);
        Array.Resize(ref _queueOrder, n);
    }

    // Bounding-sphere test against the sides of an orthographic view: pooled models parked far away cost nothing.
    static bool OutsideOrthographicView(Vector3 centre, float radius, in Matrix4x4 view, float halfWidth, float halfHeight)
    {
        var c = Vector3.Transform(centre, view);
        return MathF.Abs(c.X) > halfWidth + radius || MathF.Abs(c.Y) > halfHeight + radius;
    }

    void DrawMesh(Mesh mesh, Material? mat, in Matrix4x4 world)
    {
        var gpu = Upload(mesh);
        if (gpu == null) return;
        var color = mat?.Color ?? Color4.White;
        _material.Maps[0].Color = new Color(color.R, color.G, color.B, color.A);
        var tex = mat?.MainTexture;
        Texture2D native = default;
        bool textured = tex != null && _graphics.TryGetNative(tex, out native);
        _material.Maps[0].Texture = textured ? native : _white;
        var program = mat?.FlatShading == true ? _flat : textured ? _textured : _smooth;
        if (program != _current) { _current = program; _material.Shader = program.Shader; }
        program.SetSwitches(textured, mat?.Toon == true, mat?.Shader == "unlit");
        Raylib.DrawMesh(gpu.Mesh, _material, Matrix4x4.Transpose(world));
    }

    static GpuMesh? Upload(Mesh mesh)
    {
        if (mesh.GpuHandle is GpuMesh ready && mesh.GpuVersion == mesh.Version) return ready;
        if (mesh.Vertices.Length == 0 || mesh.Indices.Length == 0) return null;
        if (mesh.Dynamic && mesh.GpuHandle is GpuMesh same && same.Layout == mesh.LayoutVersion && same.Mesh.VertexCount == mesh.Vertices.Length)
        {
            // A re-posed mesh keeps its layout: refresh positions and normals (and colours when they changed) in place.
            fixed (Vector3* v = mesh.Vertices) Raylib.UpdateMeshBuffer(same.Mesh, 0, v, mesh.Vertices.Length * sizeof(Vector3), 0);
            fixed (Vector3* n = mesh.Normals) Raylib.UpdateMeshBuffer(same.Mesh, 2, n, mesh.Normals.Length * sizeof(Vector3), 0);
            if (same.Colors != mesh.ColorVersion)
                fixed (Color4* c = mesh.Colors) Raylib.UpdateMeshBuffer(same.Mesh, 3, c, mesh.Colors.Length * sizeof(Color4), 0);
            same.Colors = mesh.ColorVersion;
            mesh.GpuVersion = mesh.Version;
            return same;
        }
        if (mesh.GpuHandle is GpuMesh old) Raylib.UnloadMesh(old.Mesh);
        var m = new Raylib_cs.Mesh(mesh.Vertices.Length, mesh.TriangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        m.AllocTexCoords();
        m.AllocIndices();
        MemoryMarshal.Cast<Vector3, float>(mesh.Vertices).CopyTo(m.VerticesAs<float>());
        MemoryMarshal.Cast<Vector3, float>(mesh.Normals).CopyTo(m.NormalsAs<float>());
        MemoryMarshal.Cast<Vector2, float>(mesh.Uvs).CopyTo(m.TexCoordsAs<float>());
        MemoryMarshal.Cast<Color4, byte>(mesh.Colors).CopyTo(m.ColorsAs<byte>());
        mesh.Indices.CopyTo(m.IndicesAs<ushort>());
        Raylib.UploadMesh(ref m, false);
        var gpu = new GpuMesh { Mesh = m, Layout = mesh.LayoutVersion, Colors = mesh.ColorVersion };
        mesh.GpuHandle = gpu;
        mesh.GpuVersion = mesh.Version;
        return gpu;
    }

    static Vector3 Rgb(Color4 c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

}
