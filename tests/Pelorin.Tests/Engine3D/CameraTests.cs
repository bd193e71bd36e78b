/*
 * Checks how a camera maps between pixels and world points, and which cameras are drawn in a
 * frame. Pixels count from the top left corner of a 540 by 960 screen, and the Z of a screen point
 * is its depth in front of the camera. The mapping tests use fixed viewpoints with answers that
 * can be worked out by hand, while the last test counts rendered cameras frame by frame.
 */
using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Tests.Engine3D;

public sealed class CameraTests : IDisposable
{
    readonly HeadlessScene _scene = new(540, 960);

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Places the camera 30 units from the floor point (1, 0, 4) and turns it to look there. The
    /// pitch is the angle above the floor: 55 degrees gives a height of about 24.6 and 17.2 units
    /// back along Z.
    /// </summary>
    Camera MakeCamera(bool ortho, float pitchDegrees)
    {
        var go = _scene.Object("cam");
        var cam = go.AddComponent(new Camera { Orthographic = ortho, OrthographicSize = 11f, FieldOfView = 50f });
        float p = pitchDegrees * MathF.PI / 180f;
        go.Transform.Position = new Vector3(1, 0, 4) + new Vector3(0, MathF.Sin(p), -MathF.Cos(p)) * 30f;
        go.Transform.LookAt(new Vector3(1, 0, 4));
        return cam;
    }

    /// <summary>
    /// At 90 degrees the view runs parallel to the world's Y axis, where a look-at has no natural
    /// up direction. At 30 degrees even the rays near the top edge still slope down a few degrees
    /// and meet the floor.
    /// </summary>
    [Theory]
    [InlineData(true, 55f)]
    [InlineData(true, 90f)]
    [InlineData(false, 55f)]
    [InlineData(false, 30f)]
    public void Screen_point_ray_and_world_point_round_trip(bool ortho, float pitch)
    {
        var cam = MakeCamera(ortho, pitch);
        Vector2[] pixels = [new(270, 480), new(10, 20), new(530, 950), new(100, 800)];
        foreach (var px in pixels)
        {
            var ray = cam.ScreenPointToRay(px);
            // The floor point under the tap, then back to the screen.
            float t = -ray.Origin.Y / ray.Direction.Y;
            // t solves Origin.Y + t * Direction.Y = 0, which needs a ray that is not level with
            // the floor.
            var floor = ray.GetPoint(t);
            var back = cam.WorldToScreenPoint(floor);
            Assert.Equal(px.X, back.X, 2);
            Assert.Equal(px.Y, back.Y, 2);
            Assert.True(back.Z > 0);
            // The point carries its depth in Z, and that is what lets a pixel be turned back into
            // one world point.
            Assert.Equal(floor, cam.ScreenToWorldPoint(back), new Vec3Comparer(1e-2f));
        }
    }

    [Fact]
    public void Orthographic_size_is_half_the_view_height_and_x_grows_to_the_right()
    {
        var go = _scene.Object("cam", new Vector3(0, 0, -10));
        var cam = go.AddComponent(new Camera { Orthographic = true, OrthographicSize = 11f });
        var top = cam.WorldToScreenPoint(new Vector3(0, 11, 0));
        // Half the width is half the height times the aspect: 11 * 540 / 960 = 6.1875 units, which
        // lands on the right edge at pixel 540.
        var right = cam.WorldToScreenPoint(new Vector3(11f * 540 / 960, 0, 0));
        Assert.Equal(0f, top.Y, 2);
        Assert.Equal(540f, right.X, 2);
        Assert.Equal(10f, top.Z, 3);
        var ray = cam.ScreenPointToRay(new Vector2(270, 480));
        Assert.Equal(Vector3.UnitZ, ray.Direction, new Vec3Comparer(1e-5f));
    }

    [Fact]
    public void A_target_texture_sets_the_pixel_size_and_the_main_camera_is_the_marked_one()
    {
        var screen = _scene.Object("screen").AddComponent(new Camera());
        var texture = new RenderTexture(_scene.Host, 300, 200);
        var offscreen = _scene.Object("off").AddComponent(new Camera { TargetTexture = texture });
        Assert.Equal(300, offscreen.PixelWidth);
        Assert.Equal(1.5f, offscreen.Aspect, 4);
        // With no camera marked, the first one made for the screen counts as the main one.
        Assert.Same(screen, _scene.World.MainCamera);
        offscreen.IsMain = true;
        Assert.Same(offscreen, _scene.World.MainCamera);
        Assert.Equal(300, texture.Texture.Width);
        _scene.RunFrames(1);
        Assert.Equal(2, _scene.World.CamerasRendered);
        // A camera switched off and driven by hand renders only on the frames it is asked to.
        offscreen.Enabled = false;
        _scene.RunFrames(1);
        Assert.Equal(1, _scene.World.CamerasRendered);
        // Render asks for one drawing, which is carried out and counted in the next frame.
        offscreen.Render();
        _scene.RunFrames(1);
        Assert.Equal(2, _scene.World.CamerasRendered);
        texture.Release();
        // The texture is released, so this request draws nothing and the screen camera alone is
        // counted.
        offscreen.Render();
        _scene.RunFrames(1);
        Assert.Equal(1, _scene.World.CamerasRendered);
    }
}
