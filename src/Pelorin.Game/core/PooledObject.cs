namespace Pelorin;

/// <summary>
/// A poolable object that remembers the pool that made it, so releasing it skips the look-up by class. Payloads and
/// results derive from it; any <see cref="IPoolable"/> still works through the look-up.
/// </summary>
public abstract class PooledObject : IPoolable
{
    internal TypePool? OwnerPool;

    /// <summary>Set for a result in its pool's tick list (<see cref="TypePool.TakeForTick"/>): the tick recycles it.</summary>
    internal bool TickOwned;

    public bool _Reseted { get; set; }
    public Type _PoolType => GetType();

    public abstract void Reset();

    /// <summary>Nothing to free by default.</summary>
    public virtual void Dispose() { }
}
