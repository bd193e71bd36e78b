/*
 * Tests the per-type object pools: Get hands out a free object or creates one, and Release resets
 * it and queues it for reuse, oldest first, up to a fixed capacity. Small private poolables count
 * resets and disposals so that the outcome can be seen. Several tests run with both a plain
 * poolable and one derived from PooledObject, or both by direct release and through the bus, since
 * the same rules must hold on either path.
 */
using Pelorin.Engine;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Core;

[Collection(GameCollection.Name)]
public sealed class PoolTests : IDisposable
{
    /// <summary>
    /// Pools belong to the session, so a new one gives each test empty pools and exact free counts.
    /// </summary>
    public PoolTests() => GameSession.Start();

    public void Dispose() => GameSession.Start();

    /// <summary>
    /// Static because the pool calls Dispose on the individual objects; it carries over between
    /// tests, so a test must zero it before counting.
    /// </summary>
    static int s_disposed;

    sealed class Counted : IPoolable
    {
        public int Value;
        /// <summary>
        /// Not cleared by Reset, so it shows how often the pool has reset the object.
        /// </summary>
        public int Resets;
        public Type _PoolType => typeof(Counted);
        public bool _Reseted { get; set; }
        public void Reset() { Value = 0; Resets++; }
        public void Dispose() => s_disposed++;
    }

    /// <summary>The bus's kind of poolable: it knows the pool that made it.</summary>
    sealed class CountedPooled : PooledObject
    {
        public override void Reset() { }
        public override void Dispose() => s_disposed++;
    }

    /// <summary>
    /// No test ever gets one from the manager, so its type has no pool when it is released.
    /// </summary>
    sealed class NeverPooled : IPoolable
    {
        public Type _PoolType => typeof(NeverPooled);
        public bool _Reseted { get; set; }
        public void Reset() { }
        public void Dispose() { }
    }

    [Fact]
    public void The_first_get_creates_and_a_released_object_comes_back_cleared()
    {
        var first = PoolManager.Get<Counted>();
        Assert.False(first._Reseted);
        first.Value = 9;
        PoolManager.Release(first);
        Assert.True(first._Reseted);

        var again = PoolManager.Get<Counted>();
        Assert.Same(first, again);
        Assert.False(again._Reseted);
        Assert.Equal(0, again.Value);
    }

    /// <summary>
    /// The releases run b, c, a, unlike the creation order, so the test tells release order from
    /// creation order. The fourth Get finds the pool empty and creates.
    /// </summary>
    [Fact]
    public void Free_objects_come_back_oldest_first()
    {
        var a = PoolManager.Get<Counted>();
        var b = PoolManager.Get<Counted>();
        var c = PoolManager.Get<Counted>();
        PoolManager.Release(b);
        PoolManager.Release(c);
        PoolManager.Release(a);

        Assert.Same(b, PoolManager.Get<Counted>());
        Assert.Same(c, PoolManager.Get<Counted>());
        Assert.Same(a, PoolManager.Get<Counted>());
        Assert.NotSame(a, PoolManager.Get<Counted>());
    }

    [Fact]
    public void An_object_released_while_older_ones_wait_comes_back_after_them()
    {
        // The bus's kind of object: a pool that was idle hands out its one free object without a ring step, and
        // must not let an object released behind others jump the queue that way.
        var a = PoolManager.Get<CountedPooled>();
        var b = PoolManager.Get<CountedPooled>();
        var c = PoolManager.Get<CountedPooled>();
        PoolManager.Release(a);
        PoolManager.Release(b);
        Assert.Same(a, PoolManager.Get<CountedPooled>());
        // At this point b is still waiting, so c and then a must line up behind it: b, c, a.
        PoolManager.Release(c);
        PoolManager.Release(a);

        Assert.Equal(3, PoolManager.PoolOf(typeof(CountedPooled))!.FreeCount);
        Assert.Same(b, PoolManager.Get<CountedPooled>());
        Assert.Same(c, PoolManager.Get<CountedPooled>());
        Assert.Same(a, PoolManager.Get<CountedPooled>());
        Assert.Equal(0, PoolManager.PoolOf(typeof(CountedPooled))!.FreeCount);
    }

