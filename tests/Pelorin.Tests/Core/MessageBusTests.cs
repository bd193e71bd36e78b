/*
 * Exercises message dispatch from the static bus through the session's queue to the registries
 * that bound an identifier. A send runs its handlers synchronously in registration order and hands
 * back the last result. Payloads are recycled when their dispatch ends, while results live until
 * the queue's next tick, and much of the code here pins down that difference by checking object
 * identity and pool counts. A second class covers how result types convert to int, bool, string,
 * long and float.
 */
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Core;

/// <summary>
/// The session, queue and pools are reached through statics, so these tests must not overlap others
/// that use them; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class MessageBusTests : IDisposable
{
    /// <summary>
    /// Kept so that tests can drive the tick by hand and read how many results are still pending.
    /// </summary>
    readonly MessageQueue _queue;

    public MessageBusTests()
    {
        // The order matters: the queue joins the session that is current when it is built, and the
        // probes made in a test then join that queue. A registry made before the queue would have
        // none to join.
        GameSession.Start();
        _queue = new MessageQueue();
    }

    /// <summary>
    /// Replaces the session again so that no handler or pooled object from this test reaches the
    /// next one.
    /// </summary>
    public void Dispose() => GameSession.Start();

    /// <summary>
    /// Registry b binds nothing and is passed over. Both answers, 10 and 30, stay pending although
    /// the caller sees just the 30.
    /// </summary>
    [Fact]
    public void Every_binding_registry_runs_in_registration_order_and_the_caller_gets_the_last_result()
    {
        var order = new List<string>();
        var a = new ProbeRegistry();
        var b = new ProbeRegistry();
        var c = new ProbeRegistry();
        a.Bind(MessageId.GetCoin, _ => { order.Add("a"); return MsgRstInt.Create(10); });
        c.Bind(MessageId.GetCoin, _ => { order.Add("c"); return MsgRstInt.Create(30); });

        var result = MsgBus.SendNil(MessageId.GetCoin);

        Assert.Equal(new[] { "a", "c" }, order);
        Assert.Equal(30, result!.AsInt());
        Assert.Equal(2, _queue.PendingResults);
        Assert.Empty(b.Heard);
    }

    /// <summary>
    /// Without a handler no result object is made, so nothing is pending, and the shortcuts turn
    /// the null answer into false or 0.
    /// </summary>
    [Fact]
    public void A_message_nobody_binds_answers_null_and_the_typed_shortcuts_fall_back()
    {
        Assert.Null(MsgBus.SendNil(MessageId.OpenShop));
        Assert.False(MsgBus.HasVideo());
        Assert.Equal(0, MsgBus.GetCoin());
        Assert.Equal(0, _queue.PendingResults);
    }

    /// <summary>
    /// A repeated Bind on one registry is ignored without an exception, so the handler answering 1
    /// is still the one that runs.
    /// </summary>
    [Fact]
    public void The_first_binding_of_an_identifier_stays()
    {
        var r = new ProbeRegistry();
        r.Bind(MessageId.GetCoin, _ => MsgRstInt.Create(1));
        r.Bind(MessageId.GetCoin, _ => MsgRstInt.Create(2));
        Assert.Equal(1, MsgBus.GetCoin());
    }

    [Fact]
    public void A_nested_send_completes_inside_the_handler()
    {
        var order = new List<string>();
        var r = new ProbeRegistry();
        r.Bind(MessageId.UseCoin, _ =>
        {
            order.Add("use:start");
            // Sends are not queued for later: the RefashCoin handler has finished before this call
            // returns, which puts its entry between start and end.
            MsgBus.SendInt(MessageId.RefashCoin, 5);
            order.Add("use:end");
            return MsgRstInt.One();
        });
        r.Bind(MessageId.RefashCoin, m => { order.Add("refash:" + ((MsgInt)m)._Int); return null; });

        MsgBus.UseCoin(3);

        Assert.Equal(new[] { "use:start", "refash:5", "use:end" }, order);
    }

    /// <summary>
    /// Sending 0 enters the first handler, which sends 1; that inner send passes through both
    /// registries before the outer one resumes and reaches the second registry with 0. A handler
    /// that resends its own identifier needs a stop condition, here the depth check.
    /// </summary>
    [Fact]
    public void A_send_of_the_same_identifier_from_its_handler_dispatches_again_from_the_first_registry()
    {
        var order = new List<string>();
        var first = new ProbeRegistry();
        var second = new ProbeRegistry();
        first.Bind(MessageId.InCome, m =>
        {
            int depth = ((MsgInt)m)._Int;
            order.Add("first" + depth);
            if (depth == 0) MsgBus.SendInt(MessageId.InCome, 1);
            // The outer payload is still ours while this handler runs.
            order.Add("first" + ((MsgInt)m)._Int + " after");
            return null;
        });
        second.Bind(MessageId.InCome, m => { order.Add("second" + ((MsgInt)m)._Int); return null; });

        MsgBus.SendInt(MessageId.InCome, 0);

        Assert.Equal(new[] { "first0", "first1", "first1 after", "second1", "first0 after", "second0" }, order);
    }

    /// <summary>
    /// The place in the order comes from when a registry was constructed, not from when it bound
    /// the identifier. First binds after one send, so it hears one message, yet it runs ahead of
    /// second; third was built last and supplies the answer.
    /// </summary>
    [Fact]
    public void A_handler_bound_after_earlier_sends_takes_its_place_in_registration_order()
    {
        var first = new ProbeRegistry();
        var second = new ProbeRegistry().Record(MessageId.GetCoin, () => MsgRstInt.Create(2));
        Assert.Equal(2, MsgBus.SendNil(MessageId.GetCoin)!.AsInt());

        first.Record(MessageId.GetCoin, () => MsgRstInt.Create(1));
        var third = new ProbeRegistry().Record(MessageId.GetCoin, () => MsgRstInt.Create(3));

        Assert.Equal(3, MsgBus.SendNil(MessageId.GetCoin)!.AsInt());
        Assert.Equal(new[] { "GetCoin" }, first.Heard);
        Assert.Equal(new[] { "GetCoin", "GetCoin" }, second.Heard);
        Assert.Equal(new[] { "GetCoin" }, third.Heard);
    }

    /// <summary>
    /// The dispatch must not work from a handler list fixed at its start. The parameter moves the
    /// creating handler to first, second or third place among the bindings, so that the list grows
    /// at different points of the walk.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_registry_created_during_a_dispatch_is_consulted_by_that_dispatch(int bindersBefore)
    {
        // The creating handler is the first binding of its identifier, or comes after others.
        var before = new List<ProbeRegistry>();
        for (int i = 0; i < bindersBefore; i++)
            before.Add(new ProbeRegistry().Record(MessageId.InitMgrCtrl, () => MsgRstInt.Create(1)));
        var late = new List<ProbeRegistry>();
        var creator = new ProbeRegistry();
        creator.Bind(MessageId.InitMgrCtrl, _ =>
        {
            late.Add(new ProbeRegistry().Record(MessageId.InitMgrCtrl, () => MsgRstInt.Create(7)));
            return MsgRstInt.One();
        });
        // Built before the send, so the registry created inside the handler lines up behind this
        // one and its 7 becomes the final result.
        var after = new ProbeRegistry().Record(MessageId.InitMgrCtrl, () => MsgRstInt.Create(5));

        var result = MsgBus.SendNil(MessageId.InitMgrCtrl);

        Assert.Single(late);
        Assert.Equal(new[] { "InitMgrCtrl" }, late[0].Heard);
        Assert.Equal(new[] { "InitMgrCtrl" }, after.Heard);
        Assert.All(before, b => Assert.Equal(new[] { "InitMgrCtrl" }, b.Heard));
        Assert.Equal(7, result!.AsInt());
        // Counts one result per handler that ran: those before, plus the creator, the one after it
        // and the late one.
        Assert.Equal(bindersBefore + 3, _queue.PendingResults);
    }

    [Fact]
    public void The_payload_is_recycled_when_its_dispatch_ends()
    {
        var seen = new List<MsgString2>();
        new ProbeRegistry().Bind(MessageId.UmengLog, m =>
        {
            var p = (MsgString2)m;
            // A payload in use must not be marked as reset; the flag turns true once its dispatch
            // has ended.
            Assert.False(p._Reseted);
            seen.Add(p);
            string? text = p._Str;
            // A nested send of the same class gets a payload of its own, and the outer one is left as it was.
            if (text == "outer") MsgBus.UmengLog("inner", "value");
            Assert.Equal((text, "value"), (p._Str, p._Str2));
            return null;
        });

        MsgBus.UmengLog("outer", "value");
        MsgBus.UmengLog("next", "value");

        // The order seen is outer, inner, next. The inner send runs while the outer payload is
        // busy and so needs a second object; by the time of the third send the first object is
        // free again.
        Assert.Equal(3, seen.Count);
        Assert.NotSame(seen[0], seen[1]);
        // The next send at the same depth takes the payload the last one gave back.
        Assert.Same(seen[0], seen[2]);
        Assert.All(seen, p => Assert.True(p._Reseted));
        // Recycling also clears the identifier and both strings, so a handler that keeps a payload
        // past its dispatch finds it empty.
        Assert.All(seen, p => Assert.Equal((default(MessageId), (string?)null, (string?)null), (p.GetId(), p._Str, p._Str2)));

        // A payload the caller built goes back to its pool.
        var built = MsgString2.Create(MessageId.UmengLog, "built", "value");
        MsgBus.Send(built);
        Assert.True(built._Reseted);
        Assert.Same(built, MsgString2.Create(MessageId.UmengLog, "x", "y"));
    }

    /// <summary>
    /// The bus keeps its own payload for reuse. If the handler's Release also put that object in
    /// the pool, a later Create could hand it to someone else while the bus was filling it for a
    /// new send.
    /// </summary>
    [Fact]
    public void A_payload_a_handler_gives_back_by_hand_stays_with_the_bus_and_out_of_the_pool()
    {
        var seen = new List<MsgInt>();
        new ProbeRegistry().Bind(MessageId.UseCoin, m => { seen.Add((MsgInt)m); PoolManager.Release(m); return null; });
        // Puts one known object in the pool, so the checks below can tell it apart from the
        // payload owned by the bus.
        var pooled = MsgInt.Create(MessageId.UseCoin, 0);
        PoolManager.Release(pooled);
        int freeBefore = PoolManager.PoolOf(typeof(MsgInt))!.FreeCount;

        MsgBus.UseCoin(1);
        MsgBus.UseCoin(2);

        Assert.Same(seen[0], seen[1]);
        Assert.Equal(freeBefore, PoolManager.PoolOf(typeof(MsgInt))!.FreeCount);
        Assert.Same(pooled, MsgInt.Create(MessageId.UseCoin, 3));
        // The pool's one free object was taken by the Create above, so this call would expose the
        // bus's payload if it had slipped into the pool.
        Assert.NotSame(seen[0], MsgInt.Create(MessageId.UseCoin, 4));
    }

    /// <summary>
    /// The exception reaches the sender, and the bus must still work afterwards. Value 1 throws, 2
    /// sends 3 from inside its handler, and 4 comes last: 3 needs its own payload, while 4 reuses
    /// the one that 2 gave back.
    /// </summary>
    [Fact]
    public void A_handler_that_throws_leaves_later_sends_their_own_clean_payloads()
    {
        var seen = new List<(MsgInt Payload, int Value)>();
        new ProbeRegistry().Bind(MessageId.UseCoin, m =>
        {
            var p = (MsgInt)m;
            int value = p._Int;
            seen.Add((p, value));
            if (value == 1) throw new InvalidOperationException("handler fault");
            // A nested send while the outer payload is in use must not be handed that payload.
            if (value == 2) MsgBus.UseCoin(3);
            Assert.Equal(value, p._Int);
            return null;
        });

        Assert.Throws<InvalidOperationException>(() => MsgBus.UseCoin(1));
        MsgBus.UseCoin(2);
        MsgBus.UseCoin(4);

        Assert.Equal(new[] { 1, 2, 3, 4 }, seen.Select(s => s.Value));
        Assert.NotSame(seen[1].Payload, seen[2].Payload);
        Assert.Same(seen[1].Payload, seen[3].Payload);
        // Skips the payload of the send that threw; the clean-up is checked on the sends that
        // completed.
        Assert.All(seen.Skip(1), s => Assert.Equal((default(MessageId), 0, true), (s.Payload.GetId(), s.Payload._Int, s.Payload._Reseted)));
    }

    /// <summary>
    /// A caller may read a result until the next OnUpdate, but must copy the value to keep it
    /// longer: after the tick the same object reads 0 and the next Create hands it out with a new
    /// value.
    /// </summary>
    [Fact]
    public void Results_stay_valid_until_the_next_tick_and_then_go_back_to_their_pool()
    {
        var queue = _queue;
        new ProbeRegistry().Bind(MessageId.GetCoin, _ => MsgRstInt.Create(42));

        var result = (MsgRstInt)MsgBus.SendNil(MessageId.GetCoin)!;
        Assert.False(result._Reseted);
        Assert.Equal(42, result.AsInt());

        Assert.True(queue.OnUpdate(16));

        Assert.True(result._Reseted);
        Assert.Equal(0, result._Result);
        Assert.Equal(0, queue.PendingResults);
        Assert.Same(result, MsgRstInt.Create(5));
    }

    /// <summary>
    /// Neither result is returned by a handler, yet the tick clears second, so Create itself makes
    /// a result pending. Releasing early by hand resets it at once but does not free it for reuse
    /// before the tick; otherwise it could enter the pool twice and a and b would be one object.
    /// </summary>
    [Fact]
    public void A_result_given_back_by_hand_is_handed_out_again_only_once_after_the_tick()
    {
        var early = MsgRstInt.Create(1);
        PoolManager.Release(early);
        Assert.True(early._Reseted);
        var second = MsgRstInt.Create(2);
        Assert.NotSame(early, second);

        _queue.OnUpdate(16);

        Assert.Equal(0, second._Result);
        Assert.Equal(2, PoolManager.PoolOf(typeof(MsgRstInt))!.FreeCount);
        var a = MsgRstInt.Create(3);
        var b = MsgRstInt.Create(4);
        Assert.NotSame(a, b);
        // Compared as sets because the order in which the two come back is not part of the rule.
        Assert.Equal(new HashSet<MsgRstInt> { early, second }, new HashSet<MsgRstInt> { a, b });
        Assert.Equal((3, 4), (a._Result, b._Result));
    }

    /// <summary>
    /// Were the object queued once per answer, the pool would count it twice and two later callers
    /// could share it.
    /// </summary>
    [Fact]
    public void A_result_answered_twice_is_recycled_once()
    {
        var shared = MsgRstInt.Create(1);
        new ProbeRegistry().Bind(MessageId.GetCoin, _ => shared);
        new ProbeRegistry().Bind(MessageId.GetCoin, _ => shared);
        MsgBus.SendNil(MessageId.GetCoin);

        _queue.OnUpdate(16);

        Assert.Equal(1, PoolManager.PoolOf(typeof(MsgRstInt))!.FreeCount);
    }

    /// <summary>
    /// An empty reason sends InCome alone; a reason adds a UmengLog message after it, carrying
    /// "InCome" and the reason as its two strings.
    /// </summary>
    [Fact]
    public void InCome_logs_its_reason_only_when_there_is_one()
    {
        var probe = new ProbeRegistry().Record(MessageId.InCome).Record(MessageId.UmengLog);
        string? logged = null;
        // The probe notes identifiers, so a separate handler is needed to read the strings.
        new ProbeRegistry().Bind(MessageId.UmengLog, m => { var p = (MsgString2)m; logged = p._Str + "/" + p._Str2; return null; });

        MsgBus.InCome(10, "");
        MsgBus.InCome(10, "chest");

        Assert.Equal(new[] { "InCome", "InCome", "UmengLog" }, probe.Heard);
        Assert.Equal("InCome/chest", logged);
    }

    /// <summary>
    /// The numbers are fixed values with gaps, so adding or removing a member must not shift the
    /// ones after it. The total of 112 has to be updated when a member is added.
    /// </summary>
    [Fact]
    public void Identifiers_keep_their_numbers_across_the_unused_gaps()
    {
        Assert.Equal(42, (int)MessageId.RefashCoin);
        Assert.Equal(44, (int)MessageId.OpenFreeCoins);
        Assert.Equal(87, (int)MessageId.GetTableStatus);
        Assert.Equal(92, (int)MessageId.OpenGuide);
        Assert.Equal(151, (int)MessageId.Restart1010);
        Assert.Equal(242, (int)MessageId.OpenPelorin);
        Assert.Equal(261, (int)MessageId.RefashMainMoreGame);
        Assert.Equal((262, 263), ((int)MessageId.PayCoinsHeld, (int)MessageId.ShowCoinsLanded));
        // Enum.IsDefined throws when the number's type differs from the enum's underlying type,
        // hence the cast to ushort.
        Assert.False(Enum.IsDefined(typeof(MessageId), (ushort)43));
        Assert.Equal(112, Enum.GetValues<MessageId>().Length);
        Assert.Equal(typeof(ushort), Enum.GetUnderlyingType(typeof(MessageId)));
    }
}

