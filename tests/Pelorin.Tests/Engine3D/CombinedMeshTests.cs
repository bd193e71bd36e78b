/*
 * Checks the component that draws several mesh renderers as one mesh, held in the space of the
 * object it sits on. Combine takes the parts over and lays their vertices one after another in the
 * order given, so the second part starts at the vertex count of the first. After a change the
 * tests run a frame and then call Bake, which brings the output up to date, and compare its
 * vertices, colours or version with the parts. With tintEachPart the material colours go into the
 * vertices, so parts of different colours can share one material.
 */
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
        // DrawnBy marks a part as taken over; it keeps its own mesh and material, which later
        // bakes read.
        Assert.Same(combined, body.GetComponent<MeshRenderer>()!.DrawnBy);
        Assert.Same(combined, arm.GetComponent<MeshRenderer>()!.DrawnBy);
        int bodyVerts = body.GetComponent<MeshRenderer>()!.Mesh!.Vertices.Length;
        Assert.Equal(bodyVerts + armMesh.Vertices.Length, output.Mesh!.Vertices.Length);

        // Turn the arm a quarter round its shoulder: the baked copy follows, in the root's space.
        arm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        scene.RunFrames(1);
        combined.Bake();
        // Taking away the root's position is enough to get into its space because this root is
        // neither turned nor scaled.
        var expected = Vector3.Transform(armMesh.Vertices[0], arm.Transform.LocalToWorld) - root.Transform.Position;
        var got = output.Mesh.Vertices[bodyVerts];
        Assert.True(Vector3.Distance(expected, got) < 1e-4f, $"{got} != {expected}");
        // Without tinting, the output uses the parts' common material as it is.
        Assert.Same(mat, output.SharedMaterial);
        Assert.True(output.Mesh.Dynamic);
    }

    /// <summary>
    /// Builds a part as a unit box with a mesh of its own and the given vertex colour, so a test
    /// can tell vertex colour and material colour apart in the result.
    /// </summary>
    static MeshRenderer Part(HeadlessScene scene, GameObject parent, string name, Vector3 at, Color4 vertexColour, Material material)
    {
        var go = new GameObject(scene.Host, name, parent);
        go.Transform.LocalPosition = at;
        return go.AddComponent(new MeshRenderer { Mesh = new MeshBuilder().At(Vector3.Zero, vertexColour).Box(Vector3.One).ToMesh(name), SharedMaterial = material });
    }

    [Fact]
    public void Tinted_parts_keep_their_own_colours_and_follow_material_and_visibility_changes()
    {
        using var scene = new HeadlessScene();
        var root = scene.Object("person");
        var red = new Material(new Color4(200, 0, 0)) { Toon = true };
        var blue = new Material(new Color4(0, 0, 255)) { Toon = true };
        var body = Part(scene, root, "body", Vector3.Zero, new Color4(255, 255, 255), red);
        var hat = Part(scene, root, "hat", new Vector3(0, 1, 0), new Color4(128, 128, 128), blue);
        var combined = root.AddComponent<CombinedMesh>();
        combined.Combine([body, hat], tintEachPart: true);
        var output = combined.Output!;
        var mesh = output.Mesh!;
        int n = body.Mesh!.Vertices.Length;

        // Each part in its own colour (vertex colour times material colour), drawn with one white material that
        // keeps the lighting flags; the parts stay enabled, they just no longer draw themselves.
        Assert.Equal(new Color4(200, 0, 0), mesh.Colors[0]);
        // The grey hat's 128 times the blue material's 255, on a scale of 255, gives 128; red and
        // green are multiplied by zero.
        Assert.Equal(new Color4(0, 0, 128), mesh.Colors[n]);
        Assert.Equal(Color4.White, output.SharedMaterial!.Color);
        Assert.True(output.SharedMaterial.Toon);
        Assert.True(body.Enabled && hat.Enabled);

        // A new body material is baked at the next draw, in place.
        body.SharedMaterial = blue;
        scene.RunFrames(1);
        combined.Bake();
        // The mesh object stays the same when its contents change, so a reference taken once
        // remains good. The checks below go on using it.
        Assert.Same(mesh, output.Mesh);
        Assert.Equal(new Color4(0, 0, 255), mesh.Colors[0]);

        // Hiding the hat leaves it out; swapping its mesh lays the parts out again, in the same mesh object.
        hat.Enabled = false;
        scene.RunFrames(1);
        combined.Bake();
        // The disabled hat takes up no vertices at all, so the count falls back to the body's own.
        Assert.Equal(n, mesh.Vertices.Length);
        hat.Enabled = true;
        hat.Mesh = new MeshBuilder().At(Vector3.Zero, Color4.White).Sphere(0.3f, 6, 3).ToMesh("round hat");
        scene.RunFrames(1);
        combined.Bake();
        Assert.Same(mesh, output.Mesh);
        Assert.Equal(n + hat.Mesh.Vertices.Length, mesh.Vertices.Length);
        // The new hat has white vertices, so the blue comes out in full, not at 128 as with the
        // grey box.
        Assert.Equal(new Color4(0, 0, 255), mesh.Colors[n]);
        var top = Vector3.Transform(hat.Mesh.Vertices[0], hat.Transform.LocalToWorld);
        // The root stands at the origin here, so world positions and baked positions are the same.
        Assert.True(Vector3.Distance(top, mesh.Vertices[n]) < 1e-4f);
    }

    [Fact]
    public void Parts_with_coarse_meshes_give_a_coarse_output_posed_the_same()
    {
        using var scene = new HeadlessScene();
        var root = scene.Object("person", new Vector3(0, 0, 10));
        var mat = new Material(new Color4(90, 160, 60));
        var head = new GameObject(scene.Host, "head", root);
        head.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        var r = head.AddComponent(new MeshRenderer
        {
            Mesh = new MeshBuilder().At(Vector3.Zero, Color4.White).Sphere(0.5f, 16, 10).ToMesh("fine"),
            CoarseMesh = new MeshBuilder().At(Vector3.Zero, Color4.White).Sphere(0.5f, 6, 4).ToMesh("coarse"),
            SharedMaterial = mat,
        });
        var combined = root.AddComponent<CombinedMesh>();
        // A single part is enough: the output gets a coarse mesh because its part has one.
        combined.Combine([r], tintEachPart: true);
        var output = combined.Output!;

        Assert.NotNull(output.CoarseMesh);
        Assert.Equal(r.CoarseMesh!.TriangleCount, output.CoarseMesh!.TriangleCount);
        Assert.True(output.CoarseMesh.TriangleCount * 4 < output.Mesh!.TriangleCount);
        head.Transform.LocalPosition = new Vector3(0, 2.5f, 0);
        scene.RunFrames(1);
        // The coarse mesh is posed by its own call, separate from Bake.
        combined.BakeCoarse();
        // The middle between the lowest and highest point is the sphere's centre, which must be at
        // the head's new height of 2.5.
        Assert.Equal(2.5f, (output.CoarseMesh.BoundsMin.Y + output.CoarseMesh.BoundsMax.Y) * 0.5f, 3);
    }

    [Fact]
    public void A_still_model_is_posed_once_and_again_only_when_a_part_moves()
    {
        using var scene = new HeadlessScene();
        var root = scene.Object("pit", new Vector3(3, 0, 1));
        var mat = new Material(Color4.White) { Toon = true };
        var body = Part(scene, root, "body", Vector3.Zero, Color4.White, mat);
        var plate = Part(scene, root, "plate", new Vector3(0, 0.5f, 0), Color4.White, mat);
        var combined = root.AddComponent<CombinedMesh>();
        combined.Combine([body, plate], tintEachPart: true);
        var mesh = combined.Output!.Mesh!;

        // Combine has already posed the parts, so the version is noted here and the first Bake
        // finds nothing to change.
        int version = mesh.Version;
        scene.RunFrames(1);
        combined.Bake();
        Assert.Equal(version, mesh.Version);

        // Moving the whole model keeps the parts where they are in its own space.
        root.Transform.Position = new Vector3(-4, 0, 7);
        scene.RunFrames(1);
        combined.Bake();
        // The output is kept in the root's own space, where moving the root changes no vertex; the
        // same mesh is simply drawn elsewhere.
        Assert.Equal(version, mesh.Version);

        plate.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        scene.RunFrames(1);
        combined.Bake();
        // The plate moved against the root, so its vertices had to be written again, and the
        // version shows it.
        Assert.NotEqual(version, mesh.Version);
        // The plate's centre is at 0.8 and its unit box reaches 0.5 higher, so the top is at 1.3;
        // the body ends at 0.5.
        Assert.Equal(0.8f + 0.5f, mesh.BoundsMax.Y, 4);
    }
}
