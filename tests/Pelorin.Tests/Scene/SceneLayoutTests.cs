using System.Numerics;
using Pelorin.Engine;
using Pelorin.Tests.Harness;
using Pelorin.UI;
using RZCommon;

namespace Pelorin.Tests.Scene;

/// <summary>Where the pits stand, how much the cameras see, and that every layout fits and answers taps.</summary>
[Collection(GameCollection.Name)]
public sealed class SceneLayoutTests
{
    [Theory]
    [InlineData(2, 4, 540, 960, 11f)]
    [InlineData(3, 3, 540, 960, 11f)]
    [InlineData(4, 8, 540, 960, 14.9f)]
    [InlineData(5, 10, 540, 960, 15.34f)]
    [InlineData(6, 17, 540, 960, 18f)]
    // Landscape: 17 pits in two rows of 9, the view widened to hold a row at 5:4: (8 × 3.5 / 2 + 1.5 × 3.5) / 1.25.
    [InlineData(6, 17, 1280, 1024, 15.4f)]
    // 540 x 1170 is taller than 16:9: k = (1170 / 540) / (16 / 9) = 1.21875.
    [InlineData(3, 3, 540, 1170, 11f * 1.21875f)]
    public void Both_cameras_take_the_orthographic_size_of_the_column_count(int columns, int pits, int width, int height, float size)
    {
        using var f = new SceneFixture(width, height);
        f.BuildFull(columns, pits);

        Assert.Equal(size, f.Scene.OrthographicSize, 3);
        Assert.Equal(size, f.MainCamera.OrthographicSize, 3);
        Assert.Equal(size, RunManRenderTexture._inst!._camera!.OrthographicSize, 3);
    }

