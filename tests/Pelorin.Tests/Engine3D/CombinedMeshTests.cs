using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Tests.Engine3D;

public sealed class CombinedMeshTests
{
    [Fact]
    public void Parts_draw_as_one_mesh_baked_in_their_current_poses()
    {
        using var scene = new HeadlessScene();
        var root = scene.Object("person", new Vector3(5, 0, 2));
        var mat = new Material(new Color4(200, 40, 40));
        var body = new GameObject(scene.Host, "body", root);
        body.AddComponent(new MeshRenderer { Mesh = new MeshBuilder().At(Vector3.Zero, Color4.White).Box(Vector3.One).ToMesh(), SharedMaterial = mat });
        var arm = new GameObject(scene.Host, "arm", body);
        arm.Transform.LocalPosition = new Vector3(1, 0, 0);
        var armMesh = new MeshBuilder().At(Vector3.Zero, Color4.White).Box(new Vector3(0.2f, 1, 0.2f)).ToMesh();
        arm.AddComponent(new MeshRenderer { Mesh = armMesh, SharedMaterial = mat });

        var combined = root.AddComponent<CombinedMesh>();
        combined.Combine([body.GetComponent<MeshRenderer>()!, arm.GetComponent<MeshRenderer>()!]);
        var output = combined.Output!;
        Assert.False(body.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(arm.GetComponent<MeshRenderer>()!.Enabled);
        int bodyVerts = body.GetComponent<MeshRenderer>()!.Mesh!.Vertices.Length;
        Assert.Equal(bodyVerts + armMesh.Vertices.Length, output.Mesh!.Vertices.Length);

        // Turn the arm a quarter round its shoulder: the baked copy follows, in the root's space.
        arm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        scene.RunFrames(1);
        combined.Bake();
        var expected = Vector3.Transform(armMesh.Vertices[0], arm.Transform.LocalToWorld) - root.Transform.Position;
        var got = output.Mesh.Vertices[bodyVerts];
        Assert.True(Vector3.Distance(expected, got) < 1e-4f, $"{got} != {expected}");
        Assert.Same(mat, output.SharedMaterial);
        Assert.True(output.Mesh.Dynamic);
    }
}
