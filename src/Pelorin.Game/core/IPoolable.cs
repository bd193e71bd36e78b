namespace Pelorin;

/// <summary>An object that lives in a <see cref="TypePool"/> between uses.</summary>
public interface IPoolable
{
    /// <summary>The class that keys the object's pool (its own class).</summary>
    Type _PoolType { get; }

    /// <summary>True while the object lies free in its pool.</summary>
    bool _Reseted { get; set; }

    /// <summary>Clears the object for reuse; runs on every release.</summary>
    void Reset();

    /// <summary>Called instead of keeping the object when its pool is full.</summary>
    void Dispose();
}
