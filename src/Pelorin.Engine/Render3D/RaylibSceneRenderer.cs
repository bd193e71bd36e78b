using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pelorin.Engine;

/// <summary>
/// Draws cameras through raylib: meshes with the lit shader (uploaded on first use), blob shadows and particle
/// billboards, into the window or a camera's render texture. The camera's own matrices are loaded, so what is
/// drawn matches <see cref="Camera.ScreenPointToRay(Vector2)"/> exactly.
/// </summary>
internal sealed unsafe partial class RaylibSceneRenderer : ISceneRenderer
{
    readonly RaylibGraphics _graphics;
    Shader _shader;
    Raylib_cs.Material _material;
    bool _ready;
    int _locLightDir, _locLightColor, _locSky, _locGround, _locRim, _locRimStrength, _locViewPos, _locViewDir;
    int _locOrtho, _locToon, _locToonSteps, _locUnlit, _locFlat;
    Texture2D _white;
    Texture2D _softDot;

    public RaylibSceneRenderer(RaylibGraphics graphics) => _graphics = graphics;

    sealed class GpuMesh
    {
        public Raylib_cs.Mesh Mesh;
    }

    void EnsureReady()
    {
        if (_ready) return;
        _ready = true;
        _shader = Raylib.LoadShaderFromMemory(LitShaderSource.Vertex, LitShaderSource.Fragment);
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locSky = Raylib.GetShaderLocation(_shader, "skyColor");
        _locGround = Raylib.GetShaderLocation(_shader, "groundColor");
        _locRim = Raylib.GetShaderLocation(_shader, "rimColor");
        _locRimStrength = Raylib.GetShaderLocation(_shader, "rimStrength");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locViewDir = Raylib.GetShaderLocation(_shader, "viewDir");
        _locOrtho = Raylib.GetShaderLocation(_shader, "orthographic");
        _locToon = Raylib.GetShaderLocation(_shader, "toon");
        _locToonSteps = Raylib.GetShaderLocation(_shader, "toonSteps");
        _locUnlit = Raylib.GetShaderLocation(_shader, "unlit");
        _locFlat = Raylib.GetShaderLocation(_shader, "flatShade");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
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
        return tex;
    }

    public object? CreateTarget(int width, int height, out Texture texture, out bool flipY)
    {
        var rt = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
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
        Clear(camera);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.WorldToCameraMatrix));
        Rlgl.EnableDepthTest();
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
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
            if (target != null) Raylib.EndTextureMode();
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
        var l = world.Lighting;
        SetVec3(_locLightDir, l.Direction);
        SetVec3(_locLightColor, Rgb(l.LightColor) * l.LightIntensity);
        SetVec3(_locSky, Rgb(l.SkyColor) * l.AmbientIntensity);
        SetVec3(_locGround, Rgb(l.GroundColor) * l.AmbientIntensity);
        SetVec3(_locRim, Rgb(l.RimColor));
        SetFloat(_locRimStrength, l.RimStrength);
        SetFloat(_locToonSteps, l.ToonSteps);
        SetVec3(_locViewPos, camera.Transform.Position);
        SetVec3(_locViewDir, camera.Transform.Forward);
        SetInt(_locOrtho, camera.Orthographic ? 1 : 0);
    }

    void DrawRenderers(World3D world, Camera camera, bool transparent)
    {
        var renderers = world.Renderers;
        if (transparent) Rlgl.DisableDepthMask();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Visible || (camera.CullingMask & (1 << r.Layer)) == 0) continue;
            var mat = r.SharedMaterial;
            if ((mat?.Transparent ?? false) != transparent) continue;
            DrawMesh(r.Mesh!, mat, r.Transform.LocalToWorld);
        }
        if (transparent) Rlgl.EnableDepthMask();
    }

    void DrawMesh(Mesh mesh, Material? mat, in Matrix4x4 world)
    {
        var gpu = Upload(mesh);
        if (gpu == null) return;
        var color = mat?.Color ?? Color4.White;
        _material.Maps[0].Color = new Color(color.R, color.G, color.B, color.A);
        var tex = mat?.MainTexture;
        _material.Maps[0].Texture = tex != null && _graphics.TryGetNative(tex, out var native) ? native : _white;
        SetInt(_locToon, mat?.Toon == true ? 1 : 0);
        SetInt(_locUnlit, mat?.Shader == "unlit" ? 1 : 0);
        SetInt(_locFlat, mat?.FlatShading == true ? 1 : 0);
        Raylib.DrawMesh(gpu.Mesh, _material, Matrix4x4.Transpose(world));
    }

    static GpuMesh? Upload(Mesh mesh)
    {
        if (mesh.GpuHandle is GpuMesh ready && mesh.GpuVersion == mesh.Version) return ready;
        if (mesh.Vertices.Length == 0 || mesh.Indices.Length == 0) return null;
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
        var gpu = new GpuMesh { Mesh = m };
        mesh.GpuHandle = gpu;
        mesh.GpuVersion = mesh.Version;
        return gpu;
    }

    static Vector3 Rgb(Color4 c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Vec3);
    void SetFloat(int loc, float v) => Raylib.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Float);
    void SetInt(int loc, int v) => Raylib.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Int);
}
