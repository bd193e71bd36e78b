using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// The single dispatcher: calls every registry that binds a message, in registration order, and recycles the
/// payload at once and the results on its next tick.
/// </summary>
public sealed class MessageQueue : IModule, IUpdatable
{
    static MessageQueue? _instance;

    readonly List<HandlerRegistry> _registries = new();
    readonly Queue<IMessageResult?> _pending = new();

    // Per identifier, the bound handlers in registry order and the registry each belongs to, so a send calls its
    // handlers without asking every registry. Rebuilt when a registry joins or binds (the version moves on).
    Route?[] _routes = new Route?[(int)MessageId.RefashMainMoreGame + 1];
    static int _version;

    sealed class Route(Func<IMessage, IMessageResult?>[] handlers, int[] owners, int version)
    {
        public readonly Func<IMessage, IMessageResult?>[] Handlers = handlers;
        public readonly int[] Owners = owners;
        public readonly int Version = version;
    }

    /// <summary>A registry bound a new handler: cached routes are stale.</summary>
    internal static void HandlersChanged() => _version++;

    /// <summary>Creating the queue makes it the dispatcher; its registry list starts empty.</summary>
    public MessageQueue() => _instance = this;

    public static MessageQueue? Instance => _instance;

    public int RegistryCount => _registries.Count;

    public int PendingResults => _pending.Count;

    /// <summary>Appends a registry to the dispatch order (no duplicate check, never removed).</summary>
    public static void Register(HandlerRegistry registry)
    {
        if (_instance == null)
        {
            Log.Warning("no message queue yet; " + registry.GetType().Name + " receives no messages");
            return;
        }
        _instance._registries.Add(registry);
        _version++;
    }

    /// <summary>Dispatches on the single queue; without one the payload is recycled and nothing answers.</summary>
    public static IMessageResult? Send(IMessage message)
    {
        if (_instance != null) return _instance.Dispatch(message);
        PoolManager.Release(message);
        return null;
    }

    public IMessageResult? Dispatch(IMessage message)
    {
        IMessageResult? result = null;
        var id = message.GetId();
        var route = RouteOf(id);
        if (route == null)
        {
            result = DispatchFrom(0, message).Result;
            PoolManager.Release(message);
            return result;
        }
        var handlers = route.Handlers;
        for (int k = 0; k < handlers.Length; k++)
        {
            result = handlers[k](message);
            _pending.Enqueue(result);
            if (_version != route.Version)
            {
                // A handler added or changed registries: the rest of the dispatch asks them one by one, so
                // registries created by a handler join the running dispatch.
                var later = DispatchFrom(route.Owners[k] + 1, message);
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
            _pending.Enqueue(result);
        }
        return (answered, result);
    }

    /// <summary>The cached route of <paramref name="id"/>, rebuilt when stale; null for identifiers out of range.</summary>
    Route? RouteOf(MessageId id)
    {
        int slot = (int)id;
        if ((uint)slot >= (uint)_routes.Length) return null;
        var route = _routes[slot];
        if (route != null && route.Version == _version) return route;
        int count = 0;
        for (int i = 0; i < _registries.Count; i++) if (_registries[i].TryGetHandler(id) != null) count++;
        var handlers = new Func<IMessage, IMessageResult?>[count];
        var owners = new int[count];
        for (int i = 0, k = 0; i < _registries.Count; i++)
        {
            var h = _registries[i].TryGetHandler(id);
            if (h == null) continue;
            handlers[k] = h;
            owners[k++] = i;
        }
        route = new Route(handlers, owners, _version);
        _routes[slot] = route;
        return route;
    }

    /// <summary>Returns the previous tick's results to their pools.</summary>
    public bool OnUpdate(int tick)
    {
        while (_pending.Count > 0)
        {
            var r = _pending.Dequeue();
            if (r != null) PoolManager.Release(r);
        }
        return true;
    }

    public void InitMgr() { }

    internal static void ResetStatics() => _instance = null;
}
