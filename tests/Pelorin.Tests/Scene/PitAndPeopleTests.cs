/*
 * Tests how the scene places, picks, moves, highlights, completes and reuses pits and people. Each
 * test builds its own SceneFixture, where an array gives one pit's slots from the back place to
 * the front, with a colour number for a person and 0 for an empty slot. MoveAll changes the pits'
 * lists at once, while the walking takes many later frames, so lists can be checked straight away
 * but resting places only when the walk is over. Sounds, vibrations and win checks are read from
 * the fixture's Heard log.
 */
using System.Numerics;
using Pelorin.Engine;
using Pelorin.Tests.Harness;
using RZCommon;

namespace Pelorin.Tests.Scene;

/// <summary>Building pits and people, the nearest pit, moves with runner reassignment, highlight and completion.</summary>
[Collection(GameCollection.Name)]
public sealed class PitAndPeopleTests
{
    /// <summary>
    /// Heard lines are the message name, a colon and the payload, so these strings must match that
    /// form exactly.
    /// </summary>
    const string Walk = "PlayLoopSound:" + Man3DCtrl.WalkSound;
    const string WalkStop = "StopLoopSound:" + Man3DCtrl.WalkSound;

    [Fact]
    public void A_pit_stands_its_people_on_the_places_of_their_slots()
    {
        using var f = new SceneFixture();
        f.Build(3, [1, 1, 0, 0], [2, 3, 4, 5], [0, 0, 0, 0]);

        var pit = f.Scene[0];
        // Only filled slots get a person: [1, 1, 0, 0] gives two people, on places 0 and 1.
        Assert.Equal(2, pit._ManUIs.Count);
        Assert.Equal(pit._Points[0], pit._ManUIs[0]._Root!.Position);
        Assert.Equal(pit._Points[1], pit._ManUIs[1]._Root!.Position);
        Assert.Equal([1, 1, 0, 0], new[] { pit[0], pit[1], pit[2], pit[3] });
        Assert.True(pit._HavePit);
        Assert.False(pit._FillColor);
        // The top person is the one in the last filled slot, here the 5 of [2, 3, 4, 5].
        Assert.Equal(5, f.Scene[1].GetTopMan()!._Color);
        // _HavePit is about people, not about the pit's existence: pit 2 is built but empty, so it
        // is false.
        Assert.False(f.Scene[2]._HavePit);
        // Places run from the back of the pit towards the camera; the pick point (z − 5) is the pit's middle.
        Assert.True(pit._Points[0].Z > pit._Points[3].Z);
        // With four places in a row, the middle lies half-way between places 1 and 2.
        Assert.Equal(pit._Pos.Z - SceneLayout.PickDepthOffset, (pit._Points[1].Z + pit._Points[2].Z) * 0.5f, 3);
    }

    [Fact]
    public void The_nearest_pit_is_measured_from_five_in_front_of_its_position_and_ties_keep_the_first()
    {
        using var f = new SceneFixture();
        f.Build(3, [1, 0, 0, 0], [2, 0, 0, 0], [3, 0, 0, 0]);
        // Pit 1 stands at x = 0 and pit 0 at x = -3.5, so the point at -1.75 below is equally far
        // from both.
        var a = f.Scene[0]._Pos;

        Assert.Same(f.Scene[0], f.Scene.MinPosCylinder(new Vector3(a.X, 0, a.Z - 5)));
        // Right at a pit's position, its neighbour's middle is no nearer: the depth offset decides.
        Assert.Same(f.Scene[1], f.Scene.MinPosCylinder(new Vector3(0, 0, a.Z - 5)));
        // Half-way between pits 0 and 1: the first in pit order wins.
        Assert.Same(f.Scene[0], f.Scene.MinPosCylinder(new Vector3(-1.75f, 0, a.Z - 5)));
        // Far away still picks the nearest; beyond the bound nothing.
        Assert.Same(f.Scene[2], f.Scene.MinPosCylinder(new Vector3(500, 0, 0)));
        // A caller has to expect null: a point 500 away still finds a pit, but one 20000 away lies
        // outside the search bound.
        Assert.Null(f.Scene.MinPosCylinder(new Vector3(20000, 0, 0)));
    }

