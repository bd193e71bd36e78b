namespace Pelorin;

/// <summary>
/// Base of every controller: at most one handler per <see cref="MessageId"/>. Creating a registry runs
/// <see cref="InitBind"/>, whose default registers it with the <see cref="MessageQueue"/>. A registry belongs to the
/// session it was made for (<see cref="Session"/>): the module registry's, for every module it makes.
/// </summary>
public abstract class HandlerRegistry : IModule
{
    // Indexed by the identifier's number: a dispatch asks every registry, so the look-up must be cheap.
    Func<IMessage, IMessageResult?>?[] _handlers;

    protected HandlerRegistry() : this(GameSession.ForNewObject) { }

    protected HandlerRegistry(GameSession session)
    {
        Session = session;
        _handlers = new Func<IMessage, IMessageResult?>?[(int)MessageId.ShowCoinsLanded + 1];
        InitBind();
    }

    /// <summary>The session this registry serves; the state it reads and writes is this session's.</summary>
    public GameSession Session { get; }

    /// <summary>Runs while the registry is constructed; the default registers it for dispatch.</summary>
    protected virtual void InitBind() => MessageQueue.Register(this);

    /// <summary>Second initialisation step; most controllers bind their handlers here.</summary>
    public virtual void InitMgr() { }

    /// <summary>Binds <paramref name="id"/> unless it is bound already (the first binding stays).</summary>
    public void Bind(MessageId id, Func<IMessage, IMessageResult?> handler)
    {
        int slot = (int)id;
        if (slot >= _handlers.Length) Array.Resize(ref _handlers, slot + 1);
        if (_handlers[slot] != null) return;
        _handlers[slot] = handler;
        MessageQueue.HandlersChanged(this);
    }

    public Func<IMessage, IMessageResult?>? TryGetHandler(MessageId id)
    {
        int slot = (int)id;
        return slot < _handlers.Length ? _handlers[slot] : null;
    }
}
