using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// The single dispatcher: calls every registry that binds a message, in registration order, and recycles the
/// payload at once and the results on its next tick.
/// </summary>
public sealed class MessageQueue : IModule, IUpdatable
{
    readonly List<HandlerRegistry> _registries = new();
    // The pools of this queue's session: their results are taken for the tick (every result class's factory), so
    // the tick hands them all back at once and a send keeps no list of its own for them.
    readonly PoolManager _pools;
    // Handler answers since the last tick, none included.
    int _pendingCount;
    // The answers the tick must give back one by one (results of other classes, of an ended session, or taken
    // from a pool by hand), oldest first. Entries are structs: a store into an interface-typed array would be
    // type-checked on every send.
    struct Pending
    {
        public IMessageResult? Result;
    }

    Pending[] _pending = new Pending[16];
    int _otherCount;

    // Per identifier, the bound handlers in registry order and the registry each belongs to, so a send calls its
    // handlers without asking every registry. Rebuilt when a registry joins or binds (the version moves on; it
    // starts at 1 so that every route starts stale). The table lies inside the queue object itself, so a send
    // finds its route without first loading an array.
    RouteTable _routes;
    int _version = 1;

    // Free payloads of the send shortcuts, a stack per class (LentSlot<T>), last given back first: the payload a
    // send takes is then the one its previous send at that nesting depth gave back, still warm, and taking and
    // giving back are an index step each with no pool on the way.
    LentStacks _lent;

    struct LentStack
    {
        public MsgBase[]? Items;
        public int Top;
    }

    // Room for every payload class the shortcuts send (MsgBus), with a few to spare.
    const int LentClasses = 16;

    [InlineArray(LentClasses)]
    struct LentStacks
    {
        LentStack _first;
    }

    // Each payload class's stack, numbered on its first send; the same in every session, so a plain static.
    static int s_lentClasses;

