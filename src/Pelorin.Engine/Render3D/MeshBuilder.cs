using System.Numerics;

namespace Pelorin.Engine.Render3D;

/// <summary>
/// Builds one mesh from primitive parts. Each part is made around its own origin, then moved by
/// <see cref="Transform"/> and painted with <see cref="Color"/> (vertex colours), so a model such as a pit or a
/// little person is a handful of calls. Triangles are wound as front faces automatically from their normals.
/// </summary>
public sealed partial class MeshBuilder
{
    readonly List<Vector3> _positions = new();
    readonly List<Vector3> _normals = new();
    readonly List<Color4> _colors = new();
    readonly List<Vector2> _uvs = new();
    readonly List<ushort> _indices = new();
    Matrix4x4 _transform = Matrix4x4.Identity;
    Matrix4x4 _normalTransform = Matrix4x4.Identity;

    /// <summary>Placement of the next parts (scale, rotation, translation), in the mesh's space.</summary>
    public Matrix4x4 Transform
    {
        get => _transform;
        set
        {
            _transform = value;
            _normalTransform = Matrix4x4.Invert(value, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
        }
    }

    /// <summary>Vertex colour of the next parts.</summary>
    public Color4 Color { get; set; } = Color4.White;

    public int VertexCount => _positions.Count;

    /// <summary>Sets placement and colour for the next parts.</summary>
    public MeshBuilder At(Matrix4x4 transform, Color4 color)
    {
        Transform = transform;
        Color = color;
        return this;
    }

    /// <summary>Sets placement by translation, optional Euler rotation in degrees (x, y, z) and scale.</summary>
    public MeshBuilder At(Vector3 position, Color4 color, Vector3 eulerDegrees = default, Vector3? scale = null)
    {
        const float toRad = MathF.PI / 180f;
        var rot = Quaternion.CreateFromYawPitchRoll(eulerDegrees.Y * toRad, eulerDegrees.X * toRad, eulerDegrees.Z * toRad);
        return At(Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(position), color);
    }

    /// <summary>Copies another mesh in, placed by <see cref="Transform"/>; its colours are multiplied by <see cref="Color"/>.</summary>
    public MeshBuilder Append(Mesh mesh)
    {
        int start = _positions.Count;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            var c = mesh.Colors[i];
            var tint = Color;
            AddVertex(mesh.Vertices[i], mesh.Normals[i], mesh.Uvs[i],
                new Color4((byte)(c.R * tint.R / 255), (byte)(c.G * tint.G / 255), (byte)(c.B * tint.B / 255), (byte)(c.A * tint.A / 255)));
        }
        for (int i = 0; i < mesh.Indices.Length; i += 3)
            Triangle(start + mesh.Indices[i], start + mesh.Indices[i + 1], start + mesh.Indices[i + 2]);
        return this;
    }

    /// <summary>The mesh made so far; the builder can go on or be cleared.</summary>
    /// <summary>
    /// A child object of <paramref name="parent"/> at <paramref name="at"/> showing the mesh <paramref name="build"/>
    /// makes, drawn with <paramref name="material"/> (the parts of a model made in code).
    /// </summary>
    public static GameObject Part(EngineHost host, GameObject parent, string name, Vector3 at, Material material, Action<MeshBuilder> build)
    {
        var b = new MeshBuilder();
        build(b);
        var go = new GameObject(host, name, parent);
        go.Transform.LocalPosition = at;
        go.AddComponent(new MeshRenderer { Mesh = b.ToMesh(name), SharedMaterial = material });
        return go;
    }

    public Mesh ToMesh(string name = "mesh") =>
        new(_positions.ToArray(), _normals.ToArray(), _colors.ToArray(), _uvs.ToArray(), _indices.ToArray()) { Name = name };

    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _colors.Clear();
        _uvs.Clear();
        _indices.Clear();
        Transform = Matrix4x4.Identity;
        Color = Color4.White;
    }

    int AddVertex(Vector3 localPosition, Vector3 localNormal, Vector2 uv) => AddVertex(localPosition, localNormal, uv, Color);

    int AddVertex(Vector3 localPosition, Vector3 localNormal, Vector2 uv, Color4 color)
    {
        if (_positions.Count >= ushort.MaxValue) throw new InvalidOperationException("a mesh holds at most 65535 vertices");
        _positions.Add(Vector3.Transform(localPosition, _transform));
        var n = Vector3.TransformNormal(localNormal, _normalTransform);
        _normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
        _colors.Add(color);
        _uvs.Add(uv);
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle, winding it so its front faces where its vertex normals point.</summary>
    void Triangle(int a, int b, int c)
    {
        var pa = _positions[a];
        var face = Vector3.Cross(_positions[b] - pa, _positions[c] - pa);
        var normal = _normals[a] + _normals[b] + _normals[c];
        // Front faces wind clockwise seen from outside (left-handed view), so the right-handed cross product points in.
        if (Vector3.Dot(face, normal) > 0) (b, c) = (c, b);
        _indices.Add((ushort)a);
        _indices.Add((ushort)b);
        _indices.Add((ushort)c);
    }

    void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }
}
