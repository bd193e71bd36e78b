namespace Pelorin.Engine.Render3D;

/// <summary>
/// What the 3D render layer (order 0) draws for one world: its cameras, renderers, shadows and light. Made with
/// the world's first camera, renderer, shadow, render texture or light setting; it draws the cameras each frame:
/// those with a target texture first, then those on screen, each group by depth.
/// </summary>
internal sealed class SceneView
{
    readonly World3D _world;
    internal readonly List<Camera> Cameras = new();
    internal readonly List<MeshRenderer> Renderers = new();
    internal readonly List<BlobShadow> Shadows = new();
    readonly List<Camera> _drawOrder = new();
    readonly List<Camera> _targets = new();

    SceneView(World3D world)
    {
        _world = world;
        var host = world.Host;
        Renderer = host.Backend is RaylibBackend raylib ? new RaylibSceneRenderer(raylib.RaylibGraphics) : new HeadlessSceneRenderer();
        host.AddRenderLayer(new Layer(this));
    }

    internal static SceneView Of(World3D world) => world.Part(static w => new SceneView(w));

    public Lighting Lighting { get; } = new();

    internal ISceneRenderer Renderer { get; }

    /// <summary>Cameras drawn in the last frame (headless too).</summary>
    public int CamerasRendered { get; private set; }

    public Camera? MainCamera
    {
        get
        {
            Camera? firstOnScreen = null;
            for (int i = 0; i < Cameras.Count; i++)
            {
                var c = Cameras[i];
                if (!c.Active) continue;
                if (c.IsMain) return c;
                firstOnScreen ??= c.TargetTexture == null ? c : null;
            }
            return firstOnScreen;
        }
    }

    void Render()
    {
        _drawOrder.Clear();
        for (int i = 0; i < Cameras.Count; i++)
        {
            var c = Cameras[i];
            bool requested = c.TakeRenderRequest();
            if ((requested || c.Active) && !c.Destroyed && (c.TargetTexture == null || c.TargetTexture.IsCreated)) _drawOrder.Add(c);
        }
        // Insertion sort: a handful of cameras, and no delegate allocation.
        for (int i = 1; i < _drawOrder.Count; i++)
        {
            var c = _drawOrder[i];
            int j = i - 1;
            while (j >= 0 && DrawsAfter(_drawOrder[j], c)) { _drawOrder[j + 1] = _drawOrder[j]; j--; }
            _drawOrder[j + 1] = c;
        }
        // Cameras with a texture come first in the order; the renderer may keep them until the texture is shown.
        _targets.Clear();
        int first = 0;
        while (first < _drawOrder.Count && _drawOrder[first].TargetTexture != null) _targets.Add(_drawOrder[first++]);
        bool screenDraws = false;
        for (int i = first; i < _drawOrder.Count; i++) screenDraws |= _drawOrder[i].CullingMask != 0;
        Renderer.RenderTargets(_world, _targets, mayWait: !screenDraws);
        for (int i = first; i < _drawOrder.Count; i++) Renderer.RenderCamera(_world, _drawOrder[i]);
        _targets.Clear();
        CamerasRendered = _drawOrder.Count;
    }

    static bool DrawsAfter(Camera a, Camera b)
    {
        bool aScreen = a.TargetTexture == null, bScreen = b.TargetTexture == null;
        if (aScreen != bScreen) return aScreen;
        return a.Depth > b.Depth;
    }

    sealed class Layer(SceneView view) : IRenderLayer
    {
        public int Order => 0;
        public void Render(IGraphics graphics) => view.Render();
    }
}

/// <summary>The world's rendering, as members of the world.</summary>
public static class WorldRendering
{
    extension(World3D world)
    {
        public Lighting Lighting => SceneView.Of(world).Lighting;

        /// <summary>The main camera: the first active one marked main, else the first active one on screen.</summary>
        public Camera? MainCamera => SceneView.Of(world).MainCamera;

        /// <summary>Cameras drawn in the last frame (headless too).</summary>
        public int CamerasRendered => SceneView.Of(world).CamerasRendered;

        /// <summary>Cameras of the last frame that drew straight into the window where the UI showed their texture.</summary>
        public int CamerasDrawnInPlace => SceneView.Of(world).Renderer.DrawnInPlace;

        internal List<Camera> Cameras => SceneView.Of(world).Cameras;
        internal List<MeshRenderer> Renderers => SceneView.Of(world).Renderers;
        internal List<BlobShadow> Shadows => SceneView.Of(world).Shadows;
        internal ISceneRenderer Renderer => SceneView.Of(world).Renderer;
    }
}
