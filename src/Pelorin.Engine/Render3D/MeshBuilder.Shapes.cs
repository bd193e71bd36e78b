using System.Numerics;

namespace Pelorin.Engine.Render3D;

/// <summary>The primitive parts: every shape is centred on its origin, with Y up.</summary>
public sealed partial class MeshBuilder
{
    /// <summary>An axis-aligned box of the given full size.</summary>
    public MeshBuilder Box(Vector3 size) => RoundedBox(size, 0f, 1);

    /// <summary>A box whose edges and corners are rounded with <paramref name="radius"/>.</summary>
    public MeshBuilder RoundedBox(Vector3 size, float radius, int segments = 4)
    {
        var half = size * 0.5f;
        radius = Math.Clamp(radius, 0f, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
        if (radius <= 0f) segments = 1;
        segments = Math.Max(1, segments);
        var inner = half - new Vector3(radius);
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        int count = radius > 0 ? 2 * (segments + 1) : 2;
        for (int f = 0; f < 6; f++)
        {
            var n = axes[f];
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int start = _positions.Count;
            for (int j = 0; j < count; j++)
                for (int i = 0; i < count; i++)
                {
                    var p = n * Dot(half, n) + u * Coord(i, count, segments, Dot(half, u), radius) + v * Coord(j, count, segments, Dot(half, v), radius);
                    var clamped = Vector3.Clamp(p, -inner, inner);
                    var dir = p - clamped;
                    var normal = radius > 0 && dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : n;
                    var pos = radius > 0 ? clamped + normal * radius : p;
                    AddVertex(pos, normal, new Vector2(i / (float)(count - 1), j / (float)(count - 1)));
                }
            for (int j = 0; j < count - 1; j++)
                for (int i = 0; i < count - 1; i++)
                {
                    int a = start + j * count + i;
                    Quad(a, a + 1, a + count + 1, a + count);
                }
        }
        return this;
    }

    static float Dot(Vector3 half, Vector3 axis) => MathF.Abs(Vector3.Dot(half, axis));

    // Grid coordinate along one face axis: dense in the rounded bands at both ends, one span across the flat middle.
    static float Coord(int i, int count, int segments, float half, float radius)
    {
        if (radius <= 0f) return i == 0 ? -half : half;
        float inner = half - radius;
        if (i <= segments) return -inner - radius * MathF.Cos(i / (float)segments * MathF.PI * 0.5f);
        int k = i - segments - 1;
        return inner + radius * MathF.Sin(k / (float)segments * MathF.PI * 0.5f);
    }

    /// <summary>A UV sphere.</summary>
    public MeshBuilder Sphere(float radius, int segments = 20, int rings = 12)
    {
        Span<Vector4> profile = stackalloc Vector4[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI * i / rings;
            profile[i] = new Vector4(MathF.Cos(a) * radius, MathF.Sin(a) * radius, MathF.Cos(a), MathF.Sin(a));
        }
        return Lathe(profile, segments);
    }

    /// <summary>A capsule standing on Y: total <paramref name="height"/> includes both rounded ends.</summary>
    public MeshBuilder Capsule(float radius, float height, int segments = 20, int capRings = 6)
    {
        float mid = MathF.Max(0f, height * 0.5f - radius);
        Span<Vector4> profile = stackalloc Vector4[2 * (capRings + 1)];
        for (int i = 0; i <= capRings; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI / 2 * i / capRings;
            profile[i] = new Vector4(MathF.Cos(a) * radius, -mid + MathF.Sin(a) * radius, MathF.Cos(a), MathF.Sin(a));
            float b = MathF.PI / 2 * i / capRings;
            profile[capRings + 1 + i] = new Vector4(MathF.Cos(b) * radius, mid + MathF.Sin(b) * radius, MathF.Cos(b), MathF.Sin(b));
        }
        return Lathe(profile, segments);
    }

    /// <summary>A cylinder standing on Y, with flat caps unless <paramref name="caps"/> is false.</summary>
    public MeshBuilder Cylinder(float radius, float height, int segments = 24, bool caps = true) =>
        Frustum(radius, radius, height, segments, caps);

    /// <summary>A cylinder whose bottom and top radii differ (a plate, a bucket).</summary>
    public MeshBuilder Frustum(float bottomRadius, float topRadius, float height, int segments = 24, bool caps = true)
    {
        float h = height * 0.5f;
        var slope = Vector2.Normalize(new Vector2(height, bottomRadius - topRadius));
        Span<Vector4> profile = [new(bottomRadius, -h, slope.X, slope.Y), new(topRadius, h, slope.X, slope.Y)];
        Lathe(profile, segments);
        if (caps)
        {
            if (topRadius > 0) DiscAt(topRadius, 0f, h, segments, up: true);
            if (bottomRadius > 0) DiscAt(bottomRadius, 0f, -h, segments, up: false);
        }
        return this;
    }

    /// <summary>A cone standing on Y with its base at −height/2.</summary>
    public MeshBuilder Cone(float radius, float height, int segments = 24) => Frustum(radius, 0f, height, segments);

    /// <summary>A flat disc in the XZ plane facing +Y.</summary>
    public MeshBuilder Disc(float radius, int segments = 32) => DiscAt(radius, 0f, 0f, segments, up: true);

    /// <summary>A flat ring in the XZ plane facing +Y.</summary>
    public MeshBuilder Ring(float innerRadius, float outerRadius, int segments = 32) => DiscAt(outerRadius, innerRadius, 0f, segments, up: true);

    MeshBuilder DiscAt(float radius, float innerRadius, float y, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int start = _positions.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            AddVertex(new Vector3(c * radius, y, s * radius), n, new Vector2(0.5f + c * 0.5f, 0.5f + s * 0.5f));
            AddVertex(new Vector3(c * innerRadius, y, s * innerRadius), n, new Vector2(0.5f + c * 0.5f * innerRadius / radius, 0.5f + s * 0.5f * innerRadius / radius));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = start + i * 2;
            if (innerRadius > 0) Quad(a, a + 2, a + 3, a + 1);
            else Triangle(a, a + 2, a + 1);
        }
        return this;
    }