    /// <summary>
    /// The second release must not add another entry, or two callers would receive the same object.
    /// </summary>
    [Fact]
    public void A_double_release_resets_again_but_queues_once()
    {
        var item = PoolManager.Get<Counted>();
        PoolManager.Release(item);
        PoolManager.Release(item);

        Assert.Equal(2, item.Resets);
        Assert.Equal(1, PoolManager.PoolOf(typeof(Counted))!.FreeCount);
        Assert.Same(item, PoolManager.Get<Counted>());
        Assert.NotSame(item, PoolManager.Get<Counted>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_full_pool_disposes_further_releases(bool pooledObject)
    {
        if (pooledObject) FillBeyondCapacity<CountedPooled>();
        else FillBeyondCapacity<Counted>();
    }

    static void FillBeyondCapacity<T>() where T : class, IPoolable
    {
        // Two more than fit: the first Capacity releases are kept and the last two are disposed.
        var items = new T[TypePool.Capacity + 2];
        for (int i = 0; i < items.Length; i++) items[i] = PoolManager.Get<T>();
        s_disposed = 0;
        for (int i = 0; i < items.Length; i++) PoolManager.Release(items[i]);

        Assert.Equal(TypePool.Capacity, PoolManager.PoolOf(typeof(T))!.FreeCount);
        Assert.Equal(2, s_disposed);
        // An object turned away by a full pool is disposed without being marked as reset.
        Assert.False(items[^1]._Reseted);
        Assert.Same(items[0], PoolManager.Get<T>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_object_of_an_ended_session_goes_back_to_the_running_sessions_pool(bool throughTheBus)
    {
        // Both the object and its pool are taken before the session changes, so the test can show
        // afterwards that the old pool gained nothing.
        var old = MsgInt.Create(MessageId.GetCoin, 1);
        var oldPool = PoolManager.PoolOf(typeof(MsgInt))!;
        GameSession.Start();
        // The bus needs a queue in the new session for the case that sends the old payload.
        _ = new MessageQueue();
        var fresh = MsgInt.Create(MessageId.GetCoin, 2);
        PoolManager.Release(fresh);

        if (throughTheBus) MsgBus.Send(old);
        else PoolManager.Release(old);

        Assert.Equal(0, oldPool.FreeCount);
        Assert.Equal(2, PoolManager.PoolOf(typeof(MsgInt))!.FreeCount);
        Assert.Equal(0, old._Int);
        // Fresh was released first, so it comes out ahead of the old object, which now waits in
        // the same pool.
        Assert.Same(fresh, MsgInt.Create(MessageId.GetCoin, 0));
        Assert.Same(old, MsgInt.Create(MessageId.GetCoin, 0));
    }

    /// <summary>
    /// The warning is the single line logged, so releasing null is silent; releasing an unknown
    /// type does not create a pool for it.
    /// </summary>
    [Fact]
    public void Releasing_null_does_nothing_and_an_unknown_class_is_dropped_with_a_warning()
    {
        using var log = new LogCapture();
        PoolManager.Release(null);
        PoolManager.Release(new NeverPooled());

        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Equal("pools not have type list " + typeof(NeverPooled).FullName, line.Text);
        Assert.Null(PoolManager.PoolOf(typeof(NeverPooled)));
    }

    /// <summary>
    /// Release must clear the fields a factory filled, the image reference included, or the next
    /// user of the object would see the old values.
    /// </summary>
    [Fact]
    public void Payload_factories_fill_pooled_objects()
    {
        var m = MsgCbVec2Img.Create(MessageId.PlayBeizer, new(1, 2), new(3, 4), null, "img", 0.5f, "ui://coin", 6, 1);
        Assert.Equal(MessageId.PlayBeizer, m.GetId());
        Assert.Equal((6, 1, 0.5f, "ui://coin"), (m._Num, m._RandomDir, m._Scale, m._URL));
        PoolManager.Release(m);
        Assert.Equal((0, 0, 0f, (string?)null, (object?)null), (m._Num, m._RandomDir, m._Scale, m._URL, m._Img));
        Assert.Same(m, PoolManager.Get<MsgCbVec2Img>());
    }
}
