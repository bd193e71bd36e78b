using System.Runtime.CompilerServices;
using Pelorin.Engine;

namespace Pelorin;

/// <summary>The session's pools, one per class, created on first request.</summary>
public sealed class PoolManager
{
    // Classes are compared by identity.
    readonly Dictionary<Type, TypePool> _pools = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The typed fast path: each class remembers its pool; a pool of an earlier session is retired and looked up
    /// again.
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
        if (pool == null || pool.Retired) pool = SlotFor<T>();
        // Inlined into a factory T is the exact class, so the cast is one compare and the flag a field store.
        var item = (T)pool.TakeFree();
        item._Reseted = false;
        return item;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static TypePool SlotFor<T>() where T : class, IPoolable => Slot<T>.Pool = PoolFor(typeof(T));

    static TypePool PoolFor(Type type)
    {
        var pools = Instance._pools;
        if (!pools.TryGetValue(type, out var pool))
        {
            pool = new DefaultTypePool(type);
            pools.Add(type, pool);
        }
        return pool;
    }

    /// <summary>Gives an object back to the pool of its class; null is ignored.</summary>
    public static void Release(IPoolable? item)
    {
        if (item == null) return;
        if (item is PooledObject { OwnerPool: { Retired: false } owner } pooled) owner.Put(pooled);
        else ReleaseByType(item, cleared: false);
    }

    /// <summary>
    /// The bus's give-back of an object it has just reset: the pool the object came from, without a look-up by
    /// class (unless that pool's session has ended).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void RecycleCleared(PooledObject item)
    {
        var owner = item.OwnerPool;
        if (owner != null && !owner.Retired) owner.PutCleared(item);
        else ReleaseByType(item, cleared: true);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void ReleaseByType(IPoolable item, bool cleared)
    {
        var type = item._PoolType;
        if (!Instance._pools.TryGetValue(type, out var pool))
        {
            Log.Warning("pools not have type list " + type.FullName);
            return;
        }
        if (cleared) pool.PutCleared(item);
        else pool.Put(item);
    }

    /// <summary>Ends this manager's pools with their session: their objects go to the next session's pools.</summary>
    internal void Retire()
    {
        foreach (var pool in _pools.Values) pool.Retired = true;
    }

    /// <summary>The pool of a class, or null before the first <see cref="Get(Type)"/> of it.</summary>
    public static TypePool? PoolOf(Type type) => Instance._pools.TryGetValue(type, out var pool) ? pool : null;
}
