using System.Numerics;

namespace Pelorin.Engine.Physics;

/// <summary>A shape attached to a scene object that ray casts can hit, placed by the object's world transform.</summary>
public abstract class Collider : Component
{
    /// <summary>Layer 0–31 tested against a cast's layer mask.</summary>
    public int Layer { get; set; }

    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Nearest hit along the ray within <paramref name="maxDistance"/>; world space in and out.</summary>
    public abstract bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit);

    internal bool Castable => Enabled && !Destroyed && GameObject.ActiveInHierarchy;

    protected internal override void Awake() => World3D.Of(Host).Colliders.Add(this);

    protected internal override void OnDestroy() => World3D.Of(Host).Colliders.Remove(this);

    /// <summary>Largest absolute scale factor of the world transform (spheres and capsules stay round).</summary>
    protected static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).Length();
        float y = new Vector3(m.M21, m.M22, m.M23).Length();
        float z = new Vector3(m.M31, m.M32, m.M33).Length();
        return MathF.Max(x, MathF.Max(y, z));
    }

    /// <summary>Ray against a sphere; the entry distance when the origin is outside, else no hit.</summary>
    internal static bool RaySphere(in Ray ray, Vector3 center, float radius, out float t)
    {
        var oc = ray.Origin - center;
        float b = Vector3.Dot(oc, ray.Direction);
        float c = Vector3.Dot(oc, oc) - radius * radius;
        t = 0;
        if (c > 0 && b > 0) return false;
        float disc = b * b - c;
        if (disc < 0) return false;
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return true;
    }
}

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    public override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var world = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(world, out var inverse)) return false;
        // In local space the box is axis-aligned; the ray parameter t is the same in both spaces.
        var o = Vector3.Transform(ray.Origin, inverse) - Center;
        var d = Vector3.TransformNormal(ray.Direction, inverse);
        var half = Size * 0.5f;
        float tMin = 0f, tMax = maxDistance;
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tMin) { tMin = t1; axis = i; sign = s; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        var localNormal = axis switch { 0 => new Vector3(sign, 0, 0), 1 => new Vector3(0, sign, 0), 2 => new Vector3(0, 0, sign), _ => -d };
        var normal = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(inverse));
        hit = new RaycastHit { Distance = tMin, Point = ray.GetPoint(tMin), Normal = Vector3.Normalize(normal), Collider = this };
        return true;
    }
}

/// <summary>A sphere; its radius scales with the largest scale factor of its object.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var world = Transform.LocalToWorld;
        var center = Vector3.Transform(Center, world);
        float radius = Radius * MaxScale(world);
        if (!RaySphere(ray, center, radius, out float t) || t > maxDistance) return false;
        var point = ray.GetPoint(t);
        var n = point - center;
        hit = new RaycastHit { Distance = t, Point = point, Normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -ray.Direction, Collider = this };
        return true;
    }
}
