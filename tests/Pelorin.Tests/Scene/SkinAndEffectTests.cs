/*
 * Checks how stored state arrays turn into pit models, person models and outfits, how the emblem
 * switch acts, and how the celebration effects reuse their objects. Preferences that must count at
 * start are written in the fixture's beforeStart callback, which runs after the store is attached
 * and before FasionConfig.Init. The tests then build a level and look at the scene objects, or
 * change FasionConfig and call the scene's Refash methods to carry the change to people and pits
 * already standing. The effect tests move the harness clock and compare object identity and
 * Instantiations to tell a reused object from a new one.
 */
using System.Numerics;
using Pelorin.Engine;
using Pelorin.Tests.Harness;
using RZCommon;

namespace Pelorin.Tests.Scene;

/// <summary>Skins chosen by the stored state arrays, the colour emblems, and the pooled celebration effects.</summary>
[Collection(GameCollection.Name)]
public sealed class SkinAndEffectTests
{
    /// <summary>
    /// The position of the entry equal to 1 picks the model: "[200,200,1,200]" has it at index 2
    /// and gives PitUI2, while index 0 gives the name without a number. With two such entries, as
    /// in "[200,1,1,200]", the first wins and gives PitUI1.
    /// </summary>
    [Theory]
    // stored pit states, person states, outfit states → pit model, person model, outfit worn (−1 none)
    [InlineData(null, null, null, "PitUI", "ManModel", -1)]
    [InlineData("[200,200,1,200]", null, null, "PitUI2", "ManModel", -1)]
    [InlineData(null, "[200,200,1]", "[200,1]", "PitUI", "ManModel2", 1)]
    [InlineData("[200,1,1,200]", "[200,1,200]", "[1,200]", "PitUI1", "ManModel1", 0)]
    // No state of 1: the first model, no outfit.
    [InlineData("[200,200,200,200]", "[0,0,0]", "[200,200]", "PitUI", "ManModel", -1)]
    // Empty text keeps the arrays in use; a mark beyond the model list is ignored.
    [InlineData("", "[200,200,200,1]", "", "PitUI", "ManModel", -1)]
    public void Stored_state_arrays_choose_the_models_and_the_outfit(string? pits, string? men, string? outfits, string pitModel, string manModel, int outfit)
    {
        using var f = new SceneFixture(beforeStart: () =>
        {
            // A null argument leaves its key unwritten, so that row tests the look with nothing
            // stored.
            if (pits != null) PreferenceStore.SetString(FasionConfig._PitStateKey, pits);
            if (men != null) PreferenceStore.SetString(FasionConfig._ManStateKey, men);
            if (outfits != null) PreferenceStore.SetString(FasionConfig._FasionStateKey, outfits);
        });
        // Pit 2 is empty, so the pit model is checked without people too. The person checks below
        // use the two people of pit 0, who differ in colour.
        f.Build(3, [1, 2, 0, 0], [3, 0, 0, 0], [0, 0, 0, 0]);

        Assert.Equal(outfit, FasionConfig.GetFasionIndex());
        for (int i = 0; i < f.Scene.Count; i++)
        {
            Assert.Equal(pitModel, f.Scene[i]._ModelName);
            Assert.Equal(pitModel, f.Scene[i]._Root!.GameObject.Name);
        }
        foreach (var man in f.Scene[0]._ManUIs)
        {
            Assert.Equal(manModel, man._ManStr);
            Assert.Equal(manModel, man._Go!.Name);
            var gos = man._FasionUI!._Gos;
            Assert.Equal(2, gos.Length);
            // An expected outfit of -1 equals no index, so both outfit objects must then be
            // inactive; with 1, gos[1] alone is active.
            for (int k = 0; k < gos.Length; k++) Assert.Equal(k == outfit, gos[k].ActiveSelf);
        }
    }

