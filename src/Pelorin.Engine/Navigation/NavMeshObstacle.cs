using System.Numerics;

namespace Pelorin.Engine.Navigation;

/// <summary>Footprint shape of an obstacle.</summary>
public enum NavMeshObstacleShape
{
    Box,
    /// <summary>An upright cylinder (a round pit).</summary>
    Capsule,
}

/// <summary>
/// Carves its footprint out of the walkable area (grown by the agents' radius), so agents walk around it. An
/// agent standing on an obstacle, or sent onto one, may cross that one obstacle only: people step off their own
/// pit and onto the target pit, and walk around every other.
/// </summary>
public sealed class NavMeshObstacle : Component
{
    public NavMeshObstacleShape Shape { get; set; } = NavMeshObstacleShape.Box;

    /// <summary>Offset in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Box size in local units (X and Z are used).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Cylinder radius in local units.</summary>
    public float Radius { get; set; } = 0.5f;

    public bool Carving { get; set; } = true;

    /// <summary>Identifier stamped into the cells it blocks; 1 and up.</summary>
    internal int Id { get; set; }

    internal Matrix4x4 BuiltMatrix;
    internal bool BuiltActive;

    internal bool IsCarving => Carving && Enabled && !Destroyed && GameObject.ActiveInHierarchy;

    protected internal override void Awake() => World3D.Of(Host).Navigation.AddObstacle(this);

    protected internal override void OnDestroy() => World3D.Of(Host).Navigation.RemoveObstacle(this);
}

/// <summary>Declares the walkable floor: a rectangle of <see cref="Size"/> (X by Z) centred on its object.</summary>
public sealed class NavMeshSurface : Component
{
    public Vector2 Size { get; set; } = new(20, 20);

    /// <summary>Grid resolution in world units; smaller is finer and slower.</summary>
    public float CellSize { get; set; } = 0.25f;

    /// <summary>Clearance kept from obstacles.</summary>
    public float AgentRadius { get; set; } = 0.3f;

    protected internal override void Awake() => BuildNavMesh();

    /// <summary>Lays the grid out again (after changing the size or moving the floor).</summary>
    public void BuildNavMesh()
    {
        var p = Transform.Position;
        World3D.Of(Host).Navigation.Configure(new Vector2(p.X, p.Z), Size, CellSize, AgentRadius);
    }
}
