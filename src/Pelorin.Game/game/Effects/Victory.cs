using System.Numerics;
using Pelorin;
using Pelorin.Engine;

namespace RZCommon;

/// <summary>
/// A confetti shower from one screen edge at the win: its instance hangs under the UI stage, plays its first
/// particle system at a UI point (y up: callers pass the negated UI y) and hides again when it goes back to the
/// pool after 30 s.
/// </summary>
public abstract class VictoryEffect : IPoolable
{
    public const float Lifetime = 30f;

    Transform? _root;
    GameObject? _go;
    ParticleSystem? _system;

    protected abstract string AssetPath { get; }

    public abstract Type _PoolType { get; }
    public bool _Reseted { get; set; }

    /// <summary>Instances made over the life of this object.</summary>
    public int Instantiations { get; private set; }

    public bool IsShowing => _go != null && _go.ActiveSelf;

    /// <summary>The instance's root under the UI stage, once played.</summary>
    public Transform? Root => _root;

    protected static T? Play<T>(float x, float y, int b, int c) where T : VictoryEffect
    {
        // Reduced motion: the win shows without its confetti.
        if (AccessibilityOptions.ReducedMotion) return null;
        var fx = PoolManager.Get<T>();
        if (!fx.Show(x, y, b, c))
        {
            PoolManager.Release(fx);
            return null;
        }
        EffectClock.ReleaseAfter(Lifetime, fx);
        return fx;
    }

    bool Show(float x, float y, int b, int c)
    {
        var stage = UIEffectStage.Current;
        if (stage == null) return false;
        if (_go == null || _go.IsDestroyed)
        {
            _go = stage.Host.Resources.Load<GameObject>(AssetPath);
            if (_go == null) return false;
            _root = _go.Transform;
            var systems = EffectSystems.Collect(_go);
            _system = systems.Length > 0 ? systems[0] : null;
            stage.Attach(_go, systems);
            Instantiations++;
        }
        _go.SetActive(true);
        _root!.LocalPosition = new Vector3(x, y, 0);
        _root.LocalScale = new Vector3(b, c, 1);
        _system?.Play();
        return true;
    }

    public void Reset()
    {
        _system?.Stop(clear: true);
        _go?.SetActive(false);
    }

    public void Dispose() => _go?.Destroy();
}

/// <summary>Confetti from the left edge.</summary>
public sealed class Victory_Left : VictoryEffect
{
    protected override string AssetPath => ScenePrefabs.VictoryLeftPath;
    public override Type _PoolType => typeof(Victory_Left);

    public static Victory_Left? Play(float x, float y, int b, int c) => Play<Victory_Left>(x, y, b, c);
}

/// <summary>Confetti from the right edge.</summary>
public sealed class Victory_Right : VictoryEffect
{
    protected override string AssetPath => ScenePrefabs.VictoryRightPath;
    public override Type _PoolType => typeof(Victory_Right);

    public static Victory_Right? Play(float x, float y, int b, int c) => Play<Victory_Right>(x, y, b, c);
}
