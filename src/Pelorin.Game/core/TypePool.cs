using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pelorin;

/// <summary>The free objects of one class, handed out oldest first.</summary>
public abstract class TypePool
{
    // The oldest free object when the pool has been idle (every send takes one object and gives it back before the
    // next send): a take and a give-back are then a flag and one reference, not a ring step. The ring holds the
    // objects freed while _top is free or in use, so _top, while free, is always older than all of them.
    PooledObject? _top;
    bool _topFree;

    /// <summary>The most free objects a pool keeps; further releases are disposed.</summary>
    public const int Capacity = 30000;

    // The free objects, oldest at _head: a ring over an array whose length is a power of two, so a take and a
    // give-back are an index step each (a pool round trip happens twice on every send). Entries are structs:
    // storing into an interface-typed array would cost a type check per store.
    struct Entry
    {
        public IPoolable? Item;
    }

    Entry[] _free = new Entry[16];
    int _head, _count;
    // Kept beside the array rather than read from it: the slot's address then waits for one load, not two.
    int _mask = 15;
    // Free objects the ring takes before it must grow or, at capacity, dispose.
    int _room = 16;

    protected TypePool(Type poolType) => PoolType = poolType;

    public Type PoolType { get; }

    /// <summary>
    /// Set when the session of this pool's manager ends: objects of a retired pool are looked up again in the
    /// running session's pools (one flag read where comparing managers would take three loads).
    /// </summary>
    internal bool Retired;

    // Results: the objects handed out since the queue's last tick are _tickItems[0..TickUsed), the rest of the
    // _tickMade objects are free. The tick resets them all at once, so a result needs no give-back of its own.
    MsgRstBase[] _tickItems = [];
    int _tickMade;

    /// <summary>The manager whose tick ends this pool's results (set when the manager creates the pool).</summary>
    internal PoolManager? Manager;

    public int FreeCount => (_topFree ? _count + 1 : _count) + (_tickMade - TickUsed);

    /// <summary>Makes a new object of the pool's class when no free one is left.</summary>
    protected abstract IPoolable Create();

    public IPoolable Take()
    {
        var item = TakeFree();
        if (item is PooledObject pooled) pooled._Reseted = false;
        else item._Reseted = false;
        return item;
    }

    /// <summary>
    /// The oldest free object, or a new one, with its flag left as it is: the typed callers clear the flag on the
    /// class they know, without a type check.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal IPoolable TakeFree()
    {
        if (_topFree)
        {
            _topFree = false;
            return _top!;
        }
        int count = _count;
        if (count == 0) return CreateNew();
        int head = _head;
        // head is always masked to the array's length: the index needs no bounds check. The slot keeps its
        // reference (the object is alive in its user's hands anyway): a later give-back of the same object to the
        // same slot then writes nothing, which spares the store's GC write barrier in a steady game.
        var item = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_free), head).Item!;
        _head = (head + 1) & _mask;
        _count = count - 1;
        return item;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    IPoolable CreateNew() => Create();

    /// <summary>
    /// An object for the rest of this tick, flag left as it is: the next object of the tick's list, or one more for
    /// it. The queue's next tick resets every object handed out this way.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal MsgRstBase TakeForTick()
    {
        int used = TickUsed;
        if (used >= _tickMade) return AddForTick();
        // used < _tickMade <= the list's length: the index needs no bounds check.
        var item = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_tickItems), used);
        TickUsed = used + 1;
        return item;
    }

    /// <summary>The tick's list is all in use: one more object joins it, a free one of the ring or a new one.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    MsgRstBase AddForTick()
    {
        var item = (MsgRstBase)TakeFree();
        item.TickOwned = true;
        if (_tickMade == 0) Manager?.AddTickPool(this);
        if (_tickMade == _tickItems.Length) Array.Resize(ref _tickItems, Math.Max(16, _tickMade * 2));
        _tickItems[_tickMade++] = item;
        TickUsed++;
        return item;
    }

    /// <summary>How many objects of the tick's list are in use; the tick clears them (<see cref="EndTick"/>).</summary>
    internal int TickUsed;

    /// <summary>The tick: every object handed out since the last one is cleared and free again, oldest first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void EndTick()
    {
        var items = _tickItems;
        int used = TickUsed;
        TickUsed = 0;
        // Clearing twice is harmless: one given back by hand in the meantime is cleared again.
        // used <= _tickMade <= the list's length: the span needs no checks.
        foreach (var item in MemoryMarshal.CreateReadOnlySpan(ref MemoryMarshal.GetArrayDataReference(items), used))
        {
            item.ClearValue();
            item._Reseted = true;
        }
    }

    /// <summary>Gives back an object made by this pool (class calls, no interface calls).</summary>
    internal void Put(PooledObject item)
    {
        item.Reset();
        PutCleared(item);
    }

    /// <summary>
    /// The give-back after the caller ran <see cref="PooledObject.Reset"/> itself: the bus resets at its own call
    /// sites, so the JIT's guess of the class to reset is the payload's there and the result's at the tick, not one
    /// guess shared by both.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PutCleared(PooledObject item)
    {
        // A second release of a free object is harmless: it is cleared again but queued once.
        if (item._Reseted) return;
        // An object of the tick's list stays in its place there and is handed out again after the tick.
        if (item.TickOwned)
        {
            item._Reseted = true;
            return;
        }
        int count = _count;
        if (count == 0 && !_topFree)
        {
            item._Reseted = true;
            if (!ReferenceEquals(_top, item)) _top = item;
            _topFree = true;
            return;
        }
        if (count >= _room)
        {
            EnqueueSlow(item);
            return;
        }
        item._Reseted = true;
        ref var slot = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_free), (_head + count) & _mask);
        if (!ReferenceEquals(slot.Item, item)) slot.Item = item;
        _count = count + 1;
    }

    public void Put(IPoolable item)
    {
        if (item is PooledObject pooled) { Put(pooled); return; }
        item.Reset();
        PutCleared(item);
    }

    internal void PutCleared(IPoolable item)
    {
        if (item is PooledObject pooled) PutCleared(pooled);
        else if (!item._Reseted) EnqueueSlow(item);
    }

    /// <summary>A give-back that finds the ring full: it grows, or at capacity the object is disposed.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    void EnqueueSlow(IPoolable item)
    {
        if (FreeCount >= Capacity)
        {
            item.Dispose();
            return;
        }
        item._Reseted = true;
        if (_count == _free.Length) Grow();
        _free[(_head + _count) & (_free.Length - 1)].Item = item;
        _count++;
    }

    void Grow()
    {
        var larger = new Entry[_free.Length * 2];
        for (int i = 0; i < _count; i++) larger[i] = _free[(_head + i) & (_free.Length - 1)];
        _free = larger;
        _head = 0;
        _mask = larger.Length - 1;
        // One short of the capacity: a free _top counts too, and the slow path checks the whole count.
        _room = Math.Min(larger.Length, Capacity - 1);
    }
}

/// <summary>A pool that creates its objects with the class's parameterless constructor, public or not.</summary>
public sealed class DefaultTypePool : TypePool
{
    public DefaultTypePool(Type poolType) : base(poolType)
    {
        if (!typeof(IPoolable).IsAssignableFrom(poolType))
            throw new ArgumentException($"{poolType.FullName} is not poolable", nameof(poolType));
    }

    protected override IPoolable Create()
    {
        var item = (IPoolable)Activator.CreateInstance(PoolType, nonPublic: true)!;
        if (item is PooledObject pooled) pooled.OwnerPool = this;
        return item;
    }
}
