namespace Pelorin;

/// <summary>The free objects of one class, handed out oldest first.</summary>
public abstract class TypePool
{
    /// <summary>The most free objects a pool keeps; further releases are disposed.</summary>
    public const int Capacity = 30000;

    readonly Queue<IPoolable> _free = new();

    protected TypePool(Type poolType) => PoolType = poolType;

    public Type PoolType { get; }

    /// <summary>The manager that keeps this pool; objects of an older manager are looked up again.</summary>
    internal PoolManager? Manager { get; set; }

    public int FreeCount => _free.Count;

    /// <summary>Makes a new object of the pool's class when no free one is left.</summary>
    protected abstract IPoolable Create();

    public IPoolable Take()
    {
        if (!_free.TryDequeue(out var item)) item = Create();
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
        _free.Enqueue(item);
    }

    public void Put(IPoolable item)
    {
        if (item is PooledObject pooled) { Put(pooled); return; }
        item.Reset();
        // A second release of a free object is harmless: it is cleared again but queued once.
        if (item._Reseted || DisposedWhenFull(item)) return;
        item._Reseted = true;
        _free.Enqueue(item);
    }

    bool DisposedWhenFull(IPoolable item)
    {
        if (_free.Count < Capacity) return false;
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
