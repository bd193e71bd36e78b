using System.Numerics;

namespace Pelorin.Engine;

/// <summary>
/// Draws several animated parts that share one material as a single mesh: the parts stop drawing themselves, and
/// before each draw their current poses are baked into one mesh under this object's renderer. One draw instead of
/// one per part; headless nothing is baked, since nothing draws.
/// </summary>
public sealed class CombinedMesh : Component, IMeshSource
{
    MeshRenderer[] _parts = [];
    MeshRenderer? _output;
    int _bakedFrame = -1;

    /// <summary>The renderer that draws the combined mesh (on this object).</summary>
    public MeshRenderer? Output => _output;

    /// <summary>Takes over the drawing of <paramref name="parts"/>; the first part's material is the one drawn.</summary>
    public void Combine(MeshRenderer[] parts)
    {
        int vertices = 0, indices = 0;
        for (int i = 0; i < parts.Length; i++)
        {
            vertices += parts[i].Mesh?.Vertices.Length ?? 0;
            indices += parts[i].Mesh?.Indices.Length ?? 0;
        }
        if (vertices > ushort.MaxValue) throw new ArgumentException("too many vertices to combine into one mesh");
        var v = new Vector3[vertices];
        var n = new Vector3[vertices];
        var c = new Color4[vertices];
        var uv = new Vector2[vertices];
        var idx = new ushort[indices];
        int vo = 0, io = 0;
        for (int i = 0; i < parts.Length; i++)
        {
            var m = parts[i].Mesh;
            if (m == null) continue;
            Array.Copy(m.Colors, 0, c, vo, m.Colors.Length);
            Array.Copy(m.Uvs, 0, uv, vo, m.Uvs.Length);
            for (int k = 0; k < m.Indices.Length; k++) idx[io + k] = (ushort)(m.Indices[k] + vo);
            vo += m.Vertices.Length;
            io += m.Indices.Length;
            parts[i].Enabled = false;
        }
        _parts = parts;
        _output ??= GameObject.AddComponent(new MeshRenderer());
        _output.Mesh = new Mesh(v, n, c, uv, idx) { Name = GameObject.Name + " combined", Dynamic = true };
        _output.Source = this;
        _bakedFrame = -1;
    }

    void IMeshSource.Refresh() => Bake();

    /// <summary>Bakes the parts' current poses into the output mesh, at most once per frame (the renderer asks before drawing).</summary>
    public void Bake()
    {
        if (_output?.Mesh is not { } mesh || _parts.Length == 0) return;
        int frame = (int)Host.Clock.FrameCount;
        if (frame == _bakedFrame) return;
        _bakedFrame = frame;
        _output.SharedMaterial = _parts[0].SharedMaterial;
        Matrix4x4.Invert(Transform.LocalToWorld, out var toLocal);
        var dv = mesh.Vertices;
        var dn = mesh.Normals;
        int o = 0;
        for (int i = 0; i < _parts.Length; i++)
        {
            var part = _parts[i];
            var src = part.Mesh;
            if (src == null) continue;
            var m = part.Transform.LocalToWorld * toLocal;
            var sv = src.Vertices;
            var sn = src.Normals;
            for (int k = 0; k < sv.Length; k++, o++)
            {
                dv[o] = Vector3.Transform(sv[k], m);
                dn[o] = Vector3.Normalize(Vector3.TransformNormal(sn[k], m));
            }
        }
        mesh.MarkChanged();
    }
}

/// <summary>A mesh that is brought up to date just before it is drawn.</summary>
internal interface IMeshSource
{
    void Refresh();
}
