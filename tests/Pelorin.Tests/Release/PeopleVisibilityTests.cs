using System.Numerics;
using Pelorin.Engine;
using Pelorin.Tests.Flow;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Release;

/// <summary>
/// In every layout the person standing behind another shows most of its body above the front one's hat: what the
/// camera puts between two places on screen against the height a whole person takes there.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class PeopleVisibilityTests
{
    [Theory]
    [InlineData(3, 3)]
    [InlineData(4, 8)]
    [InlineData(5, 10)]
    [InlineData(6, 12)]
    [InlineData(3, 9)]
    [InlineData(4, 12)]
    [InlineData(5, 15)]
    [InlineData(6, 17)]
    public void The_person_behind_shows_over_half_its_height_above_the_one_in_front(int columns, int pits)
    {
        using var s = new FlowSession(level: 3);
        var full = new int[pits][];
        for (int i = 0; i < pits; i++) full[i] = [1 + i % 15, 2 + i % 14, 3 + i % 13, 4 + i % 12];
        s.SetState(4, columns, full);
        s.Game.Step(2);

        var cam = RunManRenderTexture._inst!._camera!;
        var pit = s.Pit(0);
        float gap = Screen(cam, pit._Points[1]).Y - Screen(cam, pit._Points[0]).Y;
        float height = Screen(cam, pit._Points[0]).Y - Screen(cam, pit._Points[0] + new Vector3(0, PuzzleScene.PersonTop * PuzzleScene.PersonScale, 0)).Y;
        Assert.True(gap >= 0.5f * height, $"{columns} columns, {pits} pits: {gap:0.0} px between places for people {height:0.0} px tall");
    }

    static Vector3 Screen(Camera cam, Vector3 world) => cam.WorldToScreenPoint(world);
}
