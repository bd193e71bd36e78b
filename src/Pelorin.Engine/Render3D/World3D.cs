using System.Runtime.CompilerServices;

namespace Pelorin.Engine.Render3D;

/// <summary>
/// The 3D side of one host: every camera, renderer, shadow, collider, particle system and navigation piece
/// registers here when added, and the 3D render layer (order 0) draws the cameras each frame: those with a
/// target texture first, then those on screen, each group by depth.
/// </summary>
public sealed class World3D
{
    static readonly ConditionalWeakTable<EngineHost, World3D> Worlds = new();

    internal readonly List<Camera> Cameras = new();
    internal readonly List<MeshRenderer> Renderers = new();
    internal readonly List<BlobShadow> Shadows = new();
    internal readonly List<Collider> Colliders = new();
    internal readonly List<ParticleSystem> ParticleSystems = new();
    internal readonly List<NavMeshAgent> Agents = new();
    readonly List<Camera> _drawOrder = new();

    World3D(EngineHost host)
    {
        Host = host;
        Renderer = host.Backend is RaylibBackend raylib ? new RaylibSceneRenderer(raylib.RaylibGraphics) : new HeadlessSceneRenderer();
        Navigation = new NavGrid();
        host.AddRenderLayer(new Layer(this));
    }

    /// <summary>The world of a host, made on first use.</summary>
    public static World3D Of(EngineHost host) => Worlds.GetValue(host, static h => new World3D(h));

    /// <summary>The world of the running host, or null when none runs.</summary>
    public static World3D? Current => EngineHost.Current is { } host ? Of(host) : null;

    public EngineHost Host { get; }
    public Lighting Lighting { get; } = new();

    /// <summary>The walkable area and its obstacles.</summary>
    public NavGrid Navigation { get; }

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

    /// <summary>Live particles over every system (tests and probes read it).</summary>
    public int ParticleCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < ParticleSystems.Count; i++) n += ParticleSystems[i].ParticleCount;
            return n;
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
        for (int i = 0; i < _drawOrder.Count; i++) Renderer.RenderCamera(this, _drawOrder[i]);
        CamerasRendered = _drawOrder.Count;
    }

    static bool DrawsAfter(Camera a, Camera b)
    {
        bool aScreen = a.TargetTexture == null, bScreen = b.TargetTexture == null;
        if (aScreen != bScreen) return aScreen;
        return a.Depth > b.Depth;
    }

    sealed class Layer(World3D world) : IRenderLayer
    {
        public int Order => 0;
        public void Render(IGraphics graphics) => world.Render();
    }
}
