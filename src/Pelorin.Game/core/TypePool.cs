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
        if (_free.TryDequeue(out var item))
        {
            item._Reseted = false;
            return item;
        }
        item = Create();
        item._Reseted = false;
        return item;
    }

    public void Put(IPoolable item)
    {
        item.Reset();
        // A second release of a free object is harmless: it is cleared again but queued once.
        if (item._Reseted) return;
        if (_free.Count >= Capacity)
        {
            item.Dispose();
            return;
        }
        item._Reseted = true;
        _free.Enqueue(item);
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