    public static TheoryData<int, int, float[], float[]> Layouts => new()
    {
        // columns, pits, x of the pits in pit order, z of the pits
        { 3, 3, [-3.5f, 0f, 3.5f], [4.5f, 4.5f, 4.5f] },
        { 5, 5, [-7f, -3.5f, 0f, 3.5f, 7f], [4.5f, 4.5f, 4.5f, 4.5f, 4.5f] },
        { 2, 4, [-2f, 2f, -2f, 2f], [16.4f, 16.4f, -0.4f, -0.4f] },
        { 4, 7, [-5.7f, -1.9f, 1.9f, 5.7f, -5.7f, -1.9f, 1.9f], [16.4f, 16.4f, 16.4f, 16.4f, -0.4f, -0.4f, -0.4f] },
        // Three rows: 14 apart from 18.5; the short last row starts at the left.
        { 3, 8, [-3.5f, 0f, 3.5f, -3.5f, 0f, 3.5f, -3.5f, 0f], [18.5f, 18.5f, 18.5f, 4.5f, 4.5f, 4.5f, -9.5f, -9.5f] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Pits_stand_in_rows_centred_on_the_first_row(int columns, int pits, float[] xs, float[] zs)
    {
        using var f = new SceneFixture();
        f.BuildFull(columns, pits);

        Assert.Equal(pits, f.Scene.Count);
        for (int i = 0; i < pits; i++)
        {
            var p = f.Scene[i]._Pos;
            Assert.Equal(xs[i], p.X, 3);
            Assert.Equal(0f, p.Y, 3);
            Assert.Equal(zs[i], p.Z, 3);
        }
    }

    [Theory]
    [InlineData(2, 1, 540, 960)] [InlineData(3, 1, 540, 960)] [InlineData(6, 1, 540, 960)]
    [InlineData(2, 2, 540, 960)] [InlineData(3, 2, 540, 960)] [InlineData(4, 2, 540, 960)] [InlineData(5, 2, 540, 960)] [InlineData(6, 2, 540, 960)]
    [InlineData(2, 3, 540, 960)] [InlineData(3, 3, 540, 960)] [InlineData(4, 3, 540, 960)] [InlineData(5, 3, 540, 960)] [InlineData(6, 3, 540, 960)]
    [InlineData(6, 3, 540, 1170)] [InlineData(3, 3, 1280, 1024)]
    public void Every_layout_fits_between_the_title_and_the_tool_buttons_and_taps_find_their_pit(int columns, int rows, int width, int height)
    {
        using var f = new SceneFixture(width, height);
        f.BuildFull(columns, columns * rows);
        float top = height * PuzzleScene.TopBand, bottom = height * (1f - PuzzleScene.BottomBand);

        for (int i = 0; i < f.Scene.Count; i++)
        {
            var pit = f.Scene[i];
            var at = pit._Pos;
            float half = PitPrefab.Width * 0.5f;
            float back = at.Z - SceneLayout.PickDepthOffset + PitPrefab.Length * 0.5f;
            float front = at.Z - SceneLayout.PickDepthOffset - PitPrefab.Length * 0.5f;
            // The pit's four floor corners and the hat on its back place stay on screen, inside the band.
            Vector3[] corners =
            [
                new(at.X - half, 0, back), new(at.X + half, 0, back), new(at.X - half, 0, front), new(at.X + half, 0, front),
                pit._Points[0] + new Vector3(0, PuzzleScene.PersonTop - PitPrefab.Height, 0),
            ];
            foreach (var c in corners)
            {
                var s = f.ScreenOf(c);
                Assert.InRange(s.X, 0f, width);
                Assert.InRange(s.Y, top - 1f, bottom + 1f);
            }

            // A tap on the plate, and a tap on the head of the person on the back place (people stand smaller in low
            // views), both choose this pit.
            float person = PuzzleScene.PersonScale;
            Assert.Same(pit, f.Tap(f.ScreenOf(new Vector3(at.X, PitPrefab.Height, at.Z - SceneLayout.PickDepthOffset))));
            Assert.Same(pit, f.Tap(f.ScreenOf(pit._Points[0] + new Vector3(0, 2.1f * person, 0))));
            Assert.Same(pit, f.Tap(f.ScreenOf(pit._Points[3] + new Vector3(0, 1.0f * person, 0))));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_tutorial_finger_and_marks_land_on_the_first_levels_pits(int level)
    {
        using var f = new SceneFixture();
        GameParams._CurLv = level;
        var group = BottleGroup.Create();
        group.InitLevel();
        f.Scene.Sync2UI(group);

        for (int i = 0; i < 3; i++)
        {
            var pit = f.Scene[i];
            var at = pit._Pos;
            var left = f.ScreenOf(new Vector3(at.X - PitPrefab.Width * 0.5f, PitPrefab.Height, at.Z - SceneLayout.PickDepthOffset));
            var right = f.ScreenOf(new Vector3(at.X + PitPrefab.Width * 0.5f, PitPrefab.Height, at.Z - SceneLayout.PickDepthOffset));
            var backEdge = f.ScreenOf(new Vector3(at.X, PitPrefab.Height, at.Z - SceneLayout.PickDepthOffset + PitPrefab.Length * 0.5f));
            var frontEdge = f.ScreenOf(new Vector3(at.X, PitPrefab.Height, at.Z - SceneLayout.PickDepthOffset - PitPrefab.Length * 0.5f));

            // The finger (place "p2" at depth 0) points inside the pit.
            var finger = f.ScreenOf(new Vector3(pit._Center.X, pit._Center.Y, 0));
            Assert.InRange(finger.X, left.X, right.X);
            Assert.InRange(finger.Y, backEdge.Y, frontEdge.Y);

            // The mark ("p1" lowered by 5, depth 0) lands on the front half of the pit, where arriving people stand.
            var mark = f.ScreenOf(new Vector3(pit._Bottom.X, pit._Bottom.Y, 0));
            Assert.InRange(mark.X, left.X, right.X);
            Assert.InRange(mark.Y, (backEdge.Y + frontEdge.Y) * 0.5f, frontEdge.Y);
        }
    }

    [Fact]
    public void The_render_texture_covers_the_graph_in_screen_pixels_and_is_kept_while_the_size_holds()
    {
        using var f = new SceneFixture();
        UIConfig.SetContentScaleFactor(720, 1280, ScreenMatchMode.MatchWidthOrHeight);
        UIConfig.ApplyScreenSize(540, 960);
        var graph = new GGraph();
        graph.SetSize(720, 1280);
        var rt = RunManRenderTexture._inst!;

        rt.SetRenderImage(graph);
        var texture = rt._renderTexture!;
        Assert.Equal((540, 960), (rt._width, rt._height));
        Assert.Same(texture.Texture, graph.NativeTexture);

        rt.SetRenderImage(graph);
        Assert.Same(texture, rt._renderTexture);
        f.Frame();
        Assert.Same(texture, f.Host.Scenes.Find("RenderCamera")!.GetComponent<Camera>()!.TargetTexture);
    }
}