/// <summary>
/// Pins down the conversions that callers of the bus rely on when they read a result without
/// knowing its concrete type.
/// </summary>
public sealed class MessageResultTests
{
    /// <summary>
    /// Columns are the result, then its int, bool, string and long forms. An int of 2 or -3 is not
    /// true, but the long 0x1_0000_0005 is, and its int form keeps the low 32 bits, 5. Floats are
    /// cut toward zero, so -2.7 gives -2. Text gives 0 and false, even when not empty.
    /// </summary>
    public static TheoryData<IMessageResult, int, bool, string?, long> Conversions()
    {
        return new()
        {
            { new MsgRstInt { _Result = 1 }, 1, true, "1", 1 },
            { new MsgRstInt { _Result = 2 }, 2, false, "2", 2 },
            { new MsgRstInt { _Result = -3 }, -3, false, "-3", -3 },
            { new MsgRstLong { _Result = 0x1_0000_0005L }, 5, true, "4294967301", 0x1_0000_0005L },
            { new MsgRstLong { _Result = 0 }, 0, false, "0", 0 },
            { new MsgRstFloat { _Result = 1f }, 1, true, "1", 1 },
            { new MsgRstFloat { _Result = -2.7f }, -2, false, "-2.7", -2 },
            { new MsgRstStr { _Result = "hello" }, 0, false, "hello", 0 },
            { new MsgRstBool { _Result = true }, 1, true, "True", 1 },
            { new MsgRstBool { _Result = false }, 0, false, "False", 0 },
        };
    }

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Results_convert_as_their_table_says(IMessageResult result, int asInt, bool asBool, string? asString, long asLong)
    {
        Assert.Equal(asInt, result.AsInt());
        Assert.Equal(asBool, result.AsBool());
        Assert.Equal(asString, result.AsString());
        Assert.Equal(asLong, result.AsLong());
    }

    [Fact]
    public void Unsupported_conversions_are_programming_errors()
    {
        Assert.Throws<NotImplementedException>(() => new MsgRstStr().AsFloat());
        Assert.Throws<NotImplementedException>(() => new MsgRstBool().AsFloat());
        // The list result refuses all five conversions; callers have to cast it to its own type.
        var list = new MsgRstListTaskData();
        Assert.Throws<NotImplementedException>(() => list.AsInt());
        Assert.Throws<NotImplementedException>(() => list.AsBool());
        Assert.Throws<NotImplementedException>(() => list.AsString());
        Assert.Throws<NotImplementedException>(() => list.AsLong());
        Assert.Throws<NotImplementedException>(() => list.AsFloat());
        Assert.Equal(-2.5f, new MsgRstFloat { _Result = -2.5f }.AsFloat());
    }
}
