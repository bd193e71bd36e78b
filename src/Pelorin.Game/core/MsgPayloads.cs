/*
 * Defines payload classes that carry a message's arguments to its handlers, each a small set of
 * typed fields over MsgBase. Objects are reused, so every class pairs a way in with a way out:
 * Create takes an instance for the id and fills it, and Reset empties it before its next use.
 * Payloads can also be lent by the running queue, in which case the sender fills the fields itself
 * and Create is not involved. A field added to a class therefore has to be set on each of these
 * paths and cleared in Reset, or a later message could carry a value left by an earlier one.
 */
namespace Pelorin;

/// <summary>A payload without fields.</summary>
public sealed class MsgNil : MsgBase
{
    /// <summary>
    /// With no fields to fill, the id is the whole message, and the Reset inherited from MsgBase is
    /// enough.
    /// </summary>
    public static MsgNil Create(MessageId id) => Take<MsgNil>(id);
}

/// <summary>One integer.</summary>
public sealed class MsgInt : MsgBase
{
    public int _Int { get; set; }

    public static MsgInt Create(MessageId id, int value)
    {
        // The instance may have served an earlier message, so it is taken first and its value
        // written before anyone else sees it.
        var m = Take<MsgInt>(id);
        m._Int = value;
        return m;
    }

    /// <summary>
    /// The base part is reset first, then the class's own field. A cleared 0 looks the same as a
    /// sent 0, so a handler cannot use the value to tell whether a payload is still filled.
    /// </summary>
    public override void Reset() { base.Reset(); _Int = 0; }
}

/// <summary>Two integers.</summary>
public sealed class MsgInt2 : MsgBase
{
    public int _Int { get; set; }
    public int _Int2 { get; set; }

    public static MsgInt2 Create(MessageId id, int a, int b)
    {
        var m = Take<MsgInt2>(id);
        m._Int = a;
        m._Int2 = b;
        return m;
    }

    public override void Reset() { base.Reset(); _Int = 0; _Int2 = 0; }
}

/// <summary>Two integers and a callback.</summary>
public sealed class MsgInt2Cb : MsgBase
{
    public int _Int { get; set; }
    public int _Int2 { get; set; }
    /// <summary>
    /// May be null, so a handler has to test it before calling.
    /// </summary>
    public Action? _Cb { get; set; }

    public static MsgInt2Cb Create(MessageId id, int a, int b, Action? cb)
    {
        var m = Take<MsgInt2Cb>(id);
        m._Int = a;
        m._Int2 = b;
        m._Cb = cb;
        return m;
    }

    /// <summary>
    /// Setting the callback to null matters beyond stale data: a delegate keeps its target and
    /// captured objects alive for as long as an idle payload holds it.
    /// </summary>
    public override void Reset() { base.Reset(); _Int = 0; _Int2 = 0; _Cb = null; }
}

/// <summary>Three integers.</summary>
public sealed class MsgInt3 : MsgBase
{
    public int _Int { get; set; }
    public int _Int2 { get; set; }
    public int _Int3 { get; set; }

    public static MsgInt3 Create(MessageId id, int a, int b, int c)
    {
        var m = Take<MsgInt3>(id);
        m._Int = a;
        m._Int2 = b;
        // Arguments map by position: Create(id, 4, 5, 6) gives _Int 4, _Int2 5 and _Int3 6.
        m._Int3 = c;
        return m;
    }

    public override void Reset() { base.Reset(); _Int = 0; _Int2 = 0; _Int3 = 0; }
}

/// <summary>Four integers.</summary>
public sealed class MsgInt4 : MsgBase
{
    public int _Int { get; set; }
    public int _Int2 { get; set; }
    public int _Int3 { get; set; }
    public int _Int4 { get; set; }

    public static MsgInt4 Create(MessageId id, int a, int b, int c, int d)
    {
        var m = Take<MsgInt4>(id);
        m._Int = a;
        m._Int2 = b;
        m._Int3 = c;
        m._Int4 = d;
        return m;
    }

    public override void Reset() { base.Reset(); _Int = 0; _Int2 = 0; _Int3 = 0; _Int4 = 0; }
}

/// <summary>One 64-bit integer.</summary>
public sealed class MsgLong : MsgBase
{
    /// <summary>
    /// Keeps the full 64-bit range; a value such as 3000000000 would not fit the int field of
    /// MsgInt.
    /// </summary>
    public long _Long { get; set; }

    public static MsgLong Create(MessageId id, long value)
    {
        var m = Take<MsgLong>(id);
        m._Long = value;
        return m;
    }

    public override void Reset() { base.Reset(); _Long = 0; }
}

/// <summary>One text.</summary>
public sealed class MsgString : MsgBase
{
    public string? _Str { get; set; }

    public static MsgString Create(MessageId id, string? text)
    {
        var m = Take<MsgString>(id);
        // Null is stored as it is and not turned into an empty string, so handlers can meet
        // either.
        m._Str = text;
        return m;
    }

    public override void Reset() { base.Reset(); _Str = null; }
}

/// <summary>Two texts.</summary>
public sealed class MsgString2 : MsgBase
{
    public string? _Str { get; set; }
    public string? _Str2 { get; set; }

    public static MsgString2 Create(MessageId id, string? a, string? b)
    {
        var m = Take<MsgString2>(id);
        m._Str = a;
        m._Str2 = b;
        return m;
    }

