/*
 * Checks what prefab instances share and whether generated meshes are well formed. The prefab test
 * loads one registered factory twice and compares the copies, while the shape tests walk the index
 * array in threes and measure triangles from the vertices. xUnit makes a new instance per test
 * case, so _scene is not carried between cases.
 */
using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Tests.Engine3D;

public sealed class MeshAndPrefabTests : IDisposable
{
    readonly HeadlessScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_registered_prefab_makes_separate_instances_sharing_one_mesh_but_not_instance_colours()
    {
        var mesh = new MeshBuilder().Box(Vector3.One).ToMesh("pit");
        var shared = new Material(new Color4(10, 20, 30));
        // The lambda builds new objects per call but captures one mesh and one material, which is
        // why both instances refer to the same mesh.
        var prefab = new Prefab("PitUI", host =>
        {
            var root = new GameObject(host, "PitUI");
            new GameObject(host, "color", root).AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = shared });
            return root;
        });
        _scene.Host.Resources.Register("PitUI", () => prefab);
        var a = _scene.Host.Resources.Load<Prefab>("PitUI")!.Instantiate(_scene.Host);
        var b = _scene.Host.Resources.Load<Prefab>("PitUI")!.Instantiate(_scene.Host);
        var ra = a.Find("color")!.GetComponent<MeshRenderer>()!;
        var rb = b.Find("color")!.GetComponent<MeshRenderer>()!;
        Assert.NotSame(a, b);
        Assert.Same(ra.Mesh, rb.Mesh);
        // Recolouring through Material must affect this renderer alone; the other instance and the
        // shared material stay (10, 20, 30).
        ra.Material.SetColor("_Color", new Color4(255, 0, 0));
        Assert.Equal(new Color4(255, 0, 0), ra.Material.GetColor("_Color"));
        Assert.Equal(new Color4(10, 20, 30), rb.Material.GetColor("_Color"));
        Assert.Equal(new Color4(10, 20, 30), shared.Color);
    }

    [Fact]
    public void Built_shapes_face_outwards_and_stay_within_their_size()
    {
        var b = new MeshBuilder();
        b.RoundedBox(new Vector3(2, 1, 3), 0.2f);
        b.At(new Vector3(5, 0, 0), Color4.White).Capsule(0.5f, 2f);
        var mesh = b.ToMesh();
        // The box spans ±(1, 0.5, 1.5) and the capsule x 4.5 to 5.5, y ±1, so the union runs from
        // (-1, -1, -1.5) to (5.5, 1, 1.5).
        Assert.Equal(new Vector3(-1, -1f, -1.5f), mesh.BoundsMin, new Vec3Comparer(1e-4f));
        Assert.Equal(new Vector3(5.5f, 1f, 1.5f), mesh.BoundsMax, new Vec3Comparer(1e-4f));
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            // The third vertex's edge comes first in the cross product; swapping the operands
            // would flip the sign and reject outward faces.
            var face = Vector3.Cross(v[idx[i + 2]] - v[idx[i]], v[idx[i + 1]] - v[idx[i]]);
            var n = mesh.Normals[idx[i]] + mesh.Normals[idx[i + 1]] + mesh.Normals[idx[i + 2]];
            Assert.True(Vector3.Dot(face, n) >= -1e-6f);
        }
    }

    // Round shapes close at their poles and tips without zero-area triangles, and still cover their whole surface.
    [Theory]
    [InlineData("sphere", 4f * MathF.PI)]
    [InlineData("capsule", 4f * MathF.PI + 2f * MathF.PI * 2f)]
    [InlineData("cone", MathF.PI + MathF.PI * 1.4142135f)]
    public void Round_shapes_have_no_empty_triangles(string shape, float area)
    {
        var b = new MeshBuilder();
        if (shape == "sphere") b.Sphere(1f, 48, 24);
        else if (shape == "capsule") b.Capsule(1f, 4f, 48, 12);
        else b.Cone(1f, 1f, 48);
        var mesh = b.ToMesh();
        float total = 0f;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var p = mesh.Vertices[mesh.Indices[i]];
            float twice = Vector3.Cross(mesh.Vertices[mesh.Indices[i + 1]] - p, mesh.Vertices[mesh.Indices[i + 2]] - p).Length();
            Assert.True(twice > 1e-6f, $"triangle {i / 3} of the {shape} has no area");
            total += twice * 0.5f;
        }
        // Flat facets lie inside the curved surface, so the sum falls slightly short of the exact
        // area. The capsule's exact area is a sphere plus a tube of length 4 - 2 = 2.
        Assert.InRange(total, area * 0.98f, area * 1.001f);
    }
}
