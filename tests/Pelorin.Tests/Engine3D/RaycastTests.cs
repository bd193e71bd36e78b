/*
 * Checks ray casts against box, sphere, capsule and mesh colliders. Make places a collider of the
 * named kind in the scene, and the tests cast rays through the scene's world, mostly from the
 * origin along +Z, so expected distances follow from the collider's centre and half-size.
 * Vec3Comparer, at the end, gives the vector assertions here and in the sibling tests a tolerance.
 */
using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Tests.Engine3D;

public sealed class RaycastTests : IDisposable
{
    readonly HeadlessScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>One collider of each kind, 1 unit in radius or half-size, placed at (0, 0, 10).</summary>
    Collider Make(string kind, Vector3 at, float scale = 1f)
    {
        var go = _scene.Object(kind, at);
        // Scale goes on the transform while the collider keeps its own size, so a scaled hit shows
        // that the cast applies the object's scale.
        go.Transform.LocalScale = new Vector3(scale);
        switch (kind)
        {
            case "box": return go.AddComponent(new BoxCollider { Size = new Vector3(2) });
            case "sphere": return go.AddComponent(new SphereCollider { Radius = 1 });
            // Direction 1 stands the capsule along Y, with tips at ±2, so a ray along Z meets its
            // side at radius 1 like the other shapes.
            case "capsule": return go.AddComponent(new CapsuleCollider { Radius = 1, Height = 4, Direction = 1 });
            default:
                var mesh = new MeshBuilder().Box(new Vector3(2)).ToMesh();
                return go.AddComponent(new MeshCollider { SharedMesh = mesh });
        }
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("mesh")]
    public void A_ray_hits_the_near_face_and_misses_beside_it(string kind)
    {
        var collider = Make(kind, new Vector3(0, 0, 10));
        Assert.True(Physics.Raycast(_scene.World, new Ray(Vector3.Zero, Vector3.UnitZ), out var hit, 100f));
        Assert.Same(collider, hit.Collider);
        // The centre at 10 less the half-size of 1 gives 9.
        Assert.Equal(9f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 9), hit.Point, new Vec3Comparer(1e-3f));
        Assert.Equal(-Vector3.UnitZ, hit.Normal, new Vec3Comparer(1e-3f));

        // Three misses: x = 1.2 lies outside the half-width of 1, a limit of 8.5 ends before the
        // face at 9, and the last ray points away.
        Assert.False(Physics.Raycast(_scene.World, new Ray(new Vector3(1.2f, 0, 0), Vector3.UnitZ), out _, 100f));
        Assert.False(Physics.Raycast(_scene.World, new Ray(Vector3.Zero, Vector3.UnitZ), out _, 8.5f));
        Assert.False(Physics.Raycast(_scene.World, new Ray(Vector3.Zero, -Vector3.UnitZ), out _, 100f));
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("mesh")]
    public void The_object_scale_grows_the_shape(string kind)
    {
        Make(kind, new Vector3(0, 0, 10), scale: 2f);
        Assert.True(Physics.Raycast(_scene.World, new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        // Doubling the half-size to 2 moves the near face to 10 - 2 = 8. The ray at x = 1.5 below
        // would miss the unscaled shape.
        Assert.Equal(8f, hit.Distance, 3);
        Assert.True(Physics.Raycast(_scene.World, new Ray(new Vector3(1.5f, 0, 0), Vector3.UnitZ), out _));
    }

    [Fact]
    public void The_nearest_of_several_wins_whatever_their_order()
    {
        // Created in the order far, near, middle, so neither the first nor the last one added is
        // the right answer.
        var far = Make("sphere", new Vector3(0, 0, 20));
        var near = Make("box", new Vector3(0, 0, 6));
        Make("capsule", new Vector3(0, 0, 12));
        Assert.True(Physics.Raycast(_scene.World, new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Equal(5f, hit.Distance, 3);
        Assert.NotSame(far, hit.Collider);
    }

    [Fact]
    public void Layer_masks_and_inactive_objects_are_skipped()
    {
        var near = Make("box", new Vector3(0, 0, 6));
        near.Layer = 3;
        var far = Make("sphere", new Vector3(0, 0, 20));
        // The mask has every bit set but bit 3, so the ray passes through the nearer box on layer
        // 3 and reaches the sphere.
        Assert.True(Physics.Raycast(_scene.World, new Ray(Vector3.Zero, Vector3.UnitZ), out var hit, 100f, ~(1 << 3)));
        Assert.Same(far, hit.Collider);
        far.GameObject.SetActive(false);
        Assert.False(Physics.Raycast(_scene.World, new Ray(Vector3.Zero, Vector3.UnitZ), out _, 100f, ~(1 << 3)));
    }

    [Fact]
    public void A_turned_box_is_hit_on_its_turned_face()
    {
        var box = Make("box", new Vector3(0, 0, 10));
        box.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        Assert.True(Physics.Raycast(_scene.World, new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        // A 45° turn points an edge at the ray, √2 from the centre, so the hit is at about 8.586.
        // Both faces at that edge have normal Z of -√0.5, so X is left unchecked.
        Assert.Equal(10f - MathF.Sqrt(2f), hit.Distance, 3);
        Assert.Equal(-MathF.Sqrt(0.5f), hit.Normal.Z, 3);
    }

    [Fact]
    public void A_capsule_is_hit_on_its_rounded_end_from_above()
    {
        Make("capsule", new Vector3(0, 0, 0));
        Assert.True(Physics.Raycast(_scene.World, new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out var hit));
        // The capsule's height of 4 includes its round ends: the top is at y = 2, which is 8 below
        // the ray's start.
        Assert.Equal(8f, hit.Distance, 3);
        Assert.Equal(Vector3.UnitY, hit.Normal, new Vec3Comparer(1e-3f));
    }
}

/// <summary>Compares vectors within a tolerance.</summary>
public sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal and equal values must share a hash code, so a
    /// constant is used; a hash of the coordinates could separate them.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
