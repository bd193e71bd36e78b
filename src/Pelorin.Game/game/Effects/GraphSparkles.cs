using System.Numerics;
using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// A sparkle effect shown over UI holders (graphs a window's layout places for it): one instance per holder on the
/// UI effect stage, removed again when the window closes. A missing effect asset or stage leaves the sparkles out.
/// </summary>
public sealed class GraphSparkles
{
    readonly GameObject?[] _effects;
    readonly ParticleSystem[]?[] _systems;
    readonly string _effectName;
    readonly float _scale;

    public GraphSparkles(string effectName, float scale, int slots)
    {
        _effectName = effectName;
        _scale = scale;
        _effects = new GameObject?[slots];
        _systems = new ParticleSystem[]?[slots];
    }

    /// <summary>Sparkles shown right now.</summary>
    public int Showing
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _effects.Length; i++) if (_effects[i] != null) n++;
            return n;
        }
    }

    /// <summary>Shows one instance at the centre of <paramref name="holder"/> in slot <paramref name="slot"/>.</summary>
    public void Show(int slot, GObject? holder)
    {
        var stage = UIEffectStage.Current;
        if (holder == null || stage == null || slot < 0 || slot >= _effects.Length) return;
        if (EffectManager.LoadEffect<GameObject>(_effectName) is not { } fx) return;
        var systems = EffectSystems.Collect(fx);
        stage.Attach(fx, systems);
        var at = holder.LocalToRoot(new Vector2(holder.Width / 2f, holder.Height / 2f));
        fx.Transform.LocalPosition = new Vector3(at.X, -at.Y, 0f);
        fx.Transform.LocalScale = new Vector3(_scale);
        for (int i = 0; i < systems.Length; i++) systems[i].Play();
        _effects[slot] = fx;
        _systems[slot] = systems;
    }

    public void HideAll()
    {
        var stage = UIEffectStage.Current;
        for (int i = 0; i < _effects.Length; i++)
        {
            if (_systems[i] is { } systems) stage?.Detach(systems);
            _effects[i]?.Destroy();
            _effects[i] = null;
            _systems[i] = null;
        }
    }
}
