namespace Pelorin.Engine;

/// <summary>Draws a mesh with a material at its object's world transform.</summary>
public sealed class MeshRenderer : Component
{
    Material? _instance;

    public Mesh? Mesh { get; set; }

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

    /// <summary>Layer 0–31 tested against a camera's culling mask.</summary>
    public int Layer { get; set; }

    protected internal override void Awake() => World3D.Of(Host).Renderers.Add(this);

    protected internal override void OnDestroy() => World3D.Of(Host).Renderers.Remove(this);

    internal bool Visible => Enabled && !Destroyed && Mesh != null && GameObject.ActiveInHierarchy;
}