    [Fact]
    public void Three_people_into_an_empty_pit_flash_it_once_and_sound_the_walk_once()
    {
        using var f = new SceneFixture();
        f.Build(3, [1, 1, 1, 0], [0, 0, 0, 0], [2, 2, 2, 2]);
        var source = f.Scene[0];
        var target = f.Scene[1];
        // Kept from before the move, because the flash must bring the plate back to exactly this
        // colour.
        var plateBefore = target._BottomColorMat!.Color;

        // The result is the number of people moved. The source already counts as empty and the
        // target as holding three, although nobody has arrived yet.
        Assert.Equal(3, f.Scene.MoveAll(source, target));
        Assert.False(source._HavePit);
        Assert.Equal(3, target._ManUIs.Count);
        Assert.True(target._ManActing);
        Assert.True(f.Scene._MoveAction);

        // One flash: about 40 frames up to the people's colour, 40 back, then the plate rests.
        var body = target._ManUIs[0]._ColorValue;
        f.Frame(40);
        Assert.Equal(1f, target._ToColorValue, 2);
        Assert.Equal(body, target._BottomColorMat.Color);
        int frames = 40;
        // Counts on from the 40 frames already run. A flash started again by a later runner would
        // push the total past 82.
        while (!target._IsColorChangeOK && frames < 200) { f.Frame(); frames++; }
        Assert.InRange(frames, 80, 82);
        Assert.Equal(plateBefore, target._BottomColorMat.Color);
        // Twenty more quiet frames show that no second flash follows.
        f.Frame(20);
        Assert.Equal(0f, target._ToColorValue);

        Assert.True(f.UntilStill());
        f.Frame();
        // Three walkers share one walking sound, started once and stopped once.
        Assert.Equal(1, f.Heard.Count(Walk));
        Assert.Equal(1, f.Heard.Count(WalkStop));
        Assert.True(f.Heard.Lines.IndexOf(Walk) < f.Heard.Lines.IndexOf(WalkStop));
        // The target asked for the win check once, when its last arrival stopped; the source never did.
        Assert.Equal(1, f.Heard.Count("CheckMainGameOver"));
        for (int i = 0; i < 3; i++)
        {
            var man = target._ManUIs[i];
            Assert.False(man._Run);
            Assert.Equal(target._Points[i], man._Root!.Position);
            // Whoever arrives also turns back from the walking direction to the resting one.
            Assert.Equal(Quaternion.Identity, man._Root.Rotation);
        }
    }

    [Fact]
    public void A_selection_fades_in_over_forty_frames_and_stays_until_it_fades_back()
    {
        using var f = new SceneFixture();
        f.Build(3, [4, 4, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]);
        var pit = f.Scene[0];
        var old = pit._BottomOldColor;
        var top = pit.GetTopMan()!._ColorValue;

        pit.SetBottomColor();
        f.Frame(20);
        // The fade moves by 1/40 a frame, so 20 frames bring it half-way.
        Assert.Equal(0.5f, pit._ToColorValue, 3);
        Assert.NotEqual(old, pit._BottomColorMat!.Color);
        // That makes 41 frames, one past the full fade, which leaves room for rounding in the sum.
        f.Frame(21);
        Assert.True(pit._IsColorChangeOK);
        Assert.Equal(top, pit._BottomColorMat.Color);
        // The plate draws as part of the pit's one mesh: the drawn plate takes the highlight too.
        var plate = pit._Root!.GameObject.Find("color")!.GetComponent<MeshRenderer>()!;
        var combined = pit._Root.GameObject.GetComponent<CombinedMesh>()!;
        Assert.Same(combined, plate.DrawnBy);
        // Baked by hand so that the combined colours are up to date before they are read.
        combined.Bake();
        // The plate's vertices are the last ones in the combined mesh, so the total less the
        // plate's own count is the index of its first vertex: 500 in all with 24 for the plate
        // would give 476.
        int plateStart = combined.Output!.Mesh!.Vertices.Length - plate.Mesh!.Vertices.Length;
        Assert.Equal(top, combined.Output.Mesh.Colors[plateStart]);
        f.Frame(30);
        Assert.Equal(top, pit._BottomColorMat.Color);

        pit.ResetBottomColor();
        // After 39 frames the fade back is just short of its end, and two more complete it.
        f.Frame(39);
        Assert.False(pit._IsColorChangeOK);
        f.Frame(2);
        Assert.True(pit._IsColorChangeOK);
        Assert.Equal(old, pit._BottomColorMat.Color);
    }