    /// <summary>
    /// On this 540 x 960 screen the orthographic size is 11 for the first row and 18 for the
    /// second. Before any scaling of the people, the same height therefore covers about 11 / 18 =
    /// 61 % as many pixels in the second, where the coarse mesh is expected.
    /// </summary>
    [Theory]
    // A single row of three stands close to the camera; six columns of 17 pits (the largest level) far away.
    [InlineData(3, 3, false)]
    [InlineData(6, 17, true)]
    public void Each_person_draws_in_one_piece_in_its_colours_and_coarse_when_small_on_screen(int columns, int pits, bool coarse)
    {
        using var f = new SceneFixture();
        f.BuildFull(columns, pits);
        f.Frame();
        // The mesh choice depends on the camera passed to MeshFor, so the test asks with the
        // people's render camera and not with the main one.
        var camera = RunManRenderTexture._inst!._camera!;
        var prefabs = ScenePrefabs.Current!;
        for (int i = 0; i < f.Scene.Count; i++)
            foreach (var man in f.Scene[i]._ManUIs)
            {
                var combined = man._Go!.GetComponent<CombinedMesh>()!;
                var output = combined.Output!;
                // Body and hat are parts of the one drawn mesh, each keeping its own material.
                Assert.Same(combined, man._Skin!.DrawnBy);
                var hat = man._Go.Find(PersonPrefab.EmblemPath)!.GetComponent<MeshRenderer>()!;
                Assert.Same(combined, hat.DrawnBy);
                Assert.Same(prefabs.EmblemMaterial(man._Color), hat.SharedMaterial);
                Assert.Equal(prefabs.BodyMaterial(man._Color).Color, man._ColorValue);
                Assert.Same(coarse ? output.CoarseMesh : output.Mesh, output.MeshFor(camera));
                // Integer form of "coarse has less than two thirds of the triangles". With 300
                // full triangles, 199 coarse ones pass (597 < 600) and 200 fail (600 < 600).
                Assert.True(output.CoarseMesh!.TriangleCount * 3 < output.Mesh!.TriangleCount * 2);
            }
    }

    [Fact]
    public void Unreadable_stored_states_are_logged_and_the_first_look_stays()
    {
        // The capture must exist before the fixture, because the stored text is read while the
        // fixture is being constructed.
        using var errors = new LogCapture();
        using var f = new SceneFixture(beforeStart: () => PreferenceStore.SetString(FasionConfig._PitStateKey, "[1,oops"));
        f.Build(3, [1, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]);

        Assert.Equal("PitUI", f.Scene[0]._ModelName);
        // The log entry has to name the key, so that a reader can tell which stored array could
        // not be read.
        Assert.Contains(errors.Errors, e => e.Contains(FasionConfig._PitStateKey));
    }

    [Fact]
    public void A_changed_skin_reloads_models_on_refresh_and_only_then()
    {
        using var f = new SceneFixture();
        f.Build(3, [1, 1, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]);
        var pit = f.Scene[0];
        var man = pit._ManUIs[0];

        // Nothing has changed since Build, so these calls must leave both load counts at the 1
        // that Build produced.
        f.Scene.RefashPitModel();
        f.Scene.RefashManModel();
        Assert.Equal(1, pit.ModelLoads);
        Assert.Equal(1, man.ModelLoads);

        // The arrays in use are replaced directly, without going through the store, and the Refash
        // calls pick them up. The 1 now stands at index 3 for pits, 1 for people and 0 for
        // outfits, hence PitUI3, ManModel1 and _Gos[0] below.
        FasionConfig._PitStates = [200, 200, 200, 1];
        FasionConfig._ManStates = [200, 1, 200];
        FasionConfig._FasionStates = [1, 200];
        f.Scene.RefashPitModel();
        f.Scene.RefashManModel();
        f.Scene.RefashFasion();

        Assert.Equal(2, pit.ModelLoads);
        Assert.Equal("PitUI3", pit._Root!.GameObject.Name);
        Assert.Equal(2, man.ModelLoads);
        Assert.Equal("ManModel1", man._Go!.Name);
        // Both the pit and the person got new models, so the person must still stand on the pit's
        // first place.
        Assert.Equal(pit._Points[0], man._Root!.Position);
        Assert.True(man._FasionUI!._Gos[0].ActiveSelf);
        // The person in slot 0 has colour 1, and the newly loaded model must be given that
        // colour's material again.
        Assert.Equal(f.Host.Resources.Load<Material>("mats/1"), man._Skin!.SharedMaterial);
    }

