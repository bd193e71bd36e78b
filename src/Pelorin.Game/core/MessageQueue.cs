using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// The single dispatcher: calls every registry that binds a message, in registration order, and recycles the
/// payload at once and the results on its next tick.
/// </summary>
public sealed class MessageQueue : IModule, IUpdatable
{
    readonly List<HandlerRegistry> _registries = new();
    // Results handed out since the last tick, oldest first; recycled in that order by the next tick. Entries are
    // structs: a store into an interface-typed array would be type-checked on every send.
    struct Pending
    {
        public IMessageResult? Result;
    }

    Pending[] _pending = new Pending[64];
    int _pendingCount;

    // Per identifier, the bound handlers in registry order and the registry each belongs to, so a send calls its
    // handlers without asking every registry. Rebuilt when a registry joins or binds (the version moves on).
    readonly Route[] _routes = NewRoutes();
    int _version;

    // One per identifier, made with the queue and refilled in place when stale: sending an identifier for the first
    // time, or after a registry bound something, allocates nothing unless it now has more handlers than ever before.
    sealed class Route
    {
        public Func<IMessage, IMessageResult?>[] Handlers = [];
        public int[] Owners = [];
        public int Count;
        public int Version = -1;
    }

    /// <summary>A registry bound a new handler: cached routes are stale.</summary>
    internal static void HandlersChanged()
    {
        if (GameSession.Current.Queue is { } queue) queue._version++;
    }

    static Route[] NewRoutes()
    {
        var routes = new Route[(int)MessageId.ShowCoinsLanded + 1];
        for (int i = 0; i < routes.Length; i++) routes[i] = new Route();
        return routes;
    }

    /// <summary>Creating the queue makes it the session's dispatcher; its registry list starts empty.</summary>
    public MessageQueue() => GameSession.Current.Queue = this;

    public static MessageQueue? Instance => GameSession.Current.Queue;

    public int RegistryCount => _registries.Count;

    public int PendingResults => _pendingCount;

    /// <summary>
    /// Told of every dispatch: the identifier and whether any registry bound it (tests and tools watch the bus
    /// with it; nothing in the game sets it).
    /// </summary>
    public Action<MessageId, bool>? Observer { get; set; }

    /// <summary>Appends a registry to the dispatch order (no duplicate check, never removed).</summary>
    public static void Register(HandlerRegistry registry)
    {
        var queue = GameSession.Current.Queue;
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

    public IMessageResult? Dispatch(IMessage message)
    {
        IMessageResult? result = null;
        // Every payload of the game is a MsgBase: its identifier is read without an interface call.
        var id = message is MsgBase payload ? payload._Id : message.GetId();
        var route = RouteOf(id);
        if (route == null)
        {
            var answer = DispatchFrom(0, message);
            Observer?.Invoke(id, answer.Answered);
            PoolManager.Release(message);
            return answer.Result;
        }
        // A nested send may refill this route once the version moved on, so the version and each owner are read
        // before the handler runs.
        int version = route.Version;
        Observer?.Invoke(id, route.Count > 0);
        for (int k = 0; k < route.Count; k++)
        {
            int owner = route.Owners[k];
            result = route.Handlers[k](message);
            Pend(result);
            if (_version != version)
            {
                // A handler added or changed registries: the rest of the dispatch asks them one by one, so
                // registries created by a handler join the running dispatch.
                var later = DispatchFrom(owner + 1, message);
                if (later.Answered) result = later.Result;
                break;
            }
        }
        PoolManager.Release(message);
        return result;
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

    /// <summary>The cached route of <paramref name="id"/>, rebuilt when stale; null for identifiers out of range.</summary>
    Route? RouteOf(MessageId id)
    {
        int slot = (int)id;
        if ((uint)slot >= (uint)_routes.Length) return null;
        var route = _routes[slot];
        if (route.Version == _version) return route;
        int count = 0;
        for (int i = 0; i < _registries.Count; i++) if (_registries[i].TryGetHandler(id) != null) count++;
        if (count > route.Handlers.Length)
        {
            route.Handlers = new Func<IMessage, IMessageResult?>[count];
            route.Owners = new int[count];
        }
        else Array.Clear(route.Handlers, count, route.Handlers.Length - count);
        for (int i = 0, k = 0; i < _registries.Count; i++)
        {
            var h = _registries[i].TryGetHandler(id);
            if (h == null) continue;
            route.Handlers[k] = h;
            route.Owners[k++] = i;
        }
        route.Count = count;
        route.Version = _version;
        return route;
    }

    void Pend(IMessageResult? result)
    {
        if (_pendingCount == _pending.Length) Array.Resize(ref _pending, _pending.Length * 2);
        _pending[_pendingCount++].Result = result;
    }

    /// <summary>Returns the previous tick's results to their pools, oldest first.</summary>
    public bool OnUpdate(int tick)
    {
        // The count is read at every step: a result queued while the earlier ones are returned is returned too.
        for (int i = 0; i < _pendingCount; i++)
        {
            ref var entry = ref _pending[i];
            var r = entry.Result;
            entry.Result = null;
            if (r != null) PoolManager.Release(r);
        }
        _pendingCount = 0;
        return true;
    }

    public void InitMgr() { }
}