    [Fact]
    public void Runners_swap_so_the_one_nearest_by_path_takes_the_lower_place()
    {
        using var f = new SceneFixture();
        // Pit 3 stands in front of pit 0: its top person (front place) is the farthest from pit 0's back places.
        f.Build(3, [0, 0, 0, 0], [2, 0, 0, 0], [3, 0, 0, 0], [1, 1, 1, 0], [4, 0, 0, 0], [5, 0, 0, 0]);
        var source = f.Scene[3];
        var target = f.Scene[0];
        // _ManUIs runs from the back place to the front, so index 0 is the bottom person and index
        // 2 the top one.
        var bottom = source._ManUIs[0];
        var middle = source._ManUIs[1];
        var top = source._ManUIs[2];

        f.Scene.MoveAll(source, target);

        // The bottom person stands nearest to pit 0 and gets its place 0, the top one place 2, so
        // the group keeps its order.
        Assert.Equal([bottom, middle, top], target._ManUIs);
        Assert.Equal(target._Points[0], bottom._TargetPos);
        Assert.Equal(target._Points[1], middle._TargetPos);
        Assert.Equal(target._Points[2], top._TargetPos);
        Assert.True(f.UntilStill());
        for (int i = 0; i < 3; i++) Assert.Equal(target._Points[i], target._ManUIs[i]._Root!.Position);
    }

    [Fact]
    public void People_walk_round_the_pits_between_and_never_through_them()
    {
        using var f = new SceneFixture();
        // Pit 1 is full and stands in the straight line from pit 0 to pit 2, so the walkers have
        // to go round it.
        f.Build(3, [1, 1, 0, 0], [2, 2, 2, 2], [0, 0, 0, 0]);
        var between = f.Scene[1]._Pos;
        // A copy, because the move takes these people out of the source pit's own list.
        var walkers = new List<ManUI>(f.Scene[0]._ManUIs);
        f.Scene.MoveAll(f.Scene[0], f.Scene[2]);

        for (int frame = 0; frame < 900 && f.Scene._MoveAction; frame++)
        {
            f.Frame();
            foreach (var man in walkers)
            {
                // The pit is tested as a box of its width and length, centred on its middle, which
                // lies PickDepthOffset in front of its position.
                var p = man._Root!.Position;
                bool inside = MathF.Abs(p.X - between.X) < PitPrefab.Width * 0.5f
                    && MathF.Abs(p.Z - (between.Z - SceneLayout.PickDepthOffset)) < PitPrefab.Length * 0.5f;
                Assert.False(inside, $"frame {frame}: walker at {p} crosses pit 1");
            }
        }
        // Tells a finished walk from a loop that merely ran out of its 900 frames.
        Assert.False(f.Scene._MoveAction);
        Assert.Equal(walkers, f.Scene[2]._ManUIs);
        Assert.True(Vector3.Distance(walkers[0]._Root!.Position, walkers[1]._Root!.Position) >= PitPrefab.PlaceGap - 0.01f);
    }

