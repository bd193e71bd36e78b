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
        // The count is read at every step: registries created by a handler join the running dispatch.
        for (int i = 0; i < _registries.Count; i++)
        {
            var handler = _registries[i].TryGetHandler(id);
            if (handler == null) continue;
            result = handler(message);
            _pending.Enqueue(result);
        }
        PoolManager.Release(message);
        return result;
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