    static class LentSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_lentClasses) - 1;
    }

    // The table covers every identifier up to this one; a later one, until it is named here, is dispatched by
    // asking every registry.
    const MessageId LastRouted = MessageId.ShowCoinsLanded;

    [InlineArray((int)LastRouted + 1)]
    struct RouteTable
    {
        Route _first;
    }

    struct Binding
    {
        public Func<IMessage, IMessageResult?> Handler;
        public int Owner;
    }

    // The first handler sits in the route itself (every identifier of the game has at most one), so a send reads
    // one entry of the table. Bindings are only ever added, so an identifier's handler count never shrinks: More is
    // exactly as long as the handlers after the first and is only reallocated when the identifier gains one.
    struct Route
    {
        public Func<IMessage, IMessageResult?>? First;
        public int FirstOwner;
        public int Version;
        public Binding[]? More;
    }

    /// <summary>A registry bound a new handler: cached routes of its session's queue are stale.</summary>
    internal static void HandlersChanged(HandlerRegistry registry)
    {
        if (registry.Session.Queue is { } queue) queue._version++;
    }

    /// <summary>
    /// Creating the queue makes it the dispatcher of the session being built (<see cref="GameSession.ForNewObject"/>);
    /// its registry list starts empty.
    /// </summary>
    public MessageQueue()
    {
        var session = GameSession.ForNewObject;
        _pools = session.Pools;
        session.Queue = this;
    }

    public static MessageQueue? Instance => GameSession.Current.Queue;

    public int RegistryCount => _registries.Count;

    public int PendingResults => _pendingCount;

    /// <summary>
    /// Told of every dispatch: the identifier and whether any registry bound it (tests and tools watch the bus
    /// with it; nothing in the game sets it).
    /// </summary>
    public Action<MessageId, bool>? Observer { get; set; }

    /// <summary>Appends a registry to its session's dispatch order (no duplicate check, never removed).</summary>
    public static void Register(HandlerRegistry registry)
    {
        var queue = registry.Session.Queue;
        if (queue == null)
        {
            Log.Warning("no message queue yet; " + registry.GetType().Name + " receives no messages");
            return;
        }
        queue._registries.Add(registry);
        queue._version++;
    }

    /// <summary>Dispatches on the single queue; without one the payload is recycled and nothing answers.</summary>
    public static IMessageResult? Send(IMessage message)
    {
        var queue = GameSession.Current.Queue;
        if (queue != null) return queue.Dispatch(message);
        PoolManager.Release(message);
        return null;
    }

    /// <summary>The send shortcuts' form: the payload's class is known, so nothing on the way asks for it.</summary>
    internal static IMessageResult? Send(MsgBase message)
    {
        var queue = GameSession.Current.Queue;
        if (queue != null) return queue.Dispatch(message);
        PoolManager.Release(message);
        return null;
    }

    public IMessageResult? Dispatch(IMessage message) =>
        message is MsgBase payload ? Dispatch(payload) : DispatchAny(message);

    /// <summary>A payload built by the caller: routed, then given back to its pool.</summary>
    internal IMessageResult? Dispatch(MsgBase message)
    {
        var result = Answer(message, message._Id);
        // Reset here rather than inside the pool: this call site's guess of the class is the payload's.
        message.Reset();
        PoolManager.RecycleCleared(message);
        return result;
    }

    /// <summary>
    /// The running session's queue, or null before the module registry has made one: the send shortcuts dispatch on
    /// it with a payload it lends them.
    /// </summary>
    internal static MessageQueue? Running => GameSession.Current.Queue;

    /// <summary>
    /// A payload of <typeparamref name="T"/> for one send of the shortcuts (<see cref="SendLent{T}"/>): the last one
    /// given back (a payload lives exactly as long as its dispatch, so the free ones of a class form a stack
    /// as deep as sends of it nest), or a new one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal T Lend<T>() where T : MsgBase, new()
    {
        ref var stack = ref _lent[LentSlot<T>.Index];
        int top = stack.Top - 1;
        T m;
        if (top >= 0)
        {
            // Top never exceeds the array's length and the stack of T holds only T: no bounds or class check.
            m = Unsafe.As<T>(Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(stack.Items!), top));
            stack.Top = top;
        }
        else m = LendNew<T>();
        m._Reseted = false;
        return m;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static T LendNew<T>() where T : MsgBase, new() => new T { Lent = true };

    /// <summary>
    /// Dispatches a payload from <see cref="Lend{T}"/> as <paramref name="id"/>, clears it and takes it back. A
    /// handler that throws leaves it lent: the stack makes a new one for a later send and the old one is dropped.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal IMessageResult? SendLent<T>(T message, MessageId id) where T : MsgBase, new()
    {
        message._Id = id;
        var result = Answer(message, id);
        // The class is exact here, so its Reset is called directly.
        message.Reset();
        message._Reseted = true;
        ref var stack = ref _lent[LentSlot<T>.Index];
        var items = stack.Items;
        int top = stack.Top;
        if (items != null && (uint)top < (uint)items.Length)
        {
            ref var slot = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(items), top);
            // The slot usually holds this very payload already (the same one is lent again and again): writing
            // nothing then spares the store's GC write barrier.
            if (!ReferenceEquals(slot, message)) slot = message;
            stack.Top = top + 1;
        }
        else GiveBackSlow(ref stack, message);
        return result;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void GiveBackSlow(ref LentStack stack, MsgBase message)
    {
        if (stack.Items == null) stack.Items = new MsgBase[4];
        else if (stack.Top == stack.Items.Length) Array.Resize(ref stack.Items, stack.Items.Length * 2);
        stack.Items[stack.Top++] = message;
    }

    /// <summary>
    /// Calls the handlers of the payload's identifier and keeps their answers for the tick; the payload stays the
    /// caller's to give back.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    IMessageResult? Answer(MsgBase message, MessageId id)
    {
        if ((int)id > (int)LastRouted) return AnswerAny(message);
        ref var route = ref _routes[(int)id];
        if (route.Version != _version) Refill(ref route, id);
        // A nested send may refill this route once the version moved on, so the route is read before the handler
        // runs; while the version stands nothing in it changes.
        var first = route.First;
        int owner = route.FirstOwner;
        int version = _version;
        Observer?.Invoke(id, first != null);
        if (first == null) return null;
        var result = first(message);
        Pend(result);
        if (_version != version) return DispatchRest(owner, message, result);
        // The version stands, so the route is as it was before the handler.
        var more = route.More;
        return more == null ? result : DispatchMore(more, version, message, result);
    }

    /// <summary>The handlers after the first, while the routes stay as they are.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    IMessageResult? DispatchMore(Binding[] more, int version, MsgBase message, IMessageResult? result)
    {
        for (int k = 0; k < more.Length; k++)
        {
            int owner = more[k].Owner;
            result = more[k].Handler(message);
            Pend(result);
            if (_version != version) return DispatchRest(owner, message, result);
        }
        return result;
    }

    /// <summary>
    /// A handler added or changed registries: the rest of the dispatch asks them one by one after the handler's
    /// own registry, so registries created by a handler join the running dispatch.
    /// </summary>
    IMessageResult? DispatchRest(int owner, MsgBase message, IMessageResult? result)
    {
        var later = DispatchFrom(owner + 1, message);
        return later.Answered ? later.Result : result;
    }

    /// <summary>A payload of a class of its own: every registry is asked, then the payload goes back to its pool.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    IMessageResult? DispatchAny(IMessage message)
    {
        var result = AnswerAny(message);
        PoolManager.Release(message);
        return result;
    }

    /// <summary>An identifier without a route, or a payload of a class of its own: every registry is asked.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    IMessageResult? AnswerAny(IMessage message)
    {
        var answer = DispatchFrom(0, message);
        Observer?.Invoke(message.GetId(), answer.Answered);
        return answer.Result;
    }

    /// <summary>The slow path: every registry from <paramref name="first"/> on, the count read at every step.</summary>
    (bool Answered, IMessageResult? Result) DispatchFrom(int first, IMessage message)
    {
        bool answered = false;
        IMessageResult? result = null;
        var id = message.GetId();
        for (int i = first; i < _registries.Count; i++)
        {
            var handler = _registries[i].TryGetHandler(id);
            if (handler == null) continue;
            result = handler(message);
            answered = true;
            Pend(result);
        }
        return (answered, result);
    }

    /// <summary>Brings a stale route up to date with the registries.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    void Refill(ref Route route, MessageId id)
    {
        int count = 0;
        route.First = null;
        for (int i = 0; i < _registries.Count; i++)
        {
            var h = _registries[i].TryGetHandler(id);
            if (h == null) continue;
            if (count++ == 0)
            {
                route.First = h;
                route.FirstOwner = i;
            }
        }
        if (count <= 1) route.More = null;
        else
        {
            if (route.More == null || route.More.Length != count - 1) route.More = new Binding[count - 1];
            for (int i = route.FirstOwner + 1, k = 0; i < _registries.Count; i++)
            {
                var h = _registries[i].TryGetHandler(id);
                if (h != null) route.More[k++] = new Binding { Handler = h, Owner = i };
            }
        }
        route.Version = _version;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Pend(IMessageResult? result)
    {
        _pendingCount++;
        // A result of the tick's lists goes back with its pool's list; only the rest is queued here. (One of an
        // ended session's list stays there: that list is never handed out again.)
        if (result is not MsgRstBase { TickOwned: true }) PendOther(result);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void PendOther(IMessageResult? result)
    {
        // A none answer is counted but has nothing to give back.
        if (result == null) return;
        if (_otherCount == _pending.Length) Array.Resize(ref _pending, _pending.Length * 2);
        _pending[_otherCount++].Result = result;
    }

    /// <summary>Returns the previous tick's results to their pools, oldest first.</summary>
    public bool OnUpdate(int tick)
    {
        if (_otherCount != 0) RecycleOthers();
        _pools.EndTick();
        _pendingCount = 0;
        return true;
    }

    // Out of the tick, so a tick with only the tick lists' results (most frames) saves no registers for it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    void RecycleOthers()
    {
        // The count is read at every step: a result queued while the earlier ones are returned is returned too.
        for (int i = 0; i < _otherCount; i++)
        {
            var result = _pending[i].Result;
            _pending[i].Result = null;
            PoolManager.Release(result);
        }
        _otherCount = 0;
    }

    public void InitMgr() { }
}
