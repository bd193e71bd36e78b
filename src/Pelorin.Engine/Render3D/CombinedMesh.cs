using System.Numerics;

namespace Pelorin.Engine.Render3D;

/// <summary>
/// Draws several animated parts as a single mesh: the parts stop drawing themselves, and before each draw their
/// current poses are baked into one mesh under this object's renderer. One draw instead of one per part; headless
/// nothing is baked after <see cref="Combine"/>, since nothing draws.
/// </summary>
/// <remarks>
/// A part shows in the combined mesh while it is enabled and active, so a hat or an outfit switched on and off
/// keeps working; a part that changes its mesh or shows up is laid out again at the next draw. With
/// <c>tintEachPart</c> every part keeps its own material colour (baked into the vertex colours) and the whole is
/// drawn with one white material of the first part's lighting flags: parts of different colours then share the draw
/// too. Parts with a <see cref="MeshRenderer.CoarseMesh"/> give a second, coarse combined mesh that the renderer
/// draws where the object is small on screen.
/// </remarks>
public sealed class CombinedMesh : Component, IMeshSource
{
    MeshRenderer[] _parts = [];
    MeshRenderer? _output;
    bool _tint;
    Material? _white;
    Layout _full = new(coarse: false), _coarse = new(coarse: true);

    /// <summary>The renderer that draws the combined mesh (on this object).</summary>
    public MeshRenderer? Output => _output;

