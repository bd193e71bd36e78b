namespace Pelorin;

/// <summary>The free objects of one class, handed out oldest first.</summary>
public abstract class TypePool
{
    /// <summary>The most free objects a pool keeps; further releases are disposed.</summary>
    public const int Capacity = 30000;

    // The free objects, oldest at _head: a ring over an array, so a take and a give-back are an index step each
    // (a pool round trip happens twice on every send). Entries are structs: storing into an interface-typed array
    // would cost a type check per store.
    struct Entry
    {
        public IPoolable? Item;
    }

    Entry[] _free = new Entry[16];
    int _head, _count;

    protected TypePool(Type poolType) => PoolType = poolType;

    public Type PoolType { get; }

    /// <summary>The manager that keeps this pool; objects of an older manager are looked up again.</summary>
    internal PoolManager? Manager { get; set; }

    public int FreeCount => _count;

    /// <summary>Makes a new object of the pool's class when no free one is left.</summary>
    protected abstract IPoolable Create();

    public IPoolable Take()
    {
        IPoolable item;
        if (_count == 0) item = Create();
        else
        {
            ref var slot = ref _free[_head];
            item = slot.Item!;
            slot.Item = null;
            _head = (_head + 1) & (_free.Length - 1);
            _count--;
        }
        // Payloads and results are pooled objects: their flag is set without an interface call.
        if (item is PooledObject pooled) pooled._Reseted = false;
        else item._Reseted = false;
        return item;
    }

    /// <summary>Gives back an object made by this pool (the bus's hot path: class calls, no interface calls).</summary>
    internal void Put(PooledObject item)
    {
        item.Reset();
        if (item._Reseted || DisposedWhenFull(item)) return;
        item._Reseted = true;
        Enqueue(item);
    }

    public void Put(IPoolable item)
    {
        if (item is PooledObject pooled) { Put(pooled); return; }
        item.Reset();
        // A second release of a free object is harmless: it is cleared again but queued once.
        if (item._Reseted || DisposedWhenFull(item)) return;
        item._Reseted = true;
        Enqueue(item);
    }

    void Enqueue(IPoolable item)
    {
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
    }

    bool DisposedWhenFull(IPoolable item)
    {
        if (_count < Capacity) return false;
        item.Dispose();
        return true;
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
