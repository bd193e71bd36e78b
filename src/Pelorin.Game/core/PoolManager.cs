using Pelorin.Engine;

namespace Pelorin;

/// <summary>The process-wide pools, one per class, created on first request.</summary>
public sealed class PoolManager
{
    static PoolManager? _instance;

    readonly Dictionary<Type, TypePool> _pools = new();

    public static PoolManager Instance => _instance ??= new PoolManager();

    /// <summary>A free or new object of <paramref name="type"/>, marked in use.</summary>
    public static IPoolable Get(Type type)
    {
        var pools = Instance._pools;
        if (!pools.TryGetValue(type, out var pool))
        {
            pool = new DefaultTypePool(type);
            pools.Add(type, pool);
        }
        return pool.Take();
    }

    /// <summary>Typed form of <see cref="Get(Type)"/>.</summary>
    public static T Get<T>() where T : class, IPoolable => (T)Get(typeof(T));

    /// <summary>Gives an object back to the pool of its class; null is ignored.</summary>
    public static void Release(IPoolable? item)
    {
        if (item == null) return;
        var type = item._PoolType;
        if (!Instance._pools.TryGetValue(type, out var pool))
        {
            Log.Warning("pools not have type list " + type.FullName);
            return;
        }
        pool.Put(item);
    }

    /// <summary>The pool of a class, or null before the first <see cref="Get(Type)"/> of it.</summary>
    public static TypePool? PoolOf(Type type) => Instance._pools.TryGetValue(type, out var pool) ? pool : null;

    /// <summary>Drops every pool (a fresh process state for tests that boot the game again).</summary>
    internal static void ResetStatics() => _instance = null;
}
