using System.Numerics;

namespace Pelorin.Engine.Particles;

/// <summary>
/// A pooled particle emitter simulated in world space: bursts and a steady rate over a cycle of
/// <see cref="Duration"/> seconds, random start values, gravity, drag, colour and size over each particle's life.
/// The pool of <see cref="MaxParticles"/> is made once; emitting past it drops the extra particles. Drawn as
/// camera-facing dots, squares, stars or confetti in one batch per camera.
/// </summary>
public sealed class ParticleSystem : Component
{
    Particle[] _particles = [];
    int _count;
    float _time;
    float _emitCarry;
    int _burstCursor;
    Random _random = new(1);

    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; }
    public bool PlayOnAwake { get; set; }
    public int MaxParticles { get; set; } = 256;

    public MinMax StartLifetime { get; set; } = new(1f, 1f);
    public MinMax StartSpeed { get; set; } = new(3f, 3f);
    public MinMax StartSize { get; set; } = new(0.2f, 0.2f);
    public MinMax StartRotation { get; set; } = new(0f, 0f);
    public MinMax AngularVelocity { get; set; } = new(0f, 0f);

    /// <summary>Start colours picked at random; empty means white.</summary>
    public Color4[] StartColors { get; set; } = [Color4.White];

    /// <summary>Multiplier on downward gravity (9.81 units/s²).</summary>
    public float GravityModifier { get; set; }

    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; set; }

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; }

    public List<ParticleBurst> Bursts { get; } = new();

    public ParticleShape Shape { get; set; } = ParticleShape.Sphere;
    public float ShapeRadius { get; set; } = 0.1f;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Tints over life, evenly spaced from birth to death (multiplied with the start colour); empty for none.</summary>
    public Color4[] ColorOverLifetime { get; set; } = [];

    /// <summary>Size factors over life, evenly spaced; empty for constant size.</summary>
    public float[] SizeOverLifetime { get; set; } = [];

    public ParticleLook Look { get; set; } = ParticleLook.Dot;

    /// <summary>Emitting (a cycle is running); stays false after <see cref="Stop"/>.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Playing, or particles still alive.</summary>
    public bool IsAlive => IsPlaying || _count > 0;

    public int ParticleCount => _count;

    /// <summary>The live particles (read-only; for drawers, the UI's among them).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    protected internal override void Awake()
    {
        _random = new Random(RandomSource.Range(0, int.MaxValue));
        World3D.Of(Host).ParticleSystems.Add(this);
    }

    protected internal override void Start()
    {
        if (PlayOnAwake && !IsPlaying) Play();
    }

    protected internal override void OnDestroy() => World3D.Of(Host).ParticleSystems.Remove(this);

    /// <summary>Starts a cycle from the beginning; bursts at time 0 fire on the next update.</summary>
    public void Play()
    {
        EnsurePool();
        Bursts.Sort(ByTime);
        IsPlaying = true;
        _time = 0;
        _emitCarry = 0;
        _burstCursor = 0;
    }

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles at once.</summary>
    public void Emit(int count)
    {
        EnsurePool();
        var m = Transform.LocalToWorld;
        float scale = (new Vector3(m.M11, m.M12, m.M13).Length() + new Vector3(m.M21, m.M22, m.M23).Length() + new Vector3(m.M31, m.M32, m.M33).Length()) / 3f;
        for (int i = 0; i < count && _count < _particles.Length; i++) Spawn(m, scale);
    }

    void EnsurePool()
    {
        if (_particles.Length != MaxParticles)
        {
            Array.Resize(ref _particles, Math.Max(1, MaxParticles));
            _count = Math.Min(_count, _particles.Length);
        }
    }

    protected internal override void Update() => Simulate(Host.Clock.DeltaTime);

    /// <summary>Advances by <paramref name="dt"/> seconds: emits what is due, then moves and ages every particle.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (IsPlaying) EmitDue(dt);
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity += gravity * (p.Scale * dt);
            if (Drag > 0) p.Velocity *= MathF.Max(0f, 1f - Drag * dt);
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
        }
    }

    void EmitDue(float dt)
    {
        float before = _time;
        _time += dt;
        var bursts = Bursts;
        while (true)
        {
            float end = MathF.Min(_time, Duration);
            for (; _burstCursor < bursts.Count; _burstCursor++)
            {
                if (bursts[_burstCursor].Time > end) break;
                Emit(bursts[_burstCursor].Count);
            }
            if (EmissionRate > 0)
            {
                _emitCarry += (end - before) * EmissionRate;
                int n = (int)_emitCarry;
                _emitCarry -= n;
                if (n > 0) Emit(n);
            }
            if (_time < Duration) return;
            if (!Looping) { IsPlaying = false; return; }
            _time -= Duration;
            before = 0;
            _burstCursor = 0;
            if (Duration <= 0) return;
        }
    }

    void Spawn(in Matrix4x4 world, float scale)
    {
        var r = _random;
        Vector3 pos, dir;
        switch (Shape)
        {
            case ParticleShape.Cone:
            {
                float a = (float)r.NextDouble() * MathF.Tau;
                float d = ShapeRadius * MathF.Sqrt((float)r.NextDouble());
                pos = new Vector3(MathF.Cos(a) * d, 0, MathF.Sin(a) * d);
                float tilt = ConeAngle * MathF.PI / 180f * MathF.Sqrt((float)r.NextDouble());
                dir = new Vector3(MathF.Cos(a) * MathF.Sin(tilt), MathF.Cos(tilt), MathF.Sin(a) * MathF.Sin(tilt));
                break;
            }
            case ParticleShape.Circle:
            {
                float a = (float)r.NextDouble() * MathF.Tau;
                dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                pos = dir * ShapeRadius;
                break;
            }
            default:
            {
                dir = RandomDirection(r);
                if (Shape == ParticleShape.Hemisphere) dir.Y = MathF.Abs(dir.Y);
                pos = dir * (ShapeRadius * MathF.Cbrt((float)r.NextDouble()));
                break;
            }
        }
        var colors = StartColors;
        _particles[_count++] = new Particle
        {
            Position = Vector3.Transform(pos, world),
            Velocity = Vector3.TransformNormal(dir, world) * StartSpeed.Sample(r),
            Lifetime = MathF.Max(0.01f, StartLifetime.Sample(r)),
            StartSize = StartSize.Sample(r) * scale,
            Rotation = StartRotation.Sample(r),
            AngularVelocity = AngularVelocity.Sample(r),
            Scale = scale,
            Seed = (float)r.NextDouble(),
            StartColor = colors.Length == 0 ? Color4.White : colors[r.Next(colors.Length)],
        };
    }

    static readonly Comparison<ParticleBurst> ByTime = static (a, b) => a.Time.CompareTo(b.Time);

    static Vector3 RandomDirection(Random r)
    {
        float z = 2f * (float)r.NextDouble() - 1f;
        float a = (float)r.NextDouble() * MathF.Tau;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(s * MathF.Cos(a), z, s * MathF.Sin(a));
    }

    /// <summary>The colour of a particle now: start colour times the life tint.</summary>
    public Color4 ColorOf(in Particle p)
    {
        var c = p.StartColor;
        var keys = ColorOverLifetime;
        if (keys.Length == 0) return c;
        var tint = Sample(keys, p.NormalizedAge);
        return new Color4((byte)(c.R * tint.X), (byte)(c.G * tint.Y), (byte)(c.B * tint.Z), (byte)(c.A * tint.W));
    }

    /// <summary>The size of a particle now: start size times the life factor.</summary>
    public float SizeOf(in Particle p)
    {
        var keys = SizeOverLifetime;
        if (keys.Length == 0) return p.StartSize;
        if (keys.Length == 1) return p.StartSize * keys[0];
        float x = p.NormalizedAge * (keys.Length - 1);
        int i = Math.Min((int)x, keys.Length - 2);
        return p.StartSize * (keys[i] + (keys[i + 1] - keys[i]) * (x - i));
    }

    static Vector4 Sample(Color4[] keys, float t)
    {
        if (keys.Length == 1) return keys[0].ToVector();
        float x = t * (keys.Length - 1);
        int i = Math.Min((int)x, keys.Length - 2);
        return Vector4.Lerp(keys[i].ToVector(), keys[i + 1].ToVector(), x - i);
    }

    internal bool Visible => Enabled && !Destroyed && _count > 0 && GameObject.ActiveInHierarchy;
}
