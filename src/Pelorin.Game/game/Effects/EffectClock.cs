using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// The scheduler the effects time their lifetimes with: the game root's, or (in a scene without the game root, as in
/// the scene harness) one on a kept object of its own.
/// </summary>
public static class EffectClock
{
    public static Scheduler? Scheduler
    {
        get
        {
            var s = MainScript.Scheduler;
            if (s != null) return s;
            var session = GameSession.Current;
            if (session.EffectScheduler is { GameObject.IsDestroyed: false } own) return own;
            var host = EngineHost.Current;
            if (host == null) return null;
            var go = new GameObject(host, "EffectClock");
            go.DontDestroyOnLoad();
            return session.EffectScheduler = go.AddComponent<Scheduler>();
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
}
