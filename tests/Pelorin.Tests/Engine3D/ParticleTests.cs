/*
 * Checks particle emission, motion, pool limits and lifetime curves by playing a system for a
 * counted number of frames and then reading its particles. Make supplies common defaults, lets the
 * test override them and only then attaches the system to an object at (3, 1, 0). The frame counts
 * are chosen around 60 frames to a second.
 */
using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.Tests.Engine3D;

public sealed class ParticleTests : IDisposable
{
    readonly HeadlessScene _scene = new();

    public void Dispose() => _scene.Dispose();

    ParticleSystem Make(Action<ParticleSystem> setup)
    {
        var ps = new ParticleSystem { StartLifetime = new MinMax(1f, 1f), StartSpeed = new MinMax(2f, 4f), MaxParticles = 100 };
        // Setup runs after the defaults, so a test's values win, and before AddComponent, so the
        // system joins the scene fully configured.
        setup(ps);
        return _scene.Object("fx", new Vector3(3, 1, 0)).AddComponent(ps);
    }

    [Theory]
    [InlineData(ParticleShape.Sphere)]
    [InlineData(ParticleShape.Cone)]
    [InlineData(ParticleShape.Circle)]
    public void A_burst_emits_its_count_which_all_die_after_their_lifetime(ParticleShape shape)
    {
        var ps = Make(p => { p.Shape = shape; p.Bursts.Add(new ParticleBurst(0, 40)); p.Duration = 3f; });
        ps.Play();
        _scene.RunFrames(1);
        Assert.Equal(40, ps.ParticleCount);
        // Frame 56 is about 0.93 s, just inside the one-second lifetime; ten more frames pass it.
        // The duration of 3 s keeps IsPlaying true with no particles left.
        _scene.RunFrames(55);
        Assert.Equal(40, ps.ParticleCount);
        _scene.RunFrames(10);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void Particles_fly_from_the_emitter_and_fall_with_gravity()
    {
        // Zero angle and radius remove the random spread, so X must stay at 3 while gravity pulls
        // the velocity downwards.
        var ps = Make(p => { p.Shape = ParticleShape.Cone; p.ConeAngle = 0; p.ShapeRadius = 0; p.StartSpeed = 5f; p.GravityModifier = 1f; p.Bursts.Add(new ParticleBurst(0, 1)); });
        ps.Play();
        _scene.RunFrames(1);
        var start = ps.Particles[0].Position;
        Assert.Equal(new Vector3(3, 1, 0), start, new Vec3Comparer(0.2f));
        _scene.RunFrames(50);
        var p = ps.Particles[0];
        Assert.True(p.Velocity.Y < 0);
        Assert.Equal(3f, p.Position.X, 3);
    }

    [Fact]
    public void The_pool_caps_the_count_and_a_looping_system_bursts_every_cycle()
    {
        var ps = Make(p => { p.MaxParticles = 30; p.Looping = true; p.Duration = 0.5f; p.StartLifetime = 2f; p.Bursts.Add(new ParticleBurst(0, 20)); });
        ps.Play();
        _scene.RunFrames(1);
        Assert.Equal(20, ps.ParticleCount);
        // Frame 32 is past the 0.5 s cycle, so a second burst has fired. The first 20 particles
        // live 2 s, and 20 + 20 is cut to the pool's 30.
        _scene.RunFrames(31);
        Assert.Equal(30, ps.ParticleCount);
    }

    [Fact]
    public void Emission_over_time_follows_the_rate_and_stop_ends_it()
    {
        var ps = Make(p => { p.EmissionRate = 30; p.Duration = 10f; p.StartLifetime = 5f; });
        ps.Play();
        _scene.RunFrames(60);
        Assert.InRange(ps.ParticleCount, 29, 31);
        ps.Stop();
        Assert.False(ps.IsPlaying);
        _scene.RunFrames(30);
        // Stop ends emission but leaves live particles, which last 5 s; Clear is what removes
        // them.
        Assert.InRange(ps.ParticleCount, 29, 31);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Colour_and_size_follow_their_curves_over_life()
    {
        var ps = Make(p =>
        {
            p.StartColors = [new Color4(200, 100, 50)];
            p.StartSize = 1f;
            p.ColorOverLifetime = [Color4.White, new Color4(255, 255, 255, 0)];
            p.SizeOverLifetime = [0f, 2f];
            p.Bursts.Add(new ParticleBurst(0, 1));
        });
        ps.Play();
        // About half of the one-second life has passed: size is midway from 0 to 2, and alpha
        // midway from 255 to 0, near 127. White leaves the red at 200.
        _scene.RunFrames(31);
        var p = ps.Particles[0];
        Assert.InRange(ps.SizeOf(p), 0.95f, 1.05f);
        var c = ps.ColorOf(p);
        Assert.Equal(200, c.R);
        Assert.InRange(c.A, 120, 135);
    }
}
