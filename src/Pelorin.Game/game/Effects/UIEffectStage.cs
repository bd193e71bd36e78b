using System.Numerics;
using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// The UI root's display object for particle effects: a kept scene object far from the puzzle (no scene camera sees
/// it) whose local space is UI space with y up, and a render layer above the UI that draws the live particles of
/// the effects under it as flat confetti, stars and dots.
/// </summary>
public sealed class UIEffectStage : IRenderLayer
{
    /// <summary>Far off along x, outside every scene camera's view.</summary>
    public static readonly Vector3 StagePosition = new(100000f, 0f, 0f);

    readonly List<ParticleSystem> _systems = new();

    UIEffectStage(EngineHost host)
    {
        Root = new GameObject(host, "UIEffectStage");
        Root.DontDestroyOnLoad();
        Root.Transform.Position = StagePosition;
        host.AddRenderLayer(this);
        Host = host;
    }

    public EngineHost Host { get; }
    public GameObject Root { get; }

    /// <summary>Above the UI (100) and below overlays.</summary>
    public int Order => 150;

    /// <summary>The stage of the running host, made on first use.</summary>
    public static UIEffectStage? Current
    {
        get
        {
            var host = EngineHost.Current;
            if (host == null) return null;
            var session = GameSession.Current;
            var stage = session.EffectStage;
            if (stage == null || stage.Host != host || stage.Root.IsDestroyed) session.EffectStage = stage = new UIEffectStage(host);
            return stage;
        }
    }

    /// <summary>Width and height of the UI root in UI units.</summary>
    public Vector2 UiSize
    {
        get
        {
            float s = UIConfig.ContentScaleFactor <= 0 ? 1f : UIConfig.ContentScaleFactor;
            return new Vector2(Host.ScreenWidth / s, Host.ScreenHeight / s);
        }
    }

    /// <summary>Parents an effect instance to the stage and draws its particles from now on.</summary>
    public void Attach(GameObject effect, ParticleSystem[] systems)
    {
        effect.SetParent(Root);
        effect.Transform.LocalScale = Vector3.One;
        for (int i = 0; i < systems.Length; i++)
            if (!_systems.Contains(systems[i])) _systems.Add(systems[i]);
    }

    /// <summary>Stops drawing the particles of <paramref name="systems"/> (before their effect is destroyed).</summary>
    public void Detach(ParticleSystem[] systems)
    {
        for (int i = 0; i < systems.Length; i++) _systems.Remove(systems[i]);
    }

    public void Render(IGraphics g)
    {
        float scale = UIConfig.ContentScaleFactor <= 0 ? 1f : UIConfig.ContentScaleFactor;
        var origin = Root.Transform.Position;
        for (int s = 0; s < _systems.Count; s++)
        {
            var ps = _systems[s];
            if (!ps.GameObject.ActiveInHierarchy) continue;
            var particles = ps.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                var c = ps.ColorOf(p);
                if (c.A == 0) continue;
                var at = new Vector2(p.Position.X - origin.X, origin.Y - p.Position.Y) * scale;
                float size = ps.SizeOf(p) * 0.5f * scale;
                if (ps.Look == ParticleLook.Dot) { g.FillCircle(at, size, c); continue; }
                float a = p.Rotation * MathF.PI / 180f;
                // Paper turning over: the short side swings between full and edge-on.
                float flip = ps.Look == ParticleLook.Confetti ? 0.5f * (0.25f + 0.75f * MathF.Abs(MathF.Cos(p.Age * 9f + p.Seed * MathF.Tau))) : 1f;
                var u = new Vector2(MathF.Cos(a), MathF.Sin(a)) * size;
                var v = new Vector2(-u.Y, u.X) * flip;
                g.FillTriangle(at - u - v, at + u - v, at + u + v, c);
                g.FillTriangle(at - u - v, at + u + v, at - u + v, c);
            }
        }
    }
}