    /// <summary>A torus lying in the XZ plane.</summary>
    public MeshBuilder Torus(float majorRadius, float minorRadius, int segments = 32, int sides = 12)
    {
        int start = _positions.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (int j = 0; j <= sides; j++)
            {
                float b = MathF.Tau * j / sides;
                var n = dir * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
                AddVertex(dir * majorRadius + n * minorRadius, n, new Vector2(i / (float)segments, j / (float)sides));
            }
        }
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = start + i * (sides + 1) + j;
                Quad(a, a + sides + 1, a + sides + 2, a + 1);
            }
        return this;
    }

    /// <summary>A flat rectangle in the XZ plane facing +Y, split into a grid of cells.</summary>
    public MeshBuilder Plane(float width, float depth, int subdivisions = 1)
    {
        int n = Math.Max(1, subdivisions);
        int start = _positions.Count;
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++)
            {
                float u = i / (float)n, v = j / (float)n;
                AddVertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                int a = start + j * (n + 1) + i;
                Quad(a, a + 1, a + n + 2, a + n + 1);
            }
        return this;
    }

    // Revolves a profile (radius, y, normal radius, normal y) around Y.
    MeshBuilder Lathe(ReadOnlySpan<Vector4> profile, int segments)
    {
        int start = _positions.Count;
        int rows = profile.Length;
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            for (int j = 0; j < rows; j++)
            {
                var p = profile[j];
                AddVertex(new Vector3(c * p.X, p.Y, s * p.X), new Vector3(c * p.Z, p.W, s * p.Z), new Vector2(i / (float)segments, j / (float)(rows - 1)));
            }
        }
        // At a pole (radius 0) one triangle of each quad has no area: left out, since a software rasteriser still
        // sets up every triangle it is given.
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < rows - 1; j++)
            {
                int a = start + i * rows + j;
                if (!AtAxis(profile[j])) Triangle(a, a + rows, a + rows + 1);
                if (!AtAxis(profile[j + 1])) Triangle(a, a + rows + 1, a + 1);
            }
        return this;
    }

    static bool AtAxis(Vector4 profilePoint) => MathF.Abs(profilePoint.X) < 1e-5f;
}