    /// <summary>
    /// Both texts return to null, the same state a sender produces by passing null for them.
    /// </summary>
    public override void Reset() { base.Reset(); _Str = null; _Str2 = null; }
}

/// <summary>A text and a 64-bit integer.</summary>
public sealed class MsgStringLong : MsgBase
{
    public string? _Str { get; set; }
    public long _Long { get; set; }

    public static MsgStringLong Create(MessageId id, string? text, long number)
    {
        var m = Take<MsgStringLong>(id);
        m._Str = text;
        m._Long = number;
        return m;
    }

    public override void Reset() { base.Reset(); _Str = null; _Long = 0; }
}

/// <summary>A text, an integer and a callback.</summary>
public sealed class MsgStringCb : MsgBase
{
    public string? _Str { get; set; }
    public int _Int { get; set; }
    public Action? _Cb { get; set; }

    public static MsgStringCb Create(MessageId id, string? text, int value, Action? cb)
    {
        var m = Take<MsgStringCb>(id);
        m._Str = text;
        m._Int = value;
        m._Cb = cb;
        return m;
    }

    /// <summary>
    /// Clears the reference fields as well as the number, so an idle payload holds on to neither
    /// the text nor the callback's target.
    /// </summary>
    public override void Reset() { base.Reset(); _Str = null; _Int = 0; _Cb = null; }
}

/// <summary>One task record.</summary>
public sealed class MsgTaskData : MsgBase
{
    public TaskData? _Value { get; set; }

    public static MsgTaskData Create(MessageId id, TaskData? task)
    {
        var m = Take<MsgTaskData>(id);
        // A null task is accepted and passed on, so a handler has to check _Value before using it.
        m._Value = task;
        return m;
    }

    public override void Reset() { base.Reset(); _Value = null; }
}

/// <summary>A task kind, an amount and the flag handed on to the task store.</summary>
public sealed class MsgTaskType : MsgBase
{
    public TaskType _Type { get; set; }
    public int _Int { get; set; }
    public bool _Bool { get; set; }

    public static MsgTaskType Create(MessageId id, TaskType type, int amount, bool flag)
    {
        var m = Take<MsgTaskType>(id);
        m._Type = type;
        m._Int = amount;
        m._Bool = flag;
        return m;
    }

    /// <summary>
    /// default is the zero value of TaskType, not a separate "none" marker, so a cleared payload
    /// still shows a task type.
    /// </summary>
    public override void Reset() { base.Reset(); _Type = default; _Int = 0; _Bool = false; }
}

/// <summary>A callback taking a bool.</summary>
public sealed class MsgCallBackBool : MsgBase
{
    /// <summary>
    /// The bool is supplied by whoever calls the delegate; the payload itself keeps no outcome.
    /// </summary>
    public Action<bool>? _Cb { get; set; }

    public static MsgCallBackBool Create(MessageId id, Action<bool>? cb)
    {
        var m = Take<MsgCallBackBool>(id);
        m._Cb = cb;
        return m;
    }

    public override void Reset() { base.Reset(); _Cb = null; }
}

/// <summary>A callback taking a bool, and a description.</summary>
public sealed class MsgCallBackBoolStr : MsgBase
{
    public Action<bool>? _Cb { get; set; }
    public string? _Desc { get; set; }

    public static MsgCallBackBoolStr Create(MessageId id, Action<bool>? cb, string? desc)
    {
        var m = Take<MsgCallBackBoolStr>(id);
        m._Cb = cb;
        m._Desc = desc;
        return m;
    }

    public override void Reset() { base.Reset(); _Cb = null; _Desc = null; }
}

/// <summary>A level event's play: the level, where it came from (0 level, 1 daily, 2 community) and what the play took.</summary>
public sealed class MsgLevelPlay : MsgBase
{
    public int Level { get; set; }
    /// <summary>
    /// A plain int with no range check here; a source beyond the three listed would be stored
    /// unchanged.
    /// </summary>
    public int Source { get; set; }
    public int Moves { get; set; }
    public int Seconds { get; set; }
    public int Hints { get; set; }
    public int Undos { get; set; }
    public int AddedPits { get; set; }

    /// <summary>
    /// Seven ints in a row are matched by position alone, so swapping two compiles without
    /// complaint. Create(id, 12, 1, 30, 95, 2, 0, 1) means level 12, source 1 (daily), 30 moves, 95
    /// seconds, 2 hints, no undos and 1 added pit.
    /// </summary>
    public static MsgLevelPlay Create(MessageId id, int level, int source, int moves, int seconds, int hints, int undos, int addedPits) =>
        Take<MsgLevelPlay>(id).With(level, source, moves, seconds, hints, undos, addedPits);

    /// <summary>Fills the fields after the identifier (the factory's and the bus shortcut's payloads alike).</summary>
    internal MsgLevelPlay With(int level, int source, int moves, int seconds, int hints, int undos, int addedPits)
    {
        Level = level;
        Source = source;
        Moves = moves;
        Seconds = seconds;
        Hints = hints;
        Undos = undos;
        AddedPits = addedPits;
        // Returning the same instance lets Create and MsgBus.LevelEvent chain the call straight
        // onto Take or Lend; no copy is made.
        return this;
    }

    public override void Reset()
    {
        base.Reset();
        // The chain assigns the constant 0 from right to left, so each property is set; a new
        // counter must join it and With alike.
        Level = Source = Moves = Seconds = Hints = Undos = AddedPits = 0;
    }
}
