using System.Numerics;

namespace Pelorin.Engine.Render3D;

/// <summary>Draws a mesh with a material at its object's world transform.</summary>
public sealed class MeshRenderer : Component
{
    Material? _instance;

    public Mesh? Mesh { get; set; }

    /// <summary>
    /// A lighter version of <see cref="Mesh"/> drawn where the object is small on screen: below
    /// <see cref="CoarseBelowPixels"/> across its bounds. Tiny triangles cost a software rasteriser as much as
    /// large ones, so a person 40 pixels tall needs far fewer of them.
    /// </summary>
    public Mesh? CoarseMesh { get; set; }

    /// <summary>Screen size in pixels (the bounding sphere's diameter) under which <see cref="CoarseMesh"/> is drawn; 0 never.</summary>
    public float CoarseBelowPixels { get; set; }

    /// <summary>The combined mesh that draws this renderer's mesh, or null when it draws itself.</summary>
    public CombinedMesh? DrawnBy { get; internal set; }

    /// <summary>The shared material; changing it changes every renderer that shares it.</summary>
    public Material? SharedMaterial { get; set; }

    /// <summary>
    /// This renderer's own material: the first read copies the shared one, so per-instance colour changes stay
    /// local (as the people's body colours and the pits' highlight need).
    /// </summary>
    public Material Material
    {
        get
        {
            if (_instance == null || _instance != SharedMaterial)
            {
                _instance = (SharedMaterial ?? new Material()).Clone();
                SharedMaterial = _instance;
            }
            return _instance;
        }
        set
        {
            SharedMaterial = value;
            _instance = value;
        }
    }

    /// <summary>Brings <see cref="Mesh"/> up to date before a draw (a combined, re-posed mesh), or none.</summary>
    internal IMeshSource? Source { get; set; }

    /// <summary>Layer 0–31 tested against a camera's culling mask.</summary>
    public int Layer { get; set; }

    protected internal override void Awake() => World3D.Of(Host).Renderers.Add(this);

    protected internal override void OnDestroy() => World3D.Of(Host).Renderers.Remove(this);

    internal bool Visible => Enabled && !Destroyed && Mesh != null && DrawnBy == null && GameObject.ActiveInHierarchy;

    /// <summary>
    /// The mesh <paramref name="camera"/> draws: <see cref="CoarseMesh"/> where the bounds of <see cref="Mesh"/>
    /// (as last posed) cover fewer than <see cref="CoarseBelowPixels"/> across.
    /// </summary>
    public Mesh? MeshFor(Camera camera)
    {
        if (CoarseMesh == null || Mesh == null) return Mesh;
        WorldBounds(Mesh, Transform.LocalToWorld, out var centre, out float radius);
        return 2f * radius * camera.PixelsPerUnitAt(centre) < CoarseBelowPixels ? CoarseMesh : Mesh;
    }

    /// <summary>The bounding sphere of <paramref name="mesh"/> placed by <paramref name="world"/>.</summary>
    internal static void WorldBounds(Mesh mesh, in Matrix4x4 world, out Vector3 centre, out float radius)
    {
        centre = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, world);
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * scale;
    }
}