    [Fact]
    public void A_completed_pit_bursts_and_buzzes_while_others_still_walk()
    {
        using var f = new SceneFixture();
        // Pit 1 completes with one short step; pit 3's people have the long way round to pit 5.
        f.Build(3, [1, 0, 0, 0], [1, 1, 1, 0], [2, 2, 0, 0], [3, 3, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]);
        // The long walk starts first and must still be going when the short one completes its pit.
        f.Scene.MoveAll(f.Scene[3], f.Scene[5]);
        f.Scene.MoveAll(f.Scene[0], f.Scene[1]);

        Assert.True(f.Scene[1]._ManActing);
        bool burst = false;
        for (int i = 0; i < 600 && !burst; i++)
        {
            f.Frame();
            burst = f.Heard.Count("SetVibrator:15,170") > 0;
        }
        Assert.True(burst);
        Assert.True(f.Scene._MoveAction, "pit 5's people are still on their way");
        Assert.Equal(1, f.Heard.Count("PlayClipSound:" + PitUI.FullSound));
        // Only pit 1 has asked for the win check so far; pit 5 is still waiting for its people.
        Assert.Equal(1, f.Heard.Count("CheckMainGameOver"));
        Assert.True(f.Scene[1].CheckFill());
        Assert.Single(Fireworks(f), fx => Vector3.Distance(fx.Transform.Position, f.Scene[1]._TopBom) < 1e-3f);
    }

    [Fact]
    public void Returned_pits_and_people_keep_their_models_and_leave_the_view()
    {
        using var f = new SceneFixture();
        f.Build(3, [1, 2, 3, 4], [5, 5, 0, 0], [0, 0, 0, 0]);
        var pit = f.Scene[0];
        var man = pit._ManUIs[0];
        var pitModel = pit._Root;
        var manModel = man._Go;

        f.Scene.ClearCylinder();
        // A cleared pit's model is moved far out of view instead of being destroyed, while a
        // person's model is switched off.
        Assert.Equal(new Vector3(999999f), pitModel!.Position);
        Assert.False(manModel!.ActiveSelf);

        f.Build(3, [1, 2, 3, 4], [5, 5, 0, 0], [0, 0, 0, 0]);
        // The second build has the same layout, so a load count still at 1 shows that the models
        // were reused.
        for (int i = 0; i < f.Scene.Count; i++) Assert.Equal(1, f.Scene[i].ModelLoads);
        foreach (var m in f.Scene[0]._ManUIs.Concat(f.Scene[1]._ManUIs))
        {
            Assert.Equal(1, m.ModelLoads);
            Assert.True(m._Go!.ActiveSelf);
        }
        // Searches the whole scene, since a reused pit may come back at another index.
        Assert.Contains(f.Scene.Cast(), p => ReferenceEquals(p._Root, pitModel));
    }

    [Fact]
    public void The_victory_dance_is_one_of_three_for_everybody()
    {
        using var f = new SceneFixture();
        f.Build(3, [1, 1, 1, 1], [2, 2, 2, 2], [0, 0, 0, 0]);
        // Thirty rounds make a missed dance very unlikely: with even picks the chance is about 3 ×
        // (2/3)^30, or 0.000016.
        var seen = new HashSet<int>();
        for (int round = 0; round < 30; round++)
        {
            f.Scene.SetVictory();
            var dance = f.Scene[0]._ManUIs[0]._ManCtrl!.GetInteger("victory");
            Assert.InRange(dance, 1, 3);
            Assert.All(f.Scene[1]._ManUIs, m => Assert.Equal(dance, m._ManCtrl!.GetInteger("victory")));
            seen.Add(dance);
        }
        Assert.Equal(3, seen.Count);
    }

    /// <summary>
    /// Finds live fireworks by object name. The limit on x leaves out those standing far outside
    /// the scene, where unused models are parked.
    /// </summary>
    internal static List<GameObject> Fireworks(SceneFixture f) =>
        f.Host.Scenes.Roots.Where(g => g.Name == "firework" && !g.IsDestroyed && g.Transform.Position.X < 1000f).ToList();
}

static class SceneExtensions
{
    /// <summary>
    /// Yields the pits in index order through Count and the indexer, so that collection asserts can
    /// be used on the scene.
    /// </summary>
    public static IEnumerable<PitUI> Cast(this Man3DCtrl scene)
    {
        for (int i = 0; i < scene.Count; i++) yield return scene[i];
    }
}
