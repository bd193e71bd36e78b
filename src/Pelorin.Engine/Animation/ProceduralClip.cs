using System.Numerics;

namespace Pelorin.Engine.Animation;

/// <summary>Which part of a bone's local pose a channel moves.</summary>
public enum BoneProperty
{
    PositionX, PositionY, PositionZ,
    /// <summary>Rotation about the bone's local axes, in degrees.</summary>
    RotationX, RotationY, RotationZ,
    /// <summary>Scale factors (1 is the model's own scale; the channel adds to 1).</summary>
    ScaleX, ScaleY, ScaleZ,
}

/// <summary>Shape of a channel's motion over one cycle.</summary>
public enum WaveShape
{
    Sine,
    /// <summary>|sin|: two bumps per cycle, for bobs and hops.</summary>
    Bounce,
    /// <summary>Grows steadily by the amplitude every cycle (a spin).</summary>
    Linear,
}

/// <summary>
/// One moving value of a clip: bone (by name), property, and offset + amplitude × wave(frequency × time + phase).
/// Frequency is in cycles per second; phase in cycles.
/// </summary>
public readonly record struct BoneChannel(string Bone, BoneProperty Property, WaveShape Shape, float Offset, float Amplitude, float Frequency, float Phase = 0f)
{
    public float Evaluate(float time)
    {
        float cycles = Frequency * time + Phase;
        float w = Shape switch
        {
            WaveShape.Bounce => MathF.Abs(MathF.Sin(cycles * MathF.PI)),
            WaveShape.Linear => cycles,
            _ => MathF.Sin(cycles * MathF.Tau),
        };
        return Offset + Amplitude * w;
    }
}

/// <summary>A bone's pose relative to its bind pose: added position, extra rotation, scale factors.</summary>
public struct BonePose
{
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Scale;

    public static BonePose Identity => new() { Rotation = Quaternion.Identity, Scale = Vector3.One };

    public static BonePose Blend(in BonePose a, in BonePose b, float t) => new()
    {
        Position = Vector3.Lerp(a.Position, b.Position, t),
        Rotation = Quaternion.Slerp(a.Rotation, b.Rotation, t),
        Scale = Vector3.Lerp(a.Scale, b.Scale, t),
    };
}

/// <summary>
/// A looping motion made of wave channels on named bones, so any model whose parts carry the bone names can
/// play it. Bones a model lacks are skipped.
/// </summary>
public sealed class ProceduralClip
{
    public ProceduralClip(string name, params BoneChannel[] channels)
    {
        Name = name;
        Channels = channels;
    }

    public string Name { get; }
    public IReadOnlyList<BoneChannel> Channels { get; }

    /// <summary>Writes the pose at <paramref name="time"/> for the bones in <paramref name="bones"/> order.</summary>
    internal void Sample(float time, int[] channelBones, Span<BonePose> pose)
    {
        for (int i = 0; i < pose.Length; i++) pose[i] = BonePose.Identity;
        Span<Vector3> euler = stackalloc Vector3[pose.Length];
        euler.Clear();
        for (int c = 0; c < Channels.Count; c++)
        {
            int b = channelBones[c];
            if (b < 0) continue;
            var ch = Channels[c];
            float v = ch.Evaluate(time);
            ref var p = ref pose[b];
            switch (ch.Property)
            {
                case BoneProperty.PositionX: p.Position.X += v; break;
                case BoneProperty.PositionY: p.Position.Y += v; break;
                case BoneProperty.PositionZ: p.Position.Z += v; break;
                case BoneProperty.RotationX: euler[b].X += v; break;
                case BoneProperty.RotationY: euler[b].Y += v; break;
                case BoneProperty.RotationZ: euler[b].Z += v; break;
                case BoneProperty.ScaleX: p.Scale.X += v; break;
                case BoneProperty.ScaleY: p.Scale.Y += v; break;
                case BoneProperty.ScaleZ: p.Scale.Z += v; break;
            }
        }
        const float toRad = MathF.PI / 180f;
        for (int i = 0; i < pose.Length; i++)
        {
            var e = euler[i];
            if (e != Vector3.Zero) pose[i].Rotation = Quaternion.CreateFromYawPitchRoll(e.Y * toRad, e.X * toRad, e.Z * toRad);
        }
    }
}
