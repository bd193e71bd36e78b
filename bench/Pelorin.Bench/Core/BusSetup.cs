namespace Pelorin.Bench.Core;

/// <summary>A fresh session whose bus has <c>registries</c> registries, the last one answering GetCoin with its value + 1.</summary>
internal static class BusSetup
{
    sealed class Bound : HandlerRegistry
    {
        public void BindCoin() => Bind(MessageId.GetCoin, static m => MsgRstInt.Create(((MsgInt)m)._Int + 1));
    }

    sealed class Idle : HandlerRegistry
    {
    }

    public static MessageQueue Start(int registries)
    {
        GameSession.Start();
        var queue = new MessageQueue();
        for (int i = 0; i < registries - 1; i++) _ = new Idle();
        new Bound().BindCoin();
        // Warm the pools so the measured sends only reuse.
        MsgBus.SendInt(MessageId.GetCoin, 1);
        queue.OnUpdate(16);
        return queue;
    }
}
