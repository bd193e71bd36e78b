namespace Pelorin.Bench.Core;

/// <summary>
/// A fresh session whose bus has <c>registries</c> registries, the last one answering the eight identifiers of
/// <see cref="Eight"/> (GetCoin with its value + 1, the k-th with its value + k).
/// </summary>
internal static class BusSetup
{
    /// <summary>The eight identifiers the in-turn benchmark sends, GetCoin first.</summary>
    public static readonly MessageId[] Eight =
    [
        MessageId.GetCoin, MessageId.UseCoin, MessageId.InCome, MessageId.GetLv,
        MessageId.GetExp, MessageId.GetRank, MessageId.GetMyRank, MessageId.GetPreScore,
    ];

    sealed class Bound : HandlerRegistry
    {
        // One handler each, as every controller binds its own: the dispatch's call site sees eight targets.
        public void BindEight()
        {
            Bind(Eight[0], static m => MsgRstInt.Create(((MsgInt)m)._Int + 1));
            Bind(Eight[1], static m => MsgRstInt.Create(((MsgInt)m)._Int + 2));
            Bind(Eight[2], static m => MsgRstInt.Create(((MsgInt)m)._Int + 3));
            Bind(Eight[3], static m => MsgRstInt.Create(((MsgInt)m)._Int + 4));
            Bind(Eight[4], static m => MsgRstInt.Create(((MsgInt)m)._Int + 5));
            Bind(Eight[5], static m => MsgRstInt.Create(((MsgInt)m)._Int + 6));
            Bind(Eight[6], static m => MsgRstInt.Create(((MsgInt)m)._Int + 7));
            Bind(Eight[7], static m => MsgRstInt.Create(((MsgInt)m)._Int + 8));
        }
    }

    sealed class Idle : HandlerRegistry
    {
    }

    public static MessageQueue Start(int registries)
    {
        GameSession.Start();
        var queue = new MessageQueue();
        for (int i = 0; i < registries - 1; i++) _ = new Idle();
        new Bound().BindEight();
        // Warm the pools so the measured sends only reuse.
        foreach (var id in Eight) MsgBus.SendInt(id, 1);
        queue.OnUpdate(16);
        return queue;
    }
}
