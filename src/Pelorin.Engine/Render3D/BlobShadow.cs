namespace Pelorin.Engine.Render3D;

/// <summary>A soft round shadow on the ground under its object: a transparent disc that fades at the edge.</summary>
public sealed class BlobShadow : Component
{
    /// <summary>Radius on the ground in world units.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Darkness at the centre, 0 to 1.</summary>
    public float Opacity { get; set; } = 0.35f;

    /// <summary>Height of the ground the shadow lies on.</summary>
    public float GroundY { get; set; }

    /// <summary>Stretch of the disc along world X and Z (an oval under a long object).</summary>
    public System.Numerics.Vector2 Stretch { get; set; } = System.Numerics.Vector2.One;

    /// <summary>
    /// Layers of colliders the shadow lies on: when non-zero, a ray straight down finds the ground (a person on
    /// a pit casts on the pit's top); when nothing is hit, or the mask is 0, <see cref="GroundY"/> is used.
    /// </summary>
    public int GroundMask { get; set; }

    /// <summary>Shrinks and fades with height above the ground (a jumping person's shadow).</summary>
    public float FadeHeight { get; set; } = 3f;

    protected internal override void Awake() => World3D.Of(Host).Shadows.Add(this);

    protected internal override void OnDestroy() => World3D.Of(Host).Shadows.Remove(this);

    internal bool Visible => Enabled && !Destroyed && GameObject.ActiveInHierarchy;
}
