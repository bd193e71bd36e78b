using Pelorin.Engine;

namespace Pelorin.UI.Text;

/// <summary>A style in force over part of the text: colour, weight and size (design units).</summary>
internal readonly record struct SpanStyle(Color4 Color, bool Bold, float Size);

/// <summary>
/// Turns "[color=#RRGGBB]…[/color]", "[b]…[/b]" and "[size=N]…[/size]" (nestable) into plain characters with a style
/// index per character. Unknown or malformed tags stay as text; a closing tag with nothing open is dropped.
/// </summary>
internal sealed class RichTextParser
{
    readonly List<SpanStyle> _stack = [];

    /// <summary>Fills <paramref name="chars"/> and <paramref name="styleOf"/> (one entry per char) from the text.</summary>
    public void Parse(ReadOnlySpan<char> text, SpanStyle root, bool rich, TextBuffers b)
    {
        b.Styles.Clear();
        b.Styles.Add(root);
        b.Length = 0;
        b.Ensure(text.Length);
        int current = 0;
        _stack.Clear();
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (rich && c == '[' && TryTag(text, i, ref current, b, out int end))
            {
                i = end;
                continue;
            }
            if (c == '\r') continue;
            b.Chars[b.Length] = c;
            b.StyleOf[b.Length] = current;
            b.Length++;
        }
    }

    bool TryTag(ReadOnlySpan<char> text, int start, ref int current, TextBuffers b, out int end)
    {
        end = text[(start + 1)..].IndexOf(']');
        if (end < 0) return false;
        end += start + 1;
        var tag = text.Slice(start + 1, end - start - 1);
        var style = b.Styles[current];
        if (tag is "/color" or "/b" or "/size")
        {
            if (_stack.Count == 0) return true;
            var back = _stack[^1];
            _stack.RemoveAt(_stack.Count - 1);
            current = Push(b, back);
            return true;
        }
        SpanStyle next;
        if (tag is "b") next = style with { Bold = true };
        else if (tag.StartsWith("color="))
        {
            var c = Color4.TryParseHex(tag[6..].ToString());
            if (c == null) return false;
            next = style with { Color = c.Value };
        }
        else if (tag.StartsWith("size=") && float.TryParse(tag[5..], System.Globalization.NumberStyles.Float,
                     System.Globalization.CultureInfo.InvariantCulture, out float size) && size > 0)
            next = style with { Size = size };
        else return false;
        _stack.Add(style);
        current = Push(b, next);
        return true;
    }

    static int Push(TextBuffers b, SpanStyle style)
    {
        for (int i = 0; i < b.Styles.Count; i++) if (b.Styles[i] == style) return i;
        b.Styles.Add(style);
        return b.Styles.Count - 1;
    }
}
