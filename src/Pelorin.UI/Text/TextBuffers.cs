using Pelorin.Engine;

namespace Pelorin.UI.Text;

/// <summary>A shaped glyph: id, pen advance and offset in design units, and the character index it came from.</summary>
internal struct ShapedGlyph
{
    public ushort Id;
    public float Advance, OffsetX, OffsetY;
    public int Cluster;
}

/// <summary>Characters of one face, style and bidi level, shaped together.</summary>
internal struct TextRun
{
    public int Start, End, GlyphStart, GlyphEnd, Style;
    public FaceChoice Face;
    public byte Level;
}

/// <summary>A laid-out line: its characters (trailing spaces excluded from width) and vertical metrics.</summary>
internal struct TextLine
{
    public int Start, End, PieceStart, PieceEnd;
    public float Width, Height, Baseline, Top;
}

/// <summary>The part of a run that falls on one line, placed in visual order at <see cref="X"/>.</summary>
internal struct LinePiece
{
    public int Run, Start, End;
    public float X, Width;
    public byte Level;
}

/// <summary>Working arrays reused from one layout to the next so laying out unchanged-size text allocates nothing.</summary>
internal sealed class TextBuffers
{
    public char[] Chars = new char[64];
    public int[] StyleOf = new int[64];
    public byte[] Level = new byte[64];
    public byte[] BidiClass = new byte[64];
    public FaceChoice[] FaceOf = new FaceChoice[64];
    public float[] Advance = new float[64];
    public bool[] ClusterStart = new bool[64];
    public int Length;

    public readonly List<SpanStyle> Styles = [];
    public ShapedGlyph[] Glyphs = new ShapedGlyph[64];
    public int GlyphCount;
    public TextRun[] Runs = new TextRun[8];
    public int RunCount;
    public TextLine[] Lines = new TextLine[4];
    public int LineCount;
    public LinePiece[] Pieces = new LinePiece[8];
    public int PieceCount;

    public float Width, Height;

    public void Ensure(int length)
    {
        if (Chars.Length >= length) return;
        int n = Math.Max(length, Chars.Length * 2);
        Array.Resize(ref Chars, n);
        Array.Resize(ref StyleOf, n);
        Array.Resize(ref Level, n);
        Array.Resize(ref BidiClass, n);
        Array.Resize(ref FaceOf, n);
        Array.Resize(ref Advance, n);
        Array.Resize(ref ClusterStart, n);
    }

    public static void Grow<T>(ref T[] array, int needed)
    {
        if (array.Length < needed) Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }

    public Color4 ColorOf(int style) => Styles[style].Color;
}
