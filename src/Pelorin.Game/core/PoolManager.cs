using System.Runtime.CompilerServices;
using Pelorin.Engine;

namespace Pelorin;

/// <summary>The session's pools, one per class, created on first request.</summary>
public sealed class PoolManager
{
    // Classes are compared by identity: a pool look-up happens on every send, twice.
    readonly Dictionary<Type, TypePool> _pools = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The typed fast path: each class remembers its pool, a cache checked against the session's manager on every
    /// use (a pool of an earlier session is looked up again).
    /// </summary>
    static class Slot<T>
    {
        public static TypePool? Pool;
    }

    public static PoolManager Instance => GameSession.Current.Pools;

    /// <summary>A free or new object of <paramref name="type"/>, marked in use.</summary>
    public static IPoolable Get(Type type) => PoolFor(type).Take();

    /// <summary>Typed form of <see cref="Get(Type)"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Get<T>() where T : class, IPoolable
    {
        var pool = Slot<T>.Pool;
        if (pool == null || pool.Manager != GameSession.Current.Pools)
        {
            pool = PoolFor(typeof(T));
            Slot<T>.Pool = pool;
        }
        return (T)pool.Take();
    }

    static TypePool PoolFor(Type type)
    {
        var pools = Instance._pools;
        if (!pools.TryGetValue(type, out var pool))
        {
            pool = new DefaultTypePool(type) { Manager = Instance };
            pools.Add(type, pool);
        }
        return pool;
    }

    /// <summary>Gives an object back to the pool of its class; null is ignored.</summary>
    public static void Release(IPoolable? item)
    {
        if (item == null) return;
        if (item is PooledObject { OwnerPool: { } owner } pooled && owner.Manager == GameSession.Current.Pools)
        {
            owner.Put(pooled);
            return;
        }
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
}
