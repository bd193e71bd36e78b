using System.Globalization;
using System.Runtime.CompilerServices;

namespace Pelorin;

/// <summary>
/// Common part of every result: the pool flag and the conversions a class does not support. Results are taken for
/// the rest of the tick (<see cref="PoolManager.GetForTick{T}"/>): the queue's next tick recycles them all.
/// </summary>
public abstract class MsgRstBase : PooledObject, IMessageResult
{
    // Every result class keeps its value in these two fields (a number in Bits, an object in Ref), so clearing a
    // result is the same two stores for every class: the tick clears its results without a call per result.
    internal long Bits;
    internal object? Ref;

    /// <summary>Clears the value: 0, false or none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void ClearValue()
    {
        Bits = 0;
        Ref = null;
    }

    public sealed override void Reset() => ClearValue();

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
    public int _Result { get => (int)Bits; set => Bits = value; }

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
}

/// <summary>A 64-bit integer result.</summary>
public sealed class MsgRstLong : MsgRstBase
{
    public long _Result { get => Bits; set => Bits = value; }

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
}

/// <summary>A float result.</summary>
public sealed class MsgRstFloat : MsgRstBase
{
    public float _Result { get => BitConverter.Int32BitsToSingle((int)Bits); set => Bits = BitConverter.SingleToInt32Bits(value); }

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
}

/// <summary>A text result.</summary>
public sealed class MsgRstStr : MsgRstBase
{
    // Ref holds only what this setter stores.
    public string? _Result { get => Unsafe.As<string?>(Ref); set => Ref = value; }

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
}

/// <summary>A bool result.</summary>
public sealed class MsgRstBool : MsgRstBase
{
    public bool _Result { get => Bits != 0; set => Bits = value ? 1 : 0; }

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
}

/// <summary>The task list; callers read <see cref="_Result"/> directly.</summary>
public sealed class MsgRstListTaskData : MsgRstBase
{
    // Ref holds only what this setter stores.
    public List<TaskData>? _Result { get => Unsafe.As<List<TaskData>?>(Ref); set => Ref = value; }

    public static MsgRstListTaskData Create(List<TaskData>? value)
    {
        var r = PoolManager.GetForTick<MsgRstListTaskData>();
        r._Result = value;
        return r;
    }

}
