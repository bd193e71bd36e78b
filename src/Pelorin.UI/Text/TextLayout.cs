/*
 * Turns one text into positioned lines held in one reusable set of arrays, B, which each Layout
 * call overwrites. Layout parses the tags, then walks the paragraphs between newlines, handing the
 * running top from one to the next. Within a paragraph the order is fixed: runs are cut where
 * level, face or style changes, shaping works on runs, and line breaking needs the advances that
 * shaping stores. Character positions in runs, lines, pieces and glyph clusters index B.Chars as a
 * whole, not the paragraph. Callers must read B before the next Layout.
 */
using System.Text;
using HarfBuzzSharp;
using Buffer = HarfBuzzSharp.Buffer;

namespace Pelorin.UI.Text;

/// <summary>
/// Lays text out in design units: picks a font per word from the fallback chain, resolves bidi levels, shapes each
/// run with HarfBuzz, breaks lines, and orders each line's pieces visually. Results stay in <see cref="TextBuffers"/>.
/// </summary>
internal sealed class TextLayout : IDisposable
{
    readonly FontLibrary _fonts;
    readonly RichTextParser _parser = new();
    readonly Buffer _hb = new();
    /// <summary>
    /// Counts such as GlyphCount say how much of each array is current; entries beyond them are
    /// left over from earlier layouts.
    /// </summary>
    public readonly TextBuffers B = new();

    public TextLayout(FontLibrary fonts) => _fonts = fonts;

    /// <summary>
    /// A maxWidth of 0 or less turns wrapping off, as does a style without WordWrap.
    /// </summary>
    public void Layout(ReadOnlySpan<char> text, TextStyle style, float maxWidth, bool rich)
    {
        var root = new SpanStyle(style.EffectiveColor, style.Bold, style.FontSize);
        _parser.Parse(text, root, rich, B);
        B.GlyphCount = B.RunCount = B.LineCount = B.PieceCount = 0;
        B.Width = B.Height = 0;
        // The regular-weight first face sets the baseline of all lines, so a fallback or bold font
        // in one line does not shift it.
        var primary = _fonts.Chain(style.FontName, false)[0];
        float top = 0;
        int start = 0;
        // Running to i == B.Length closes the last paragraph, which has no newline after it. Empty
        // text therefore still yields one line, and "a\n" yields two.
        for (int i = 0; i <= B.Length; i++)
        {
            if (i < B.Length && B.Chars[i] != '\n') continue;
            top = LayoutParagraph(start, i, style, maxWidth, primary.Face, top);
            start = i + 1;
        }
        B.Height = top;
    }

    float LayoutParagraph(int start, int end, TextStyle style, float maxWidth, int primaryFace, float top)
    {
        var chars = B.Chars.AsSpan(start, end - start);
        byte baseLevel = Bidi.ParagraphLevel(chars);
        Bidi.ResolveLevels(chars, baseLevel, B.BidiClass.AsSpan(start, end - start), B.Level.AsSpan(start, end - start));
        ChooseFaces(start, end, style);
        int firstRun = B.RunCount;
        BuildRuns(start, end);
        // Shape writes the glyph range back through the ref; it never grows B.Runs, so the ref
        // stays on the live array.
        for (int r = firstRun; r < B.RunCount; r++) Shape(ref B.Runs[r], start, end, style.LetterSpacing);
        return BreakLines(start, end, firstRun, style, maxWidth > 0 && style.WordWrap ? maxWidth : 0,
            primaryFace, top);
    }

    /// <summary>Each word goes to the first face that has all its characters, so a word never mixes fonts.</summary>
    void ChooseFaces(int start, int end, TextStyle style)
    {
        _preferred = PreferredFace(start, end, _fonts.Chain(style.FontName, style.Bold));
        for (int i = start; i < end;)
        {
            // A space joins the face before it, so it does not cut a run or trigger a fallback
            // search of its own.
            if (LineBreaking.IsSpace(B.Chars[i]))
            {
                B.FaceOf[i] = i > start ? B.FaceOf[i - 1] : Chain(style, B.StyleOf[i])[0];
                i++;
                continue;
            }
            // A word ends at a space or where ideographs meet other characters: "中文abc" gives "中文"
            // and "abc", each free to use its own face.
            int w = i;
            while (w < end && !LineBreaking.IsSpace(B.Chars[w]) && (w == i || !SplitsWord(B.Chars[w - 1], B.Chars[w])))
                w++;
            for (int j = i; j < w;)
            {
                // A word may carry several styles (rich tags); each style part picks from its own chain.
                int s = B.StyleOf[j], k = j;
                while (k < w && B.StyleOf[k] == s) k++;
                AssignWord(j, k, Chain(style, s));
                j = k;
            }
            i = w;
        }
    }

