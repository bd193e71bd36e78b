using System.Globalization;

namespace Pelorin;

/// <summary>
/// Common part of every result: the pool flag and the conversions a class does not support. Results are taken for
/// the rest of the tick (<see cref="PoolManager.GetForTick{T}"/>): the queue's next tick recycles them all.
/// </summary>
public abstract class MsgRstBase : PooledObject, IMessageResult
{
    public virtual int AsInt() => throw Unsupported(nameof(AsInt));
    public virtual bool AsBool() => throw Unsupported(nameof(AsBool));
    public virtual string? AsString() => throw Unsupported(nameof(AsString));
    public virtual long AsLong() => throw Unsupported(nameof(AsLong));
    public virtual float AsFloat() => throw Unsupported(nameof(AsFloat));

    NotImplementedException Unsupported(string conversion) =>
        new($"{GetType().Name} does not convert with {conversion}");
}

/// <summary>An integer result; 1 and 0 are the usual answers of a handler.</summary>
public sealed class MsgRstInt : MsgRstBase
{
    public int _Result { get; set; }

    public static MsgRstInt Create(int value)
    {
        var r = PoolManager.GetForTick<MsgRstInt>();
        r._Result = value;
        return r;
    }

    public static MsgRstInt Zero() => Create(0);
    public static MsgRstInt One() => Create(1);

    public override int AsInt() => _Result;
    public override bool AsBool() => _Result == 1;
    public override string AsString() => _Result.ToString(CultureInfo.InvariantCulture);
    public override long AsLong() => _Result;
    public override float AsFloat() => _Result;
    public override void Reset() => _Result = 0;
}

/// <summary>A 64-bit integer result.</summary>
public sealed class MsgRstLong : MsgRstBase
{
    public long _Result { get; set; }

    public static MsgRstLong Create(long value)
    {
        var r = PoolManager.GetForTick<MsgRstLong>();
        r._Result = value;
        return r;
    }

    public override int AsInt() => unchecked((int)_Result);
    public override bool AsBool() => _Result != 0;
    public override string AsString() => _Result.ToString(CultureInfo.InvariantCulture);
    public override long AsLong() => _Result;
    public override float AsFloat() => _Result;
    public override void Reset() => _Result = 0;
}

/// <summary>A float result.</summary>
public sealed class MsgRstFloat : MsgRstBase
{
    public float _Result { get; set; }

    public static MsgRstFloat Create(float value)
    {
        var r = PoolManager.GetForTick<MsgRstFloat>();
        r._Result = value;
        return r;
    }

    public static MsgRstFloat One() => Create(1f);

    public override int AsInt() => (int)_Result;
    public override bool AsBool() => _Result == 1f;
    public override string AsString() => _Result.ToString(CultureInfo.InvariantCulture);
    public override long AsLong() => (long)_Result;
    public override float AsFloat() => _Result;
    public override void Reset() => _Result = 0;
}

/// <summary>A text result.</summary>
public sealed class MsgRstStr : MsgRstBase
{
    public string? _Result { get; set; }

    public static MsgRstStr Create(string? value)
    {
        var r = PoolManager.GetForTick<MsgRstStr>();
        r._Result = value;
        return r;
    }

    public override int AsInt() => 0;
    public override bool AsBool() => false;
    public override string? AsString() => _Result;
    public override long AsLong() => 0;
    public override void Reset() => _Result = null;
}

/// <summary>A bool result.</summary>
public sealed class MsgRstBool : MsgRstBase
{
    public bool _Result { get; set; }

    public static MsgRstBool Create(bool value)
    {
        var r = PoolManager.GetForTick<MsgRstBool>();
        r._Result = value;
        return r;
    }

    public override int AsInt() => _Result ? 1 : 0;
    public override bool AsBool() => _Result;
    public override string AsString() => _Result ? "True" : "False";
    public override long AsLong() => _Result ? 1 : 0;
    public override void Reset() => _Result = false;
}

/// <summary>The task list; callers read <see cref="_Result"/> directly.</summary>
public sealed class MsgRstListTaskData : MsgRstBase
{
    public List<TaskData>? _Result { get; set; }

    public static MsgRstListTaskData Create(List<TaskData>? value)
    {
        var r = PoolManager.GetForTick<MsgRstListTaskData>();
        r._Result = value;
        return r;
    }

    public override void Reset() => _Result = null;
}
