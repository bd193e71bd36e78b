using System.Numerics;
using Pelorin.Engine;

namespace RZCommon;

/// <summary>The firework over a pit that has just been completed: plays every particle system of its instance for 2 s
/// (none under reduced motion).</summary>
public sealed class LiHua : Pelorin.IPoolable
{
    public const string EffectName = "通用-喷彩";
    public const float Lifetime = 2f;

    Transform? _root;
    ParticleSystem[] _systems = [];

    public Type _PoolType => typeof(LiHua);
    public bool _Reseted { get; set; }

    /// <summary>Instances made over the life of this object (the first play makes it; later plays reuse it).</summary>
    public int Instantiations { get; private set; }

    /// <summary>Takes a firework from the pool and bursts it at (x, y, z), scaled (b, c, c).</summary>
    public static LiHua? Play(float x, float y, float z, float b, float c)
    {
        if (Pelorin.AccessibilityOptions.ReducedMotion) return null;
        var fx = Pelorin.PoolManager.Get<LiHua>();
        if (!fx.Show(new Vector3(x, y, z), new Vector3(b, c, c)))
        {
            Pelorin.PoolManager.Release(fx);
            return null;
        }
        Pelorin.EffectClock.ReleaseAfter(Lifetime, fx);
        return fx;
    }

    bool Show(Vector3 position, Vector3 scale)
    {
        if (_root == null || _root.GameObject.IsDestroyed)
        {
            // A missing asset leaves the celebration out.
            if (Pelorin.EffectManager.LoadEffect<GameObject>(EffectName) is not { } go) return false;
            go.DontDestroyOnLoad();
            _root = go.Transform;
            _systems = Pelorin.EffectSystems.Collect(go);
            Instantiations++;
        }
        _root.Position = position;
        _root.LocalScale = scale;
        for (int i = 0; i < _systems.Length; i++) _systems[i].Play();
        return true;
    }

    public void Reset() { }

    public void Dispose() => _root?.GameObject.Destroy();
}
