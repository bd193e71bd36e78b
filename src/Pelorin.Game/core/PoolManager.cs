using System.Runtime.CompilerServices;
using Pelorin.Engine;

namespace Pelorin;

/// <summary>The process-wide pools, one per class, created on first request.</summary>
public sealed class PoolManager
{
    static PoolManager? _instance;
    static int _generation = 1;

    // Classes are compared by identity: a pool look-up happens on every send, twice.
    readonly Dictionary<Type, TypePool> _pools = new(ReferenceEqualityComparer.Instance);

    /// <summary>The typed fast path: each class remembers its pool, checked against the current manager.</summary>
    static class Slot<T>
    {
        public static TypePool? Pool;
        public static int Generation;
    }

    public static PoolManager Instance => _instance ??= new PoolManager();

    /// <summary>A free or new object of <paramref name="type"/>, marked in use.</summary>
    public static IPoolable Get(Type type) => PoolFor(type).Take();

    /// <summary>Typed form of <see cref="Get(Type)"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Get<T>() where T : class, IPoolable
    {
        var pool = Slot<T>.Pool;
        if (pool == null || Slot<T>.Generation != _generation)
        {
            pool = PoolFor(typeof(T));
            Slot<T>.Pool = pool;
            Slot<T>.Generation = _generation;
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
        if (item is PooledObject { OwnerPool: { } owner } pooled && owner.Manager == _instance)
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

    /// <summary>Drops every pool (a fresh process state for tests that boot the game again).</summary>
    internal static void ResetStatics()
    {
        _instance = null;
        _generation++;
    }
}
