using System.Numerics;
using Pelorin.Engine;

namespace Pelorin;

/// <summary>A colour of people and pits, keyed by colour number; <see cref="Value"/> is "#RRGGBB" or "#AARRGGBB".</summary>
public class BottleColor : TableRow
{
    public int ID;
    public string Value = "";

    public bool _LoadColor;
    public Vector4 _Color;

    public override int Key() => ID;

    /// <summary>The colour as RGBA floats: transparent black for colour 0, opaque black for a malformed text.</summary>
    public Vector4 GetColor()
    {
        if (_LoadColor) return _Color;
        _LoadColor = true;
        _Color = ID == 0 ? Vector4.Zero : (Color4.TryParseHex(Value)?.ToVector() ?? new Vector4(0, 0, 0, 1));
        return _Color;
    }
}

/// <summary>The "Color" table.</summary>
public sealed class BottleColorManager : TableManager<BottleColor>
{
    public static BottleColorManager instance => GameSession.Current.BottleColors ??= new BottleColorManager();

    public override string GetTableName() => "Color";

    public static BottleColor? GetSingleData(int id) => instance.Get(id);
}
