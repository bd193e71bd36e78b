using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Tests.Engine3D;

public sealed class LevelOfDetailTests
{
    // A 1-unit-wide box seen by a 960-pixel-high camera: the coarse mesh takes over under 60 pixels across its bounds
    // (the box's bounding sphere is √3 units across).
    [Theory]
    [InlineData(true, 5f, 0f, false)]     // 96 px per unit: 166 px across, fine
    [InlineData(true, 18f, 0f, true)]     // 26.7 px per unit: 46 px, coarse
    [InlineData(true, 18f, 40f, true)]    // orthographic: distance does not matter
    [InlineData(false, 0f, 8f, false)]    // 60° at 8 units: 103.9 px per unit, fine
    [InlineData(false, 0f, 40f, true)]    // at 40 units: 20.8 px per unit, coarse
    public void The_coarse_mesh_is_drawn_where_the_bounds_are_small_on_screen(bool orthographic, float size, float distance, bool coarse)
    {
        using var scene = new HeadlessScene(540, 960);
        var cam = scene.Object("camera").AddComponent(new Camera { Orthographic = orthographic, OrthographicSize = size, FieldOfView = 60f });
        var fine = new MeshBuilder().At(Vector3.Zero, Color4.White).Box(Vector3.One).ToMesh("fine");
        var rough = new MeshBuilder().At(Vector3.Zero, Color4.White).Box(Vector3.One).ToMesh("rough");
        var r = scene.Object("box", new Vector3(0, 0, Math.Max(distance, 1f))).AddComponent(new MeshRenderer { Mesh = fine, CoarseMesh = rough, CoarseBelowPixels = 60f });

        Assert.Same(coarse ? rough : fine, r.MeshFor(cam));
        r.CoarseBelowPixels = 0f;
        Assert.Same(fine, r.MeshFor(cam));
    }

    [Fact]
    public void Pixels_per_unit_match_the_projection()
    {
        using var scene = new HeadlessScene(540, 960);
        var cam = scene.Object("camera").AddComponent(new Camera { FieldOfView = 50f });
        var point = new Vector3(0, 0, 12);
        float ppu = cam.PixelsPerUnitAt(point);
        float measured = cam.WorldToScreenPoint(point).Y - cam.WorldToScreenPoint(point + Vector3.UnitY).Y;
        Assert.Equal(measured, ppu, 2);

        cam.Orthographic = true;
        cam.OrthographicSize = 12f;
        Assert.Equal(40f, cam.PixelsPerUnitAt(point), 3);
        Assert.Equal(40f, cam.WorldToScreenPoint(point).Y - cam.WorldToScreenPoint(point + Vector3.UnitY).Y, 2);
    }
}