    [Fact]
    public void Every_colour_has_its_own_emblem_shown_unless_switched_off()
    {
        using var f = new SceneFixture();
        var pits = new int[Bottle.ColorCount][];
        // Colours count from 1 because 0 marks an empty slot, so colour c goes to pit c - 1 as its
        // single person.
        for (int c = 1; c <= Bottle.ColorCount; c++) pits[c - 1] = [c, 0, 0, 0];
        f.Build(6, pits);

        var meshes = new HashSet<Mesh>();
        var names = new HashSet<string>();
        for (int i = 0; i < f.Scene.Count; i++)
        {
            var man = f.Scene[i]._ManUIs[0];
            var emblem = man._Go!.Find(PersonPrefab.EmblemPath)!.GetComponent<MeshRenderer>()!;
            Assert.True(emblem.Enabled);
            Assert.True(emblem.Mesh!.TriangleCount > 0);
            meshes.Add(emblem.Mesh);
            names.Add(EmblemShapes.NameOf(man._Color));
            // The hat stands out from the body in brightness, so it reads in greyscale too.
            Assert.NotEqual(man._Skin!.SharedMaterial, emblem.SharedMaterial);
        }
        // Sets drop duplicates, so a full count shows that no two colours share an emblem mesh or
        // a name.
        Assert.Equal(Bottle.ColorCount, meshes.Count);
        Assert.Equal(Bottle.ColorCount, names.Count);

        FasionConfig.SetEmblemsOn(false);
        f.Scene.RefashFasion();
        // The fallback is 1, so reading 0 shows that the switch was really written to the store.
        Assert.Equal(0, PreferenceStore.GetInt(FasionConfig.EmblemKey, 1));
        for (int i = 0; i < f.Scene.Count; i++)
            Assert.False(f.Scene[i]._ManUIs[0]._Go!.Find(PersonPrefab.EmblemPath)!.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void The_emblem_switch_is_read_from_the_store()
    {
        // The switch is off before the level is built, so the emblem must be hidden from the
        // start, without a call to RefashFasion.
        using var f = new SceneFixture(beforeStart: () => PreferenceStore.SetInt(FasionConfig.EmblemKey, 0));
        f.Build(3, [7, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]);

        Assert.False(FasionConfig._EmblemsOn);
        Assert.False(f.Scene[0]._ManUIs[0]._Go!.Find(PersonPrefab.EmblemPath)!.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void Fireworks_come_from_the_pool_and_make_their_asset_once_per_object()
    {
        using var f = new SceneFixture();
        var a = LiHua.Play(1, 5, 2, 10, 10)!;
        var b = LiHua.Play(-4, 5, 9, 10, 10)!;

        // The first firework is still playing when the second starts, so the two cannot share an
        // object.
        Assert.NotSame(a, b);
        var bursts = PitAndPeopleTests.Fireworks(f);
        Assert.Equal(2, bursts.Count);
        Assert.Contains(bursts, g => g.Transform.Position == new Vector3(1, 5, 2));
        Assert.Contains(bursts, g => g.Transform.Position == new Vector3(-4, 5, 9));
        Assert.All(bursts, g => Assert.Equal(new Vector3(10, 10, 10), g.Transform.LocalScale));
        f.Frame(2);
        Assert.All(bursts, g => Assert.Contains(EffectSystems.Collect(g), ps => ps.ParticleCount > 0));

        // Both fireworks are past their lifetime here and can be taken again. Which of the two
        // comes back is left open. Its Instantiations staying at 1, with two live "firework"
        // roots, shows that neither an asset nor a third object was made.
        f.Harness.AdvanceSeconds(LiHua.Lifetime + 0.1);
        var again = LiHua.Play(0, 5, 0, 10, 10)!;
        Assert.True(ReferenceEquals(again, a) || ReferenceEquals(again, b));
        Assert.Equal(1, again.Instantiations);
        Assert.Equal(2, f.Host.Scenes.Roots.Count(g => g.Name == "firework" && !g.IsDestroyed));
    }

    [Fact]
    public void Two_wins_within_thirty_seconds_take_a_second_pair_of_confetti()
    {
        using var f = new SceneFixture();
        var left = Victory_Left.Play(0, -640, 1, 1)!;
        var right = Victory_Right.Play(720, -640, 1, 1)!;
        Assert.True(left.IsShowing && right.IsShowing);
        var stage = UIEffectStage.Current!.Root;
        Assert.Equal(new Vector3(720, -640, 0), right.Root!.LocalPosition);
        Assert.Same(stage, right.Root.GameObject.Parent);

        // At 10 s the first pair is still showing, so the second win needs another left object.
        f.Harness.AdvanceSeconds(10);
        var left2 = Victory_Left.Play(0, -640, 1, 1)!;
        Assert.NotSame(left, left2);
        Assert.Equal(1, left2.Instantiations);

        // The clock reaches 10 + Lifetime - 9, which is Lifetime + 1. The first pair ended one
        // second ago, while left2, started at 10 s, has 9 s to go.
        f.Harness.AdvanceSeconds(VictoryEffect.Lifetime - 9);
        Assert.False(left.IsShowing);
        Assert.False(right.IsShowing);
        Assert.True(left2.IsShowing);

        // The left object from the first win is free and left2 is still busy, so this call must
        // return the first one with its asset kept.
        var left3 = Victory_Left.Play(0, -640, 1, 1)!;
        Assert.Same(left, left3);
        Assert.Equal(1, left3.Instantiations);
    }
}
