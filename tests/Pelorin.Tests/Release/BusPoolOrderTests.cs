namespace Pelorin.Tests.Release;

/// <summary>
/// The pools' free lists and the bus's pending results are rings and growing arrays: the oldest free object is
/// still handed out first across wrap-around and growth, and every result of a busy tick is recycled once.
/// </summary>
[Collection("Game")]
public sealed class BusPoolOrderTests : IDisposable
{
    public BusPoolOrderTests() => GameSession.Start();

    public void Dispose() => GameSession.Start();

    [Theory]
    [InlineData(3, 5)]
    [InlineData(16, 40)]
    [InlineData(100, 7)]
    public void Free_objects_come_back_oldest_first_after_wrapping_and_growing(int churn, int held)
    {
        // Turn the ring over so its start is somewhere inside the array, then hold more than it had room for.
        for (int i = 0; i < churn; i++) PoolManager.Release(MsgInt.Create(MessageId.GetCoin, i));
        var taken = new List<MsgInt>();
        for (int i = 0; i < held + churn; i++) taken.Add(MsgInt.Create(MessageId.GetCoin, i));
        foreach (var m in taken) PoolManager.Release(m);
        Assert.Equal(held + churn, PoolManager.PoolOf(typeof(MsgInt))!.FreeCount);
        foreach (var m in taken) Assert.Same(m, MsgInt.Create(MessageId.GetCoin, 0));
    }

    sealed class Answering : HandlerRegistry
    {
        public Answering() => Bind(MessageId.GetCoin, static m => MsgRstInt.Create(((MsgInt)m)._Int));
    }

    [Fact]
    public void Every_result_of_a_busy_tick_is_readable_until_the_next_tick_and_recycled_once()
    {
        var queue = new MessageQueue();
        _ = new Answering();
        var results = new List<IMessageResult>();
        for (int i = 0; i < 200; i++) results.Add(MsgBus.SendInt(MessageId.GetCoin, i)!);
        for (int i = 0; i < results.Count; i++) Assert.Equal(i, results[i].AsInt());
        Assert.Equal(200, queue.PendingResults);

        queue.OnUpdate(16);
        Assert.Equal(0, queue.PendingResults);
        Assert.Equal(200, PoolManager.PoolOf(typeof(MsgRstInt))!.FreeCount);
        queue.OnUpdate(16);
        Assert.Equal(200, PoolManager.PoolOf(typeof(MsgRstInt))!.FreeCount);
    }
}
