namespace Pelorin.UI.Text;

/// <summary>Where lines may break: after spaces, and around Chinese, Japanese kana and CJK punctuation.</summary>
internal static class LineBreaking
{
    public static bool IsSpace(char c) => c is ' ' or '\t' or '\u3000' or '\u200B';

    /// <summary>True when a line may start at <paramref name="cur"/> with <paramref name="prev"/> ending the one before.</summary>
    public static bool CanBreakBetween(char prev, char cur)
    {
        if (IsSpace(cur)) return false;
        if (IsSpace(prev)) return true;
        if (NoBreakBefore(cur) || NoBreakAfter(prev)) return false;
        return IsIdeographic(cur) || IsIdeographic(prev);
    }

    /// <summary>Han, kana and CJK punctuation: each character is its own word. Hangul breaks at spaces like Latin.</summary>
    public static bool IsIdeographic(char c) =>
        c is >= '\u2E80' and <= '\u2FFF' or >= '\u3000' and <= '\u30FF' or >= '\u3400' and <= '\u4DBF'
            or >= '\u4E00' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFF60';

    /// <summary>Closing punctuation and small kana never start a line.</summary>
    static bool NoBreakBefore(char c) =>
        c is '!' or '?' or ',' or '.' or ':' or ';' or ')' or ']' or '}' or '%' or '…' or '’' or '”'
            or '、' or '。' or '，' or '．' or '！' or '？' or '：' or '；' or '）' or '」' or '』' or '】' or '〉' or '》'
            or 'ー' or 'ぁ' or 'ぃ' or 'ぅ' or 'ぇ' or 'ぉ' or 'っ' or 'ゃ' or 'ゅ' or 'ょ' or 'ァ' or 'ィ' or 'ゥ'
            or 'ェ' or 'ォ' or 'ッ' or 'ャ' or 'ュ' or 'ョ' or '・' or '～';

    /// <summary>Opening brackets never end a line.</summary>
    static bool NoBreakAfter(char c) =>
        c is '(' or '[' or '{' or '‘' or '“' or '（' or '「' or '『' or '【' or '〈' or '《' or '¡' or '¿';
}
