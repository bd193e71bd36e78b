/*
 * Answers ray casts against a capsule and a triangle mesh, giving the nearest hit as a world-space
 * point, normal and distance. The capsule is solved in world space: its axis becomes a segment,
 * and Intersect takes the nearest of side wall and end spheres. The mesh instead pulls the ray
 * into local space, rejects it early with HitsBounds, then runs RayTriangle over the triangles.
 * Both return false with a default hit on a miss.
 */
using System.Numerics;

namespace Pelorin.Engine.Physics;

/// <summary>A capsule along one local axis (0 X, 1 Y, 2 Z); <see cref="Height"/> includes both rounded ends.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    /// <summary>
    /// Values other than 0 and 2 act as Y.
    /// </summary>
    public int Direction { get; set; } = 1;

    public override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var world = Transform.LocalToWorld;
        float radius = Radius * MaxScale(world);
        var axis = Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        // Half the distance between the end-sphere centres: height 2 and radius 0.5 give 0.5. A
        // height below twice the radius gives 0, so the shape becomes a sphere.
        float half = MathF.Max(0f, Height * 0.5f - Radius);
        var a = Vector3.Transform(Center - axis * half, world);
        var b = Vector3.Transform(Center + axis * half, world);
        if (!Intersect(ray, a, b, radius, out float t) || t > maxDistance) return false;
        var point = ray.GetPoint(t);
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Nearest point on the segment, clamped to its ends, so the normal points straight out
        // from the wall or radially from a cap. On the axis itself there is no such direction, and
        // the reversed ray is used.
        float s = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(point - a, ab) / len2, 0f, 1f) : 0f;
        var n = point - (a + ab * s);
        hit = new RaycastHit { Distance = t, Point = point, Normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -ray.Direction, Collider = this };
        return true;
    }

    // The nearest of: the open cylinder between a and b, and the two end spheres.
    static bool Intersect(in Ray ray, Vector3 a, Vector3 b, float r, out float best)
    {
        best = float.MaxValue;
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 > 1e-12f)
        {
            var ao = ray.Origin - a;
            float abd = Vector3.Dot(ab, ray.Direction), abo = Vector3.Dot(ab, ao);
            // The quadratic is scaled by len2 to avoid dividing, and relies on a unit ray
            // direction. qa nears 0 when the ray runs parallel to the axis, where only the end
            // spheres can be hit.
            float qa = len2 - abd * abd;
            float qb = len2 * Vector3.Dot(ao, ray.Direction) - abo * abd;
            float qc = len2 * Vector3.Dot(ao, ao) - abo * abo - r * r * len2;
            if (qc <= 0)
            {
                // Origin within the infinite cylinder: inside the capsule when also between the ends.
                float s0 = abo / len2;
                if (s0 >= 0 && s0 <= 1) { best = 0; return true; }
            }
            else if (qa > 1e-12f)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0)
                {
                    // Smaller root, the entry point. With a and b at y -0.5 and 0.5, r 0.5 and a
                    // ray from (-3, 0, 0) along +X: qa 1, qb -3, qc 8.75, disc 0.25, so t is 2.5
                    // and s 0.5.
                    float t = (-qb - MathF.Sqrt(disc)) / qa;
                    float s = (abo + t * abd) / len2;
                    if (t >= 0 && s >= 0 && s <= 1) best = t;
                }
            }
        }
        if (RaySphere(ray, a, r, out float ta) && ta < best) best = ta;
        if (RaySphere(ray, b, r, out float tb) && tb < best) best = tb;
        return best != float.MaxValue;
    }
}

/// <summary>A triangle mesh (for instance the render mesh), tested in the object's local space.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? SharedMesh { get; set; }

    public override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var mesh = SharedMesh;
        if (mesh == null || mesh.TriangleCount == 0) return false;
        var world = Transform.LocalToWorld;
        // A transform flattened to zero scale on an axis has no inverse, so it counts as a miss.
        if (!Matrix4x4.Invert(world, out var inverse)) return false;
        var o = Vector3.Transform(ray.Origin, inverse) - Center;
        // Left unnormalized on purpose: t then means the same in both spaces, so maxDistance and
        // best need no conversion.
        var d = Vector3.TransformNormal(ray.Direction, inverse);
        if (!HitsBounds(o, d, mesh.BoundsMin, mesh.BoundsMax, maxDistance)) return false;
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        float best = maxDistance;
        int bestTri = -1;
        for (int i = 0; i < idx.Length; i += 3)
        {
            if (RayTriangle(o, d, v[idx[i]], v[idx[i + 1]], v[idx[i + 2]], out float t) && t <= best)
            {
                best = t;
                bestTri = i;
            }
        }
        if (bestTri < 0) return false;
        var p0 = v[idx[bestTri]];
        var localNormal = Vector3.Cross(v[idx[bestTri + 1]] - p0, v[idx[bestTri + 2]] - p0);
        if (Vector3.Dot(localNormal, d) > 0) localNormal = -localNormal;
        // The inverse transpose keeps the normal perpendicular to the surface under uneven scale.
        var normal = Vector3.Normalize(Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(inverse)));
        hit = new RaycastHit { Distance = best, Point = ray.GetPoint(best), Normal = normal, Collider = this };
        return true;
    }

    // Möller–Trumbore, both faces.
    static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // Ray parallel to the triangle, or a triangle without area.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float w = Vector3.Dot(d, q) * inv;
        // u and w are the weights of b and c; a sum above 1 lies past the edge between them.
        if (w < 0 || u + w > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }

    static bool HitsBounds(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxDistance)
    {
        // Starting at 0 rejects boxes behind the origin and accepts an origin inside.
        float tMin = 0, tMax = maxDistance;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            // Parallel to this pair of faces: avoids dividing by zero, and the origin must already
            // lie between them.
            if (MathF.Abs(di) < 1e-12f) { if (oi < lo || oi > hi) return false; continue; }
            float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        return true;
    }
}
