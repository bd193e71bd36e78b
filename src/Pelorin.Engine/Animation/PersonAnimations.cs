namespace Pelorin.Engine.Animation;

/// <summary>
/// The little person's motions and the graph that plays them. A person model names its parts with
/// <see cref="Bones"/>: "body" (the torso, parent of every other part, its origin at the hips), "head", "arm_l",
/// "arm_r" (origins at the shoulders, arms hanging down −Y), "leg_l", "leg_r" (origins at the hips, hanging down).
/// The model faces +Z, "arm_r" and "leg_r" on +X. Motions are sized for a person about 1 unit tall; scale the
/// model root for other sizes. Parameters: bool "run", int "victory" (0 none, 1 jump with arms up, 2 spin, 3 wave
/// and sway).
/// </summary>
public static class PersonAnimations
{
    public const string Body = "body", Head = "head", ArmL = "arm_l", ArmR = "arm_r", LegL = "leg_l", LegR = "leg_r";
    public static readonly string[] Bones = [Body, Head, ArmL, ArmR, LegL, LegR];

    static BoneChannel C(string bone, BoneProperty p, WaveShape s, float offset, float amp, float freq, float phase = 0) =>
        new(bone, p, s, offset, amp, freq, phase);

    const BoneProperty PY = BoneProperty.PositionY, RX = BoneProperty.RotationX, RY = BoneProperty.RotationY, RZ = BoneProperty.RotationZ, SY = BoneProperty.ScaleY;
    const WaveShape Sin = WaveShape.Sine, Hop = WaveShape.Bounce, Lin = WaveShape.Linear;

    /// <summary>Breathing and a slow sway.</summary>
    public static readonly ProceduralClip Idle = new("idle",
        C(Body, SY, Sin, 0, 0.02f, 0.6f), C(Body, RZ, Sin, 0, 2.5f, 0.3f), C(Head, RX, Sin, 0, 3f, 0.6f, 0.25f),
        C(ArmL, RZ, Sin, -6, 2f, 0.6f), C(ArmR, RZ, Sin, 6, 2f, 0.6f, 0.5f));

    /// <summary>Legs and arms swing in opposition, the body bobs on every step and leans forward.</summary>
    public static readonly ProceduralClip Run = new("run",
        C(LegL, RX, Sin, 0, 40, 2.2f), C(LegR, RX, Sin, 0, 40, 2.2f, 0.5f),
        C(ArmL, RX, Sin, 0, 45, 2.2f, 0.5f), C(ArmR, RX, Sin, 0, 45, 2.2f), C(ArmL, RZ, Sin, -10, 0, 1), C(ArmR, RZ, Sin, 10, 0, 1),
        C(Body, PY, Hop, 0, 0.06f, 2.2f), C(Body, RX, Sin, 8, 0, 1), C(Body, RY, Sin, 0, 6, 2.2f), C(Head, RX, Sin, -4, 2, 4.4f));

    /// <summary>Hops with both arms up, waving them.</summary>
    public static readonly ProceduralClip Victory1 = new("victory1",
        C(Body, PY, Hop, 0, 0.35f, 1.0f), C(ArmL, RZ, Sin, -150, 15, 2f), C(ArmR, RZ, Sin, 150, 15, 2f, 0.5f),
        C(LegL, RX, Sin, 0, 18, 1f), C(LegR, RX, Sin, 0, 18, 1f, 0.5f), C(Head, RX, Sin, -6, 4, 2f));

    /// <summary>Spins on the spot with arms out.</summary>
    public static readonly ProceduralClip Victory2 = new("victory2",
        C(Body, RY, Lin, 0, 360, 0.8f), C(ArmL, RZ, Sin, -85, 8, 1.6f), C(ArmR, RZ, Sin, 85, 8, 1.6f, 0.5f),
        C(Body, PY, Hop, 0, 0.08f, 1.6f), C(Head, RZ, Sin, 0, 8, 0.8f), C(LegL, RZ, Sin, -8, 4, 1.6f), C(LegR, RZ, Sin, 8, 4, 1.6f, 0.5f));

    /// <summary>Sways side to side waving one arm high.</summary>
    public static readonly ProceduralClip Victory3 = new("victory3",
        C(Body, RZ, Sin, 0, 10, 0.8f), C(Body, PY, Hop, 0, 0.04f, 0.8f), C(ArmR, RZ, Sin, 150, 25, 1.6f),
        C(ArmL, RZ, Sin, -20, 10, 0.8f), C(LegL, RZ, Sin, 0, 6, 0.8f), C(LegR, RZ, Sin, 0, 6, 0.8f), C(Head, RZ, Sin, 0, -8, 0.8f));

    /// <summary>The person's graph: idle ⇄ run on "run"; any state → victory N while "victory" = N; back to idle at 0.</summary>
    public static AnimatorController CreateController() => new(
        "idle", Bones,
        [new("run", AnimatorParameterType.Bool), new("victory", AnimatorParameterType.Int), new("speed", AnimatorParameterType.Float, 1f)],
        [new("idle", Idle), new("run", Run), new("victory1", Victory1), new("victory2", Victory2), new("victory3", Victory3)],
        [
            new(null, "victory1", 0.25f, new AnimatorCondition("victory", ConditionMode.Equals, 1)),
            new(null, "victory2", 0.25f, new AnimatorCondition("victory", ConditionMode.Equals, 2)),
            new(null, "victory3", 0.25f, new AnimatorCondition("victory", ConditionMode.Equals, 3)),
            new("victory1", "idle", 0.25f, new AnimatorCondition("victory", ConditionMode.NotEqual, 1)),
            new("victory2", "idle", 0.25f, new AnimatorCondition("victory", ConditionMode.NotEqual, 2)),
            new("victory3", "idle", 0.25f, new AnimatorCondition("victory", ConditionMode.NotEqual, 3)),
            new("idle", "run", 0.15f, new AnimatorCondition("run", ConditionMode.If)),
            new("run", "idle", 0.15f, new AnimatorCondition("run", ConditionMode.IfNot)),
        ]);
}
