namespace Pelorin.UI.Text;

/// <summary>
/// A compact form of the Unicode bidirectional algorithm for text without explicit embeddings: strong classes,
/// European and Arabic numbers, neutrals resolved by their neighbours, implicit levels, and visual reordering of a
/// line's pieces. Numbers inside right-to-left text stay left to right.
/// </summary>
internal static class Bidi
{
    public const byte L = 0, R = 1, AL = 2, EN = 3, AN = 4, NSM = 5, ON = 6;

    public static byte ClassOf(char c)
    {
        if (c < 0x80)
        {
            if (c is >= '0' and <= '9') return EN;
            if (c is >= 'A' and <= 'Z' or >= 'a' and <= 'z') return L;
            return ON;
        }
        if (c is >= '\u0660' and <= '\u0669' or >= '\u06F0' and <= '\u06F9') return AN;
        if (c is >= '\u0591' and <= '\u05C7' || c is >= '\u064B' and <= '\u065F' || c == '\u0670'
            || c is >= '\u06D6' and <= '\u06ED' || c is >= '\u0300' and <= '\u036F') return NSM;
        if (c is >= '\u0590' and <= '\u05FF') return R;
        if (c is >= '\u0600' and <= '\u08FF' || c is >= '\uFB50' and <= '\uFDFF' || c is >= '\uFE70' and <= '\uFEFF')
            return AL;
        if (c is '\u200F') return R;
        if (c is '\u200E') return L;
        if (char.IsLetter(c) || char.IsSurrogate(c)) return L;
        if (char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.NonSpacingMark
            or System.Globalization.UnicodeCategory.EnclosingMark) return NSM;
        return ON;
    }

    /// <summary>Paragraph level from its first strong character: 1 for right to left, else 0.</summary>
    public static byte ParagraphLevel(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            byte k = ClassOf(text[i]);
            if (k == L) return 0;
            if (k is R or AL) return 1;
        }
        return 0;
    }

    /// <summary>Resolves embedding levels for one paragraph into <paramref name="levels"/>.</summary>
    public static void ResolveLevels(ReadOnlySpan<char> text, byte baseLevel, Span<byte> classes, Span<byte> levels)
    {
        int n = text.Length;
        byte sos = baseLevel == 0 ? L : R;
        byte prev = sos, lastStrong = sos;
        for (int i = 0; i < n; i++)
        {
            byte k = ClassOf(text[i]);
            if (k == NSM) k = prev;                          // marks take their base's class
            if (k == EN && lastStrong == AL) k = AN;         // digits after Arabic letters are Arabic numbers
            else if (k == EN && lastStrong == L) k = L;      // digits after Latin letters are Latin
            if (k is L or R or AL) lastStrong = k;
            if (k == AL) k = R;
            classes[i] = k;
            prev = k;
        }
        // Neutrals between two characters of the same direction take it; otherwise the paragraph's.
        for (int i = 0; i < n;)
        {
            if (classes[i] != ON) { i++; continue; }
            int start = i;
            while (i < n && classes[i] == ON) i++;
            byte before = start == 0 ? sos : Strong(classes[start - 1]);
            byte after = i == n ? sos : Strong(classes[i]);
            byte resolved = before == after ? before : sos;
            for (int j = start; j < i; j++) classes[j] = resolved;
        }
        for (int i = 0; i < n; i++)
        {
            byte k = classes[i];
            levels[i] = baseLevel == 0
                ? (byte)(k == R ? 1 : k is EN or AN ? 2 : 0)
                : (byte)(k == R ? 1 : 2);
        }
    }

    static byte Strong(byte k) => k is EN or AN ? R : k;

    /// <summary>Reverses pieces into visual order: from the highest level down to the lowest odd level.</summary>
    public static void Reorder(Span<LinePiece> pieces)
    {
        if (pieces.Length < 2) return;
        byte max = 0, minOdd = byte.MaxValue;
        for (int i = 0; i < pieces.Length; i++)
        {
            byte lv = pieces[i].Level;
            if (lv > max) max = lv;
            if ((lv & 1) == 1 && lv < minOdd) minOdd = lv;
        }
        if (minOdd == byte.MaxValue) return;
        for (int level = max; level >= minOdd; level--)
        {
            for (int i = 0; i < pieces.Length;)
            {
                if (pieces[i].Level < level) { i++; continue; }
                int start = i;
                while (i < pieces.Length && pieces[i].Level >= level) i++;
                pieces[start..i].Reverse();
            }
        }
    }
}