    /// <summary>
    /// Position in a fallback chain, not a face index in the library. ChooseFaces sets it for each
    /// paragraph before AssignWord reads it.
    /// </summary>
    int _preferred;

    /// <summary>
    /// The first face that has every alphabetic character of the paragraph (Latin, Cyrillic, Vietnamese...), so a
    /// Vietnamese sentence is all Noto Sans rather than Dosis words mixed with Noto ones. CJK and Arabic letters are
    /// left out: no face is expected to hold everything.
    /// </summary>
    int PreferredFace(int start, int end, FaceChoice[] chain)
    {
        // The last face is not tested: when no earlier one fits, the result is 0, the normal chain
        // order. A paragraph with only skipped characters, such as plain ASCII, also gives 0.
        for (int f = 0; f < chain.Length - 1; f++)
        {
            var face = _fonts[chain[f].Face];
            bool all = true;
            for (int i = start; i < end && all; i++)
            {
                char c = B.Chars[i];
                if (c < 0x80 || LineBreaking.IsIdeographic(c) || c >= '\u0590' && c <= '\u08FF' || c >= '\u1100' && c <= '\u11FF'
                    || c >= '\uAC00' && c <= '\uD7AF' || c >= '\uFB50' || char.IsSurrogate(c) || !char.IsLetter(c)) continue;
                all = face.Has(c) || IsMark(c);
            }
            if (all) return f;
        }
        return 0;
    }

    /// <summary>CJK text has no spaces, so each ideograph is its own word for font choice.</summary>
    static bool SplitsWord(char prev, char cur) => LineBreaking.IsIdeographic(prev) != LineBreaking.IsIdeographic(cur);

    FaceChoice[] Chain(TextStyle style, int styleIndex) => _fonts.Chain(style.FontName, B.Styles[styleIndex].Bold);

    void AssignWord(int start, int end, FaceChoice[] chain)
    {
        for (int n = 0; n < chain.Length; n++)
        {
            // Tries the preferred face first, then the others in chain order: with _preferred 2
            // and four faces the order is 2, 0, 1, 3. The Min is needed because _preferred came
            // from the base style's chain, and a bold part's chain may be shorter.
            int f = n == 0 ? Math.Min(_preferred, chain.Length - 1) : n <= _preferred ? n - 1 : n;
            if (!Covers(_fonts[chain[f].Face], start, end)) continue;
            for (int i = start; i < end; i++) B.FaceOf[i] = chain[f];
            return;
        }
        // No single face has the whole word: choose per character, marks staying with their base.
        for (int i = start; i < end; i++)
        {
            int cp = CodePointAt(i, end, out int units);
            // The first face stands in when no face has the character.
            var pick = chain[0];
            if (i > start && IsMark(cp)) pick = B.FaceOf[i - 1];
            else
                for (int f = 0; f < chain.Length; f++)
                    if (_fonts[chain[f].Face].Has(cp)) { pick = chain[f]; break; }
            // Both halves of a surrogate pair get the same face, or BuildRuns would cut the pair
            // in two.
            for (int u = 0; u < units; u++) B.FaceOf[i + u] = pick;
            i += units - 1;
        }
    }

