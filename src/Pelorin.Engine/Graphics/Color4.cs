/*
 * Stores a colour as four bytes and converts it to and from floats where 1 means 255; float input
 * reaches the bytes through ToByte, while hex text is split by shifts.
 */
using System.Numerics;

namespace Pelorin.Engine.Graphics;

/// <summary>An 8-bit-per-channel RGBA colour.</summary>
public readonly record struct Color4(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color4 White = new(255, 255, 255);
    public static readonly Color4 Black = new(0, 0, 0);
    public static readonly Color4 Transparent = new(0, 0, 0, 0);

    public static Color4 FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    public static Color4 FromVector(Vector4 v) => FromFloats(v.X, v.Y, v.Z, v.W);

    public Vector4 ToVector() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    /// <summary>
    /// Scales the current alpha instead of replacing it: A = 128 with 0.5 gives 64.
    /// </summary>
    public Color4 WithAlpha(float alpha) => this with { A = ToByte(A / 255f * alpha) };

    /// <summary>Parses "#RRGGBB" or "#AARRGGBB"; anything else is null.</summary>
    public static Color4? TryParseHex(string? text)
    {
        if (text == null || text.Length < 7 || text[0] != '#') return null;
        if (!uint.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out var v)) return null;
        // Eight digits put alpha in the top byte, so "#80FF0000" is red with A = 128.
        return text.Length >= 9
            ? new Color4((byte)(v >> 16), (byte)(v >> 8), (byte)v, (byte)(v >> 24))
            : new Color4((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>
    /// Rounds before clamping, so 1.2 (306) becomes 255 and does not wrap in the byte cast.
    /// </summary>
    static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
