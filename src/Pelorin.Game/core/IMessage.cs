using System.Runtime.CompilerServices;

namespace Pelorin;

/// <summary>A bus payload: carries its <see cref="MessageId"/> and lives in a pool between sends.</summary>
public interface IMessage : IPoolable
{
    MessageId GetId();
    void SetId(MessageId id);
}

/// <summary>What a handler answers; valid until the message queue's next tick.</summary>
public interface IMessageResult : IPoolable
{
    int AsInt();
    bool AsBool();
    string? AsString();
    long AsLong();
    float AsFloat();
}

/// <summary>A callback with an integer and a float (the timer manager's tick callback).</summary>
public delegate void CallBackIntFloat(int value, float extra);

/// <summary>Common part of every payload: the identifier and the pool flag.</summary>
public abstract class MsgBase : PooledObject, IMessage
{
    public MessageId _Id { get; set; }

    /// <summary>
    /// Lent by the message queue to one send of the shortcuts (<see cref="MsgBus"/>): it goes back to the queue when
    /// its dispatch ends, never to a pool.
    /// </summary>
    internal bool Lent;

    public MessageId GetId() => _Id;
    public void SetId(MessageId id) => _Id = id;

    /// <summary>Clears the identifier; payloads clear their own fields too.</summary>
    public override void Reset() => _Id = default;

    /// <summary>Takes a payload of class <typeparamref name="T"/> from its pool and stamps the identifier.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected static T Take<T>(MessageId id) where T : MsgBase
    {
        var m = PoolManager.Get<T>();
        m._Id = id;
        return m;
    }
}
