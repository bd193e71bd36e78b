using Pelorin.Tests.Flow;
using Pelorin.Tests.Harness;
using Pelorin.UI;

namespace Pelorin.Tests.Landscape;

/// <summary>
/// A landscape screen lays the pits out in long rows across its whole width, every pit on screen and tappable clear
/// of the HUD; a portrait screen keeps the level's own columns.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class LandscapeLayoutTests
{
    static int[][] Pits(int count)
    {
        var pits = new int[count][];
        for (int i = 0; i < count; i++) pits[i] = i < count - 2 ? [1 + i % 4, 1 + (i + 1) % 4] : [];
        return pits;
    }

    [Theory]
    [InlineData(1280, 720, 6, 1)]
    [InlineData(1280, 720, 10, 1)]
    [InlineData(1280, 720, 14, 2)]
    [InlineData(1920, 1080, 9, 1)]
    [InlineData(2560, 1080, 14, 2)]
    [InlineData(540, 960, 6, 2)] // portrait: the level's three columns
    public void Pits_stand_in_rows_that_fit_the_screen_and_each_is_tappable(int width, int height, int count, int rows)
    {
        using var s = new FlowSession();
        s.Game.Backend.Resize(width, height);
        s.Game.Step(2);
        s.SetState(2, 3, Pits(count));
        Assert.True(s.SettleWalking());
        s.Game.Step(2);

        var depths = new HashSet<float>();
        float left = float.MaxValue, right = float.MinValue;
        for (int i = 0; i < count; i++)
        {
            depths.Add(MathF.Round(s.Pit(i)._Pos.Z, 2));
            Assert.True(s.Window!.TryTapPoint(i, out var at), $"pit {i} has a point a tap reaches");
            Assert.InRange(at.X, 0, width);
            Assert.InRange(at.Y, 0, height);
            left = MathF.Min(left, at.X);
            right = MathF.Max(right, at.X);
        }
        Assert.Equal(rows, depths.Count);
        if (width > height)
        {
            // The row spreads wider than the portrait design's column would be at this height.
            float column = UIConfig.DesignWidth * GRoot.Instance!.Viewport.Scale;
            Assert.True(right - left > column * 0.9f || count <= 4, $"row spans {right - left:0} px, the column is {column:0} px");
        }
    }

    [Theory]
    [InlineData(6, 6, 11f)]
    [InlineData(10, 10, 11.8f)] // the longest single row widens the view a little
    [InlineData(11, 6, 14.9f)]
    [InlineData(14, 7, 14.9f)]
    public void Wide_rows_and_the_view_that_holds_them(int count, int columns, float orthoAt16By9)
    {
        Assert.Equal(columns, SceneLayout.WideColumns(count));
        Assert.Equal(orthoAt16By9, SceneLayout.WideOrthoSize(columns, count, 16f / 9f), 1);
        // A narrower landscape screen (4:3) widens the view rather than cut the row's ends.
        float halfWidth = SceneLayout.WideOrthoSize(columns, count, 4f / 3f) * 4f / 3f;
        Assert.True(halfWidth >= (columns - 1) * SceneLayout.PitSpacing(columns) / 2f + SceneLayout.PitSpacing(columns));
    }
}