    bool Covers(FontFace face, int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            int cp = CodePointAt(i, end, out int units);
            i += units - 1;
            // Joiners and variation selectors only steer shaping, so a font without glyphs for
            // them still covers the word.
            if (cp is 0x200C or 0x200D or >= 0xFE00 and <= 0xFE0F) continue;
            if (!face.Has(cp)) return false;
        }
        return true;
    }

    /// <summary>
    /// A surrogate without its partner before end comes back as its raw value with units 1, which
    /// is why IsMark checks validity before building a Rune.
    /// </summary>
    int CodePointAt(int i, int end, out int units)
    {
        char c = B.Chars[i];
        if (char.IsHighSurrogate(c) && i + 1 < end && char.IsLowSurrogate(B.Chars[i + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(c, B.Chars[i + 1]);
        }
        units = 1;
        return c;
    }

    static bool IsMark(int cp) =>
        Rune.IsValid(cp) && Rune.GetUnicodeCategory(new Rune(cp)) is System.Globalization.UnicodeCategory.NonSpacingMark
            or System.Globalization.UnicodeCategory.SpacingCombiningMark or System.Globalization.UnicodeCategory.EnclosingMark;

    void BuildRuns(int start, int end)
    {
        for (int i = start; i < end;)
        {
            // Runs stay in logical order and cover the paragraph without gaps; an empty paragraph
            // adds none.
            int j = i + 1;
            while (j < end && B.FaceOf[j] == B.FaceOf[i] && B.StyleOf[j] == B.StyleOf[i] && B.Level[j] == B.Level[i]) j++;
            TextBuffers.Grow(ref B.Runs, B.RunCount + 1);
            B.Runs[B.RunCount++] = new TextRun
            {
                Start = i, End = j, Style = B.StyleOf[i], Face = B.FaceOf[i], Level = B.Level[i],
            };
            i = j;
        }
    }

    /// <summary>Shapes one run with the paragraph around it as context (Arabic joins across colour changes).</summary>
    void Shape(ref TextRun run, int paraStart, int paraEnd, float letterSpacing)
    {
        var face = _fonts[run.Face.Face];
        // The shaper's scale is UnitsPerEm, so positions arrive in font units: at size 32 with
        // 1000 units per em, an advance of 600 becomes 19.2.
        float size = B.Styles[run.Style].Size, scale = size / face.UnitsPerEm;
        _hb.ClearContents();
        _hb.AddUtf16(B.Chars.AsSpan(paraStart, paraEnd - paraStart), run.Start - paraStart, run.End - run.Start);
        _hb.Direction = (run.Level & 1) == 1 ? Direction.RightToLeft : Direction.LeftToRight;
        // Fills in script and language from the text; the direction set above is kept.
        _hb.GuessSegmentProperties();
        face.Shaper.Shape(_hb);
        var infos = _hb.GetGlyphInfoSpan();
        var positions = _hb.GetGlyphPositionSpan();
        TextBuffers.Grow(ref B.Glyphs, B.GlyphCount + infos.Length);
        run.GlyphStart = B.GlyphCount;
        // Advances are summed per cluster below, so values from an earlier layout must go first.
        for (int i = run.Start; i < run.End; i++)
        {
            B.Advance[i] = 0;
            B.ClusterStart[i] = false;
        }
        for (int g = 0; g < infos.Length; g++)
        {
            // Clusters count from the start of the span handed to AddUtf16, hence the paragraph
            // offset.
            int cluster = paraStart + (int)infos[g].Cluster;
            float advance = positions[g].XAdvance * scale;
            // Letter spacing is added once per cluster, so a ligature or a letter with its marks
            // gets it once. Characters that start no cluster keep advance 0.
            if (!B.ClusterStart[cluster]) advance += letterSpacing;
            B.ClusterStart[cluster] = true;
            B.Advance[cluster] += advance;
            // The vertical offset changes sign because HarfBuzz measures upwards while line tops
            // here grow downwards.
            B.Glyphs[B.GlyphCount++] = new ShapedGlyph
            {
                Id = (ushort)infos[g].Codepoint,
                Advance = advance,
                OffsetX = positions[g].XOffset * scale,
                OffsetY = -positions[g].YOffset * scale,
                Cluster = cluster,
            };
        }
        run.GlyphEnd = B.GlyphCount;
    }

    float BreakLines(int start, int end, int firstRun, TextStyle style, float maxWidth,
        int primaryFace, float top)
    {
        int lineStart = start, lastBreak = -1;
        float width = 0, widthAtBreak = 0;
        for (int i = start; i < end;)
        {
            // Breaks fall only at cluster starts, so a ligature or a base with its marks is never
            // split between lines.
            if (i > lineStart && B.ClusterStart[i] && LineBreaking.CanBreakBetween(B.Chars[i - 1], B.Chars[i]))
            {
                lastBreak = i;
                widthAtBreak = width;
            }
            float w = B.Advance[i];
            // Spaces may run past the edge, since EmitLine trims them. Requiring i > lineStart
            // puts at least one character on a line, however narrow, so the loop always advances.
            if (maxWidth > 0 && width + w > maxWidth && i > lineStart && B.ClusterStart[i]
                && !LineBreaking.IsSpace(B.Chars[i]))
            {
                // Without an earlier break the word itself is cut at this character.
                int at = lastBreak > lineStart ? lastBreak : i;
                top = EmitLine(lineStart, at, firstRun, style, primaryFace, top);
                // The part after the break moves down with its width: at limit 100, with 90 used
                // and the break at 60, the new line starts at 30.
                width = at == i ? 0 : width - widthAtBreak;
                lineStart = at;
                lastBreak = -1;
                if (at != i) continue;   // re-check the same character against the new line
            }
            width += w;
            i++;
        }
        return EmitLine(lineStart, end, firstRun, style, primaryFace, top);
    }

    float EmitLine(int start, int end, int firstRun, TextStyle style, int primaryFace, float top)
    {
        int visibleEnd = end;
        while (visibleEnd > start && LineBreaking.IsSpace(B.Chars[visibleEnd - 1])) visibleEnd--;
        float size = 0;
        for (int i = start; i < visibleEnd; i++) size = MathF.Max(size, B.Styles[B.StyleOf[i]].Size);
        // A line with nothing visible takes its height from the character at its start, which for
        // a blank line is its newline. At the end of the text the base font size serves.
        if (size <= 0) size = start < B.Length ? B.Styles[B.StyleOf[Math.Min(start, B.Length - 1)]].Size : style.FontSize;

        TextBuffers.Grow(ref B.Lines, B.LineCount + 1);
        // Take this ref only after Grow, which may replace the array.
        ref var line = ref B.Lines[B.LineCount++];
        line.Start = start;
        line.End = visibleEnd;
        line.PieceStart = B.PieceCount;
        for (int r = firstRun; r < B.RunCount; r++)
        {
            ref var run = ref B.Runs[r];
            // Clips the run to the visible part of the line, so a wrapped run yields a piece on
            // each line it reaches.
            int s = Math.Max(run.Start, start), e = Math.Min(run.End, visibleEnd);
            if (s >= e) continue;
            float w = 0;
            for (int i = s; i < e; i++) w += B.Advance[i];
            TextBuffers.Grow(ref B.Pieces, B.PieceCount + 1);
            B.Pieces[B.PieceCount++] = new LinePiece { Run = r, Start = s, End = e, Width = w, Level = run.Level };
        }
        line.PieceEnd = B.PieceCount;
        // Reordering must follow breaking, as it works on one line's pieces; X is then assigned in
        // visual order.
        Bidi.Reorder(B.Pieces.AsSpan(line.PieceStart, line.PieceEnd - line.PieceStart));
        float x = 0;
        for (int p = line.PieceStart; p < line.PieceEnd; p++)
        {
            B.Pieces[p].X = x;
            x += B.Pieces[p].Width;
        }
        var face = _fonts[primaryFace];
        line.Width = x;
        line.Height = size * style.LineSpacing;
        line.Top = top;
        float ink = size * (face.Ascent + face.Descent);
        // Centres the ascent-to-descent band in the line height: size 20, spacing 1.5, ascent 0.9
        // and descent 0.3 give height 30, band 24 and a baseline 21 below top.
        line.Baseline = top + (line.Height - ink) * 0.5f + size * face.Ascent;
        B.Width = MathF.Max(B.Width, x);
        return top + line.Height;
    }

    /// <summary>
    /// Frees only the HarfBuzz buffer; the font library is the caller's to dispose.
    /// </summary>
    public void Dispose() => _hb.Dispose();
}
