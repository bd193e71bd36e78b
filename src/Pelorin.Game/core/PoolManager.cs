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

    /// <summary>
    /// A result's take: an object of <typeparamref name="T"/> valid until the message queue's next tick, which
    /// recycles it with every other one taken since (no caller keeps a result), so it needs no give-back.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static T GetForTick<T>() where T : MsgRstBase
    {
        var pool = Slot<T>.Pool;
        if (pool == null || pool.Retired) pool = SlotFor<T>();
        // The pool of T holds only objects of T.
        var item = Unsafe.As<T>(pool.TakeForTick());
        item._Reseted = false;
        return item;
    }

    // The pools that have a tick list (one per result class the session used): few, so the tick asks them all.
    TypePool[] _tickPools = [];

    internal void AddTickPool(TypePool pool)
    {
        Array.Resize(ref _tickPools, _tickPools.Length + 1);
        _tickPools[^1] = pool;
    }

    /// <summary>The queue's tick: every result handed out since the last one goes back to its pool.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void EndTick()
    {
        foreach (var pool in _tickPools)
            if (pool.TickUsed != 0) pool.EndTick();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static TypePool SlotFor<T>() where T : class, IPoolable => Slot<T>.Pool = PoolFor(typeof(T));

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
        // A payload the queue lent is cleared, and its send gives it back to the queue when the dispatch ends.
        if (item is MsgBase { Lent: true })
        {
            if (!cleared) item.Reset();
            return;
        }
        var type = item._PoolType;
        if (!Instance._pools.TryGetValue(type, out var pool))
        {
            Log.Warning("pools not have type list " + type.FullName);
            return;
        }
        // An object of an ended session's tick list joins this pool as an ordinary free object.
        if (item is PooledObject pooled) pooled.TickOwned = false;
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
