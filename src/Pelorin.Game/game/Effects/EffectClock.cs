using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// The scheduler the effects time their lifetimes with: the game root's, or (in a scene without the game root, as in
/// the scene harness) one on a kept object of its own.
/// </summary>
public static class EffectClock
{
    static Scheduler? _own;

    public static Scheduler? Scheduler
    {
        get
        {
            var s = MainScript.Scheduler;
            if (s != null) return s;
            if (_own != null && !_own.GameObject.IsDestroyed) return _own;
            var host = EngineHost.Current;
            if (host == null) return null;
            var go = new GameObject(host, "EffectClock");
            go.DontDestroyOnLoad();
            _own = go.AddComponent<Scheduler>();
            return _own;
        }
    }

    /// <summary>Gives <paramref name="effect"/> back to its pool after <paramref name="seconds"/>.</summary>
    public static void ReleaseAfter(double seconds, IPoolable effect)
    {
        var s = Scheduler;
        if (s == null) { PoolManager.Release(effect); return; }
        s.Delay(seconds, ReleaseCall, effect);
    }

    static readonly Action<object?> ReleaseCall = static state => PoolManager.Release(state as IPoolable);

    internal static void ResetStatics() => _own = null;
}
