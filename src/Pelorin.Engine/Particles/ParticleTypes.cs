using System.Numerics;

namespace Pelorin.Engine.Particles;

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>Inside a ball, flying outwards.</summary>
    Sphere,
    /// <summary>The upper half of a ball (+Y), flying outwards.</summary>
    Hemisphere,
    /// <summary>From a disc of the shape radius, flying up (+Y) within the cone angle.</summary>
    Cone,
    /// <summary>On a flat circle in the XZ plane, flying outwards along it.</summary>
    Circle,
}

/// <summary>How each particle looks on screen.</summary>
public enum ParticleLook
{
    /// <summary>A soft round dot.</summary>
    Dot,
    Square,
    /// <summary>A five-pointed star.</summary>
    Star,
    /// <summary>A paper rectangle (twice as long as wide) that spins and flutters.</summary>
    Confetti,
}

/// <summary>A value drawn uniformly between two bounds.</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public static implicit operator MinMax(float constant) => new(constant, constant);
    public float Sample(Random random) => Min + (float)random.NextDouble() * (Max - Min);
}

/// <summary>A burst of <see cref="Count"/> particles at <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>One live particle, simulated in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    /// <summary>Spin about the view axis, degrees.</summary>
    public float Rotation;
    public float AngularVelocity;
    /// <summary>Scale of the emitter when the particle was born (gravity and drag follow it).</summary>
    public float Scale;
    public float Seed;
    public Color4 StartColor;

    /// <summary>Age as a fraction of the lifetime, 0 to 1.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
