using System.Globalization;
using System.Text;

namespace Pelorin.Services.Games;

/// <summary>
/// What a display name may be, for the server and for the game's own name field: trimmed and NFC-normalised,
/// 1-24 text elements (what a reader counts as characters: "é" as one letter or as e + accent, an emoji with its
/// modifiers), and nothing that hides or reorders text on a page or a board: no control or format characters
/// (bidi overrides and isolates, zero-width spaces, a joiner outside an emoji sequence), no separators other than spaces, no invisible
/// fillers (Hangul fillers, the blank braille pattern), and not spaces alone.
/// </summary>
public static class DisplayNameRules
{
    public const int MaxTextElements = 24;

    /// <summary>Whatever the text elements, a name stays a short text: a stack of combining marks on each letter
    /// would otherwise pass as 24 elements of any length.</summary>
    public const int MaxChars = 96;

    /// <summary>Null when <paramref name="name"/> is a display name, with its stored form in <paramref name="normalized"/>;
    /// otherwise the reason it is refused (and <paramref name="normalized"/> is empty).</summary>
    public static string? Check(string? name, out string normalized)
    {
        normalized = "";
        if (name == null) return $"displayName must be 1-{MaxTextElements} characters";
        string nfc;
        try { nfc = name.Normalize(NormalizationForm.FormC).Trim(); }
        catch (ArgumentException) { return "displayName must be valid Unicode text"; }
        if (nfc.Length > MaxChars * 4) return $"displayName must be 1-{MaxTextElements} characters";
        bool visible = false;
        Rune previous = default;
        for (int i = 0; i < nfc.Length;)
        {
            if (Rune.DecodeFromUtf16(nfc.AsSpan(i), out var rune, out int used) != System.Buffers.OperationStatus.Done)
                return "displayName must be valid Unicode text";
            i += used;
            bool joinsEmoji = rune.Value == ZeroWidthJoiner && IsEmojiPart(previous)
                && Rune.DecodeFromUtf16(nfc.AsSpan(i), out var next, out _) == System.Buffers.OperationStatus.Done
                && Rune.GetUnicodeCategory(next) == UnicodeCategory.OtherSymbol;
            if (!joinsEmoji && Refused(rune)) return "displayName must not hold control, format or invisible characters";
            if (!Rune.IsWhiteSpace(rune)) visible = true;
            previous = rune;
        }
        int elements = nfc.Length == 0 ? 0 : new StringInfo(nfc).LengthInTextElements;
        if (!visible || elements > MaxTextElements || nfc.Length > MaxChars)
            return $"displayName must be 1-{MaxTextElements} characters";
        normalized = nfc;
        return null;
    }

    const int ZeroWidthJoiner = 0x200D;

    // A joiner is kept only inside an emoji sequence (a person, a skin tone, a variation selector, then a symbol).
    static bool IsEmojiPart(Rune rune) => rune.Value == 0xFE0F
        || Rune.GetUnicodeCategory(rune) is UnicodeCategory.OtherSymbol or UnicodeCategory.ModifierSymbol;

    /// <summary>True for a character a name must not hold (see the class).</summary>
    public static bool Refused(Rune rune)
    {
        switch (Rune.GetUnicodeCategory(rune))
        {
            case UnicodeCategory.Control:
            case UnicodeCategory.Format:
            case UnicodeCategory.LineSeparator:
            case UnicodeCategory.ParagraphSeparator:
            case UnicodeCategory.Surrogate:
            case UnicodeCategory.PrivateUse:
            case UnicodeCategory.OtherNotAssigned:
                return true;
        }
        return rune.Value switch
        {
            0x115F or 0x1160 or 0x3164 or 0xFFA0 => true, // Hangul fillers
            0x2800 => true, // braille blank
            0x034F => true, // combining grapheme joiner
            0x17B4 or 0x17B5 => true, // Khmer inherent vowels (shown as nothing)
            0x180B or 0x180C or 0x180D or 0x180E or 0x180F => true, // Mongolian selectors and separator
            0x1D159 => true, // musical null notehead
            _ => false,
        };
    }
}