    /// <summary>
    /// Takes over the drawing of <paramref name="parts"/>. Without <paramref name="tintEachPart"/> the first part's
    /// material is the one drawn; with it each part keeps its own colour.
    /// </summary>
    public void Combine(MeshRenderer[] parts, bool tintEachPart = false)
    {
        for (int i = 0; i < _parts.Length; i++)
            if (_parts[i].DrawnBy == this) _parts[i].DrawnBy = null;
        _parts = parts;
        _tint = tintEachPart;
        bool anyCoarse = false;
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i].DrawnBy = this;
            anyCoarse |= parts[i].CoarseMesh != null;
        }
        _output ??= GameObject.AddComponent(new MeshRenderer());
        _output.Source = this;
        _full = new Layout(coarse: false);
        _coarse = new Layout(coarse: true);
        if (_tint && parts.Length > 0)
        {
            var first = parts[0].SharedMaterial;
            _white = new Material(Color4.White, first?.Shader ?? "lit") { Name = GameObject.Name + " parts", Toon = first?.Toon ?? false, FlatShading = first?.FlatShading ?? false };
        }
        // Laid out (and posed once) now, so the output has its size and bounds before its first draw.
        _output.Mesh = _full.Bake(this, frame: -1);
        _output.CoarseMesh = anyCoarse ? _coarse.Bake(this, frame: -1) : null;
        _output.SharedMaterial = _tint ? _white : parts.Length > 0 ? parts[0].SharedMaterial : null;
    }

    void IMeshSource.Refresh(bool coarse)
    {
        if (coarse) BakeCoarse();
        else Bake();
    }

    /// <summary>Bakes the parts' current poses into the output mesh, at most once per frame (the renderer asks before drawing).</summary>
    public void Bake()
    {
        if (_output == null || _parts.Length == 0) return;
        _output.Mesh = _full.Bake(this, (int)Host.Clock.FrameCount);
        if (!_tint) _output.SharedMaterial = _parts[0].SharedMaterial;
    }

    /// <summary>The same for the coarse mesh, when the parts have one.</summary>
    public void BakeCoarse()
    {
        if (_output?.CoarseMesh == null || _parts.Length == 0) return;
        _output.CoarseMesh = _coarse.Bake(this, (int)Host.Clock.FrameCount);
        if (!_tint) _output.SharedMaterial = _parts[0].SharedMaterial;
    }

    /// <summary>One detail level: which part meshes are in, where, and in which colours.</summary>
    sealed class Layout(bool coarse)
    {
        Mesh?[] _meshes = [];
        Matrix4x4[] _poses = [];
        Material?[] _materials = [];
        Color4[] _colours = [];
        Mesh? _mesh;
        int _bakedFrame = -2;

        Mesh? PartMesh(MeshRenderer part) =>
            part.Enabled && !part.Destroyed && part.GameObject.ActiveInHierarchy ? (coarse ? part.CoarseMesh ?? part.Mesh : part.Mesh) : null;

        public Mesh Bake(CombinedMesh owner, int frame)
        {
            if (_mesh != null && frame == _bakedFrame) return _mesh;
            _bakedFrame = frame;
            var parts = owner._parts;
            if (_mesh == null || LayoutChanged(parts)) LayOut(parts);
            if (owner._tint) Recolour(parts);
            Pose(owner, parts);
            return _mesh!;
        }

        bool LayoutChanged(MeshRenderer[] parts)
        {
            if (_meshes.Length != parts.Length) return true;
            for (int i = 0; i < parts.Length; i++)
                if (!ReferenceEquals(_meshes[i], PartMesh(parts[i]))) return true;
            return false;
        }

        // Only when a part shows, hides or swaps its mesh: the arrays are made for the new set.
        void LayOut(MeshRenderer[] parts)
        {
            _meshes = new Mesh?[parts.Length];
            _poses = new Matrix4x4[parts.Length];
            _posed = false;
            _materials = new Material?[parts.Length];
            _colours = new Color4[parts.Length];
            int vertices = 0, indices = 0;
            for (int i = 0; i < parts.Length; i++)
            {
                var m = _meshes[i] = PartMesh(parts[i]);
                vertices += m?.Vertices.Length ?? 0;
                indices += m?.Indices.Length ?? 0;
            }
            if (vertices > ushort.MaxValue) throw new ArgumentException("too many vertices to combine into one mesh");
            var c = new Color4[vertices];
            var uv = new Vector2[vertices];
            var idx = new ushort[indices];
            int vo = 0, io = 0;
            for (int i = 0; i < parts.Length; i++)
            {
                var m = _meshes[i];
                if (m == null) continue;
                Array.Copy(m.Colors, 0, c, vo, m.Colors.Length);
                Array.Copy(m.Uvs, 0, uv, vo, m.Uvs.Length);
                for (int k = 0; k < m.Indices.Length; k++) idx[io + k] = (ushort)(m.Indices[k] + vo);
                vo += m.Vertices.Length;
                io += m.Indices.Length;
            }
            // The same mesh object takes the new arrays, so its GPU copy is replaced rather than left behind.
            if (_mesh == null)
                _mesh = new Mesh(new Vector3[vertices], new Vector3[vertices], c, uv, idx)
                {
                    Name = parts[0].GameObject.Name + (coarse ? " combined coarse" : " combined"), Dynamic = true,
                };
            else _mesh.SetData(new Vector3[vertices], new Vector3[vertices], c, uv, idx);
        }

        // Vertex colour times the part's own material colour; rewritten only for parts whose colour changed.
        void Recolour(MeshRenderer[] parts)
        {
            var dc = _mesh!.Colors;
            bool changed = false;
            int o = 0;
            for (int i = 0; i < parts.Length; i++)
            {
                var m = _meshes[i];
                if (m == null) continue;
                var mat = parts[i].SharedMaterial;
                var tint = mat?.Color ?? Color4.White;
                if (!ReferenceEquals(mat, _materials[i]) || tint != _colours[i] || _materials[i] == null)
                {
                    _materials[i] = mat;
                    _colours[i] = tint;
                    var sc = m.Colors;
                    for (int k = 0; k < sc.Length; k++) dc[o + k] = Multiply(sc[k], tint);
                    changed = true;
                }
                o += m.Vertices.Length;
            }
            if (changed) _mesh.MarkColorsChanged();
        }

        static Color4 Multiply(Color4 a, Color4 b) =>
            new((byte)((a.R * b.R + 127) / 255), (byte)((a.G * b.G + 127) / 255), (byte)((a.B * b.B + 127) / 255), (byte)((a.A * b.A + 127) / 255));

        bool _posed;

        // Parts that kept their place relative to the owner are left as they are: a still model (a pit) costs
        // nothing after its first draw, a walking one only re-poses what moved.
        void Pose(CombinedMesh owner, MeshRenderer[] parts)
        {
            Matrix4x4.Invert(owner.Transform.LocalToWorld, out var toLocal);
            var dv = _mesh!.Vertices;
            var dn = _mesh.Normals;
            bool changed = false;
            int o = 0;
            for (int i = 0; i < parts.Length; i++)
            {
                var src = _meshes[i];
                if (src == null) continue;
                var m = parts[i].Transform.LocalToWorld * toLocal;
                var sv = src.Vertices;
                if (_posed && m == _poses[i]) { o += sv.Length; continue; }
                _poses[i] = m;
                changed = true;
                var sn = src.Normals;
                for (int k = 0; k < sv.Length; k++, o++)
                {
                    dv[o] = Vector3.Transform(sv[k], m);
                    dn[o] = Vector3.Normalize(Vector3.TransformNormal(sn[k], m));
                }
            }
            _posed = true;
            if (changed) _mesh.MarkChanged();
        }
    }
}

/// <summary>A mesh that is brought up to date just before it is drawn.</summary>
internal interface IMeshSource
{
    /// <summary>Updates the mesh about to be drawn: the coarse one when <paramref name="coarse"/>.</summary>
    void Refresh(bool coarse);
}
