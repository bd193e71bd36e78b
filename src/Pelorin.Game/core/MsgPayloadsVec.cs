using System.Numerics;

namespace Pelorin;

/// <summary>An integer and a 2D vector.</summary>
public sealed class MsgIntVec2 : MsgBase
{
    public int _Int { get; set; }
    public Vector2 _Vec2 { get; set; }

    public static MsgIntVec2 Create(MessageId id, int value, Vector2 vec)
    {
        var m = Take<MsgIntVec2>(id);
        m._Int = value;
        m._Vec2 = vec;
        return m;
    }

    public override void Reset() { base.Reset(); _Int = 0; _Vec2 = default; }
}

/// <summary>A 2D vector.</summary>
public sealed class MsgVec : MsgBase
{
    public Vector2 _Vec2 { get; set; }

    public static MsgVec Create(MessageId id, Vector2 vec)
    {
        var m = Take<MsgVec>(id);
        m._Vec2 = vec;
        return m;
    }

    public override void Reset() { base.Reset(); _Vec2 = default; }
}

/// <summary>Two integers and a 2D vector.</summary>
public sealed class MsgInt2Vec2 : MsgBase
{
    public int _Int { get; set; }
    public int _Int2 { get; set; }
    public Vector2 _Vec2 { get; set; }

    public static MsgInt2Vec2 Create(MessageId id, int a, int b, Vector2 vec)
    {
        var m = Take<MsgInt2Vec2>(id);
        m._Int = a;
        m._Int2 = b;
        m._Vec2 = vec;
        return m;
    }

    public override void Reset() { base.Reset(); _Int = 0; _Int2 = 0; _Vec2 = default; }
}

/// <summary>A bool and a 2D vector.</summary>
public sealed class MsgVec2B : MsgBase
{
    public bool _Bool { get; set; }
    public Vector2 _Vec2 { get; set; }

    public static MsgVec2B Create(MessageId id, bool flag, Vector2 vec)
    {
        var m = Take<MsgVec2B>(id);
        m._Bool = flag;
        m._Vec2 = vec;
        return m;
    }

    public override void Reset() { base.Reset(); _Bool = false; _Vec2 = default; }
}

/// <summary>A 3D vector (a world point, for example a tap's hit).</summary>
public sealed class MsgVec3 : MsgBase
{
    public Vector3 _Vec3 { get; set; }

    public static MsgVec3 Create(MessageId id, Vector3 vec)
    {
        var m = Take<MsgVec3>(id);
        m._Vec3 = vec;
        return m;
    }

    public override void Reset() { base.Reset(); _Vec3 = default; }
}

/// <summary>Start and end points with a callback.</summary>
public sealed class MsgCbVec2 : MsgBase
{
    public Vector2 _Vec2Start { get; set; }
    public Vector2 _Vec2End { get; set; }
    public Action? _Cb { get; set; }

    public static MsgCbVec2 Create(MessageId id, Vector2 start, Vector2 end, Action? cb)
    {
        var m = Take<MsgCbVec2>(id);
        m._Vec2Start = start;
        m._Vec2End = end;
        m._Cb = cb;
        return m;
    }

    public override void Reset() { base.Reset(); _Vec2Start = default; _Vec2End = default; _Cb = null; }
}

/// <summary>A flight of images from a start to an end point (the coin fly).</summary>
public sealed class MsgCbVec2Img : MsgBase
{
    public Vector2 _Vec2Start { get; set; }
    public Vector2 _Vec2End { get; set; }
    public Action? _Cb { get; set; }
    /// <summary>The UI object flown, or its template.</summary>
    public object? _Img { get; set; }
    public float _Scale { get; set; }
    public string? _URL { get; set; }
    public int _Num { get; set; }
    public int _RandomDir { get; set; }

    public static MsgCbVec2Img Create(MessageId id, Vector2 start, Vector2 end, Action? cb, object? img, float scale, string? url, int num, int randomDir) =>
        Take<MsgCbVec2Img>(id).With(start, end, cb, img, scale, url, num, randomDir);

    /// <summary>Fills the fields after the identifier (the factory's and the bus shortcut's payloads alike).</summary>
    internal MsgCbVec2Img With(Vector2 start, Vector2 end, Action? cb, object? img, float scale, string? url, int num, int randomDir)
    {
        _Vec2Start = start;
        _Vec2End = end;
        _Cb = cb;
        _Img = img;
        _Scale = scale;
        _URL = url;
        _Num = num;
        _RandomDir = randomDir;
        return this;
    }

    public override void Reset()
    {
        base.Reset();
        _Vec2Start = default; _Vec2End = default; _Cb = null; _Img = null;
        _Scale = 0; _URL = null; _Num = 0; _RandomDir = 0;
    }
}

/// <summary>A guide step: two integers, a point and the UI component to point at.</summary>
public sealed class MsgGuide : MsgBase
{
    public int _Int { get; set; }
    public int _Int2 { get; set; }
    public Vector2 _Vec2 { get; set; }
    public object? _Comp { get; set; }

    public static MsgGuide Create(MessageId id, int a, int b, Vector2 vec, object? comp)
    {
        var m = Take<MsgGuide>(id);
        m._Int = a;
        m._Int2 = b;
        m._Vec2 = vec;
        m._Comp = comp;
        return m;
    }

    public override void Reset() { base.Reset(); _Int = 0; _Int2 = 0; _Vec2 = default; _Comp = null; }
}
