using System.Numerics;
using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// The particle effects, made at a tenth of their size in the scene the way effect assets are authored (the pit
/// firework plays at scale 10), and the confetti in UI units (design pixels, y up).
/// </summary>
public static class EffectPrefabs
{
    static readonly Color4[] Party =
    [
        new(255, 94, 120), new(255, 200, 60), new(90, 196, 255), new(140, 226, 120), new(190, 130, 255), new(255, 255, 255),
    ];

    static readonly Color4[] FadeOut = [Color4.White, Color4.White, new(255, 255, 255, 0)];

    /// <summary>The pit-complete firework: a burst of stars and a ring of sparks.</summary>
    public static GameObject Firework(EngineHost host)
    {
        var root = new GameObject(host, "firework");
        var stars = new GameObject(host, "stars", root).AddComponent(new ParticleSystem
        {
            Duration = 1.2f, MaxParticles = 110, Shape = ParticleShape.Sphere, ShapeRadius = 0.02f,
            StartLifetime = new MinMax(0.8f, 1.4f), StartSpeed = new MinMax(0.5f, 1f), StartSize = new MinMax(0.06f, 0.11f),
            StartRotation = new MinMax(0, 360), AngularVelocity = new MinMax(-360, 360), GravityModifier = 0.05f, Drag = 1.6f,
            StartColors = Party, ColorOverLifetime = FadeOut, SizeOverLifetime = [0.4f, 1f, 0.5f], Look = ParticleLook.Star,
        });
        stars.Bursts.Add(new ParticleBurst(0f, 80));
        var sparks = new GameObject(host, "sparks", root).AddComponent(new ParticleSystem
        {
            Duration = 1.2f, MaxParticles = 60, Shape = ParticleShape.Circle, ShapeRadius = 0.03f,
            StartLifetime = new MinMax(0.5f, 0.9f), StartSpeed = new MinMax(0.7f, 1.1f), StartSize = new MinMax(0.03f, 0.05f),
            GravityModifier = 0.02f, Drag = 2f, StartColors = [new(255, 240, 180), new(255, 255, 255)], ColorOverLifetime = FadeOut,
            Look = ParticleLook.Dot,
        });
        sparks.Bursts.Add(new ParticleBurst(0.05f, 40));
        return root;
    }

    /// <summary>Sparkling stars (the coin twinkle): a few stars that pop and fade in place.</summary>
    public static GameObject Sparkles(EngineHost host)
    {
        var root = new GameObject(host, "sparkles");
        var ps = root.AddComponent(new ParticleSystem
        {
            Duration = 1.5f, Looping = true, MaxParticles = 24, Shape = ParticleShape.Sphere, ShapeRadius = 0.06f,
            StartLifetime = new MinMax(0.4f, 0.8f), StartSpeed = new MinMax(0f, 0.02f), StartSize = new MinMax(0.03f, 0.06f),
            StartRotation = new MinMax(0, 360), EmissionRate = 10, StartColors = [new(255, 246, 190), Color4.White],
            ColorOverLifetime = [new(255, 255, 255, 0), Color4.White, new(255, 255, 255, 0)], SizeOverLifetime = [0.2f, 1f, 0.2f],
            Look = ParticleLook.Star,
        });
        ps.Play();
        return root;
    }

    /// <summary>
    /// Confetti from one side of the screen, in UI units: shoots up and inwards (towards +x for the left edge,
    /// −x for the right), then flutters down.
    /// </summary>
    public static GameObject Confetti(EngineHost host, bool fromLeft)
    {
        var root = new GameObject(host, fromLeft ? "Victory_Left" : "Victory_Right");
        var ps = new GameObject(host, "confetti", root).AddComponent(new ParticleSystem
        {
            Duration = 1.6f, MaxParticles = 220, Shape = ParticleShape.Cone, ConeAngle = 22, ShapeRadius = 20f,
            StartLifetime = new MinMax(2.6f, 3.6f), StartSpeed = new MinMax(900f, 1500f), StartSize = new MinMax(16f, 26f),
            StartRotation = new MinMax(0, 360), AngularVelocity = new MinMax(-300, 300), GravityModifier = 70f, Drag = 1.4f,
            StartColors = Party, ColorOverLifetime = FadeOut, Look = ParticleLook.Confetti,
        });
        ps.Bursts.Add(new ParticleBurst(0f, 110));
        ps.Bursts.Add(new ParticleBurst(0.35f, 60));
        ps.Bursts.Add(new ParticleBurst(0.7f, 40));
        // The cone opens along +Y: lean it towards the middle of the screen.
        float lean = (fromLeft ? -1f : 1f) * 35f * MathF.PI / 180f;
        ps.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, lean);
        return root;
    }
}
