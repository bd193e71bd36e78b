/*
 * Runs the animator on a bare tree of bones and checks state names and bone rotations after a
 * counted number of frames of 1/60 s. The constructor builds the tree and attaches the person
 * controller, and one test swaps in a small controller of its own. Tests set parameters first and
 * then run frames, because transitions are taken and poses written while a frame runs.
 */
using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Tests.Engine3D;

public sealed class AnimatorTests : IDisposable
{
    readonly HeadlessScene _scene = new();
    readonly Animator _animator;
    readonly GameObject _root;

    public AnimatorTests()
    {
        // The rig the person animations expect, nested under a skeleton root as a model would be.
        _root = _scene.Object("ManModel");
        var rig = new GameObject(_scene.Host, "bp_root", _root);
        // The inner object is made first, which gives the chain bp_root, Bip001, body; the head
        // and limbs then hang from body. No meshes are needed, as the tests read transforms alone.
        var body = new GameObject(_scene.Host, "body", new GameObject(_scene.Host, "Bip001", rig));
        body.Transform.LocalPosition = new Vector3(0, 0.42f, 0);
        foreach (var name in new[] { "head", "arm_l", "arm_r", "leg_l", "leg_r" }) new GameObject(_scene.Host, name, body);
        _animator = _root.AddComponent(new Animator { Controller = PersonAnimations.CreateController() });
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Meant for bones known to exist: a missing one comes back as null and fails where it is used.
    /// </summary>
    Transform Bone(string name) => _animator.GetBoneTransform(name)!;

    [Fact]
    public void Bones_are_found_by_name_at_any_depth()
    {
        foreach (var name in PersonAnimations.Bones) Assert.NotNull(_animator.GetBoneTransform(name));
        Assert.Same(_root.Find("bp_root/Bip001/body")!.Transform, Bone("body"));
    }

    [Fact]
    public void Run_swings_the_legs_and_fades_in_from_idle()
    {
        _scene.RunFrames(10);
        Assert.Equal("idle", _animator.CurrentStateName);
        float idleLeg = MathF.Abs(Bone("leg_l").LocalRotation.X);
        _animator.SetBool("run", true);
        // Three frames are 0.05 s, so the fade is still under way. CurrentStateName already gives
        // the state being entered, not the one being left.
        _scene.RunFrames(3);
        Assert.Equal("run", _animator.CurrentStateName);
        Assert.True(_animator.IsInTransition);
        Assert.InRange(_animator.TransitionWeight, 0.05f, 0.95f);
        _scene.RunFrames(30);
        Assert.False(_animator.IsInTransition);
        // Over a stride the legs swing well past anything idle does, and the left leg opposes the right.
        float maxSwing = 0, opposite = 0;
        for (int i = 0; i < 30; i++)
        {
            _scene.RunFrames(1);
            float l = Bone("leg_l").LocalRotation.X, r = Bone("leg_r").LocalRotation.X;
            maxSwing = MathF.Max(maxSwing, MathF.Abs(l));
            // The product is negative only while the legs are turned to opposite sides, and the
            // minimum keeps the strongest such moment.
            opposite = MathF.Min(opposite, l * r);
        }
        // For a turn about X, this quaternion part is the sine of half the angle, so 0.25 stands
        // for a swing of about 29 degrees.
        Assert.True(maxSwing > 0.25f && maxSwing > idleLeg + 0.2f);
        Assert.True(opposite < 0);
        _animator.SetBool("run", false);
        _scene.RunFrames(30);
        Assert.Equal("idle", _animator.CurrentStateName);
    }

    [Fact]
    public void A_fade_starts_from_the_pose_shown_and_ends_on_the_new_clip()
    {
        _animator.SetBool("run", true);
        _scene.RunFrames(60);
        var before = Bone("arm_r").LocalRotation;
        // The run flag stays set, so this also shows that a victory takes over from running.
        _animator.SetInteger("victory", 1);
        _scene.RunFrames(1);
        Assert.Equal("victory1", _animator.CurrentStateName);
        // One frame into a 0.25 s fade the arm is still close to where the run left it.
        Assert.True(Quaternion.Dot(before, Bone("arm_r").LocalRotation) > 0.97f);
        _scene.RunFrames(30);
        // Arms up: the right arm (+X side) turned well over 90 degrees about Z.
        var down = Vector3.Transform(-Vector3.UnitY, Bone("arm_r").LocalRotation);
        // A hanging arm points along -Y. A height of 0.3 means it has turned about 107 degrees or
        // more away from that.
        Assert.True(down.Y > 0.3f);
    }

    [Theory]
    [InlineData(1, "victory1")]
    [InlineData(2, "victory2")]
    [InlineData(3, "victory3")]
    public void Each_victory_number_plays_its_dance_and_zero_returns_to_idle(int victory, string state)
    {
        _animator.SetBool("run", true);
        _scene.RunFrames(5);
        _animator.SetInteger("victory", victory);
        _scene.RunFrames(40);
        Assert.Equal(state, _animator.CurrentStateName);
        Assert.Equal(victory, _animator.GetInteger("victory"));
        _animator.SetInteger("victory", 0);
        // The flag set at the start is still on, so it is cleared too; the figure is meant to end
        // in idle, not in a run.
        _animator.SetBool("run", false);
        _scene.RunFrames(40);
        Assert.Equal("idle", _animator.CurrentStateName);
    }

    [Fact]
    public void The_spin_turns_the_body_all_the_way_round()
    {
        _animator.SetInteger("victory", 2);
        var seen = new bool[4];
        for (int i = 0; i < 120; i++)
        {
            _scene.RunFrames(1);
            var f = Vector3.Transform(Vector3.UnitZ, Bone("body").LocalRotation);
            // Atan2 plus pi runs from 0 to two pi, and dividing by a quarter turn gives 0 to 4.
            // Facing +Z gives 2 and facing +X gives 3. The mask folds the end value 4 back to 0.
            int quadrant = (int)MathF.Floor((MathF.Atan2(f.X, f.Z) + MathF.PI) / (MathF.PI / 2)) & 3;
            seen[quadrant] = true;
        }
        // Quadrants 0 and 3 lie behind the figure, so swaying about the front would leave them
        // unseen.
        Assert.All(seen, Assert.True);
    }

    [Fact]
    public void Triggers_are_used_up_by_the_transition_they_fire()
    {
        var clip = new ProceduralClip("wave", new BoneChannel("arm_r", BoneProperty.RotationZ, WaveShape.Sine, 90, 0, 1));
        // The way into "wave" needs the trigger set and the way out needs it unset. Entering uses
        // the trigger up, so the way out is open on the very next frame; a trigger that stayed set
        // would hold the state in "wave".
        var controller = new AnimatorController("idle", PersonAnimations.Bones,
            [new("wave", AnimatorParameterType.Trigger)],
            [new("idle", PersonAnimations.Idle), new("wave", clip)],
            [new("idle", "wave", 0f, new AnimatorCondition("wave", ConditionMode.If)), new("wave", "idle", 0.1f, new AnimatorCondition("wave", ConditionMode.IfNot))]);
        _animator.Controller = controller;
        _animator.SetTrigger("wave");
        _scene.RunFrames(1);
        Assert.False(_animator.GetBool("wave"));
        Assert.Equal("wave", _animator.CurrentStateName);
        _scene.RunFrames(1);
        Assert.Equal("idle", _animator.CurrentStateName);
    }
}
