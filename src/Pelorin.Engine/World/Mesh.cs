using System.Numerics;

namespace Pelorin.Engine.World;

/// <summary>
/// Triangle mesh data kept on the CPU (ray casts and tests read it headless); the window backend uploads it to
/// the GPU on first draw and again after <see cref="MarkChanged"/>. Front faces wind clockwise seen from outside,
/// as in the left-handed world of the scene (+X right, +Y up, +Z forward).
/// </summary>
public sealed class Mesh
{
    public Mesh(Vector3[] vertices, Vector3[] normals, Color4[] colors, Vector2[] uvs, ushort[] indices)
    {
        Vertices = null!;
        Normals = null!;
        Colors = null!;
        Uvs = null!;
        Indices = null!;
        SetData(vertices, normals, colors, uvs, indices);
    }

    public string Name { get; set; } = "mesh";
    public Vector3[] Vertices { get; private set; }
    public Vector3[] Normals { get; private set; }
    public Color4[] Colors { get; private set; }
    public Vector2[] Uvs { get; private set; }
    public ushort[] Indices { get; private set; }
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Local-space bounds, used to skip ray tests early.</summary>
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    /// <summary>Only positions and normals change after creation (re-posed every frame): refreshed in place on the GPU.</summary>
    public bool Dynamic { get; set; }

    /// <summary>Bumped when the data changes so the GPU copy is refreshed.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped when the arrays themselves are replaced (a dynamic mesh's GPU copy is then made anew).</summary>
    internal int LayoutVersion { get; private set; }

    /// <summary>Bumped when the colours of a dynamic mesh change (refreshed in place like its positions).</summary>
    internal int ColorVersion { get; private set; }

    /// <summary>Backend-owned GPU copy (raylib mesh), or null before first draw and headless.</summary>
    internal object? GpuHandle { get; set; }
    internal int GpuVersion { get; set; } = -1;

    public void MarkChanged()
    {
        Version++;
        RecalculateBounds();
    }

    /// <summary>The colours were rewritten in place.</summary>
    public void MarkColorsChanged()
    {
        ColorVersion++;
        Version++;
    }

    /// <summary>Gives the mesh new arrays (another vertex count or triangle list); the GPU copy is made again.</summary>
    public void SetData(Vector3[] vertices, Vector3[] normals, Color4[] colors, Vector2[] uvs, ushort[] indices)
    {
        if (normals.Length != vertices.Length || colors.Length != vertices.Length || uvs.Length != vertices.Length)
            throw new ArgumentException("every vertex needs a normal, a colour and a uv");
        if (indices.Length % 3 != 0) throw new ArgumentException("indices must form whole triangles");
        Vertices = vertices;
        Normals = normals;
        Colors = colors;
        Uvs = uvs;
        Indices = indices;
        LayoutVersion++;
        MarkChanged();
    }

    void RecalculateBounds()
    {
        if (Vertices.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var min = Vertices[0];
        var max = Vertices[0];
        for (int i = 1; i < Vertices.Length; i++)
        {
            min = Vector3.Min(min, Vertices[i]);
            max = Vector3.Max(max, Vertices[i]);
        }
        BoundsMin = min;
        BoundsMax = max;
    }
}
