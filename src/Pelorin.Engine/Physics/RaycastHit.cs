using System.Numerics;

namespace Pelorin.Engine.Physics;

/// <summary>What a ray cast hit: where, the surface normal there, how far, and which collider.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    public readonly GameObject? GameObject => Collider?.GameObject;
    public readonly Transform? Transform => Collider?.GameObject.Transform;
}
