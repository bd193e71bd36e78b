/*
 * Gathers text from the content files and from string literals in the source tree, then asks the
 * text engine about each character that is not skipped. ShownTexts yields each text with the file
 * it came from, and the test keeps the first such file for each missing character. It needs the
 * source tree above the test folder and fails with an exception when that is absent.
 */
using System.Text;
using System.Text.RegularExpressions;
using Pelorin.UI.Text;

namespace Pelorin.Tests.UiText;

/// <summary>Every character the game can show has a glyph in one of the shipped fonts (the CJK font is a subset).</summary>
public sealed partial class GlyphCoverageTests
{
    /// <summary>
    /// An escaped quote does not end the literal. Group 1 is the raw source text, so a line break
    /// written as an escape arrives as a backslash and an n.
    /// </summary>
    [GeneratedRegex("\"((?:[^\"\\\\]|\\\\.)*)\"")]
    private static partial Regex StringLiteral();

    /// <summary>Texts from content files, and the string literals of the game's code that hold non-Latin text.</summary>
    static IEnumerable<(string Where, string Text)> ShownTexts()
    {
        var up = new DirectoryInfo(AppContext.BaseDirectory);
        while (up != null && !Directory.Exists(Path.Combine(up.FullName, "src", "Pelorin.Game"))) up = up.Parent;
        // The climb ends with null at the top of the drive, which becomes a clear error here
        // instead of a test that passes on no texts.
        var root = up?.FullName ?? throw new DirectoryNotFoundException("the source tree is not above the test folder");
        foreach (var dir in new[] { "content/cfg", "content/UI" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, dir), "*.*", SearchOption.AllDirectories))
                if (file.EndsWith(".txt", StringComparison.Ordinal) || file.EndsWith(".json", StringComparison.Ordinal))
                    yield return (Path.GetRelativePath(root, file), File.ReadAllText(file));
        foreach (var dir in new[] { "src/Pelorin.Game", "src/Pelorin.Sdk" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, dir), "*.cs", SearchOption.AllDirectories))
            {
                // Build output under obj is not the game's own source.
                if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
                // Latin literals are yielded as well; they cost little and need glyphs too.
                foreach (Match m in StringLiteral().Matches(File.ReadAllText(file)))
                    yield return (Path.GetRelativePath(root, file), m.Groups[1].Value);
            }
    }

    [Fact]
    public void Every_shown_character_has_a_glyph_in_a_shipped_font()
    {
        using var engine = new TextEngine(TextFixture.FontsDirectory);
        {
            // Missing characters are collected, not asserted one by one, so a single run reports
            // them in code point order.
            var missing = new SortedDictionary<int, string>();
            foreach (var (where, text) in ShownTexts())
                foreach (var rune in text.EnumerateRunes())
                {
                    // Controls, private-use marks and emoji are never drawn as text by the game.
                    if (rune.Value < 0x20 || Rune.IsControl(rune) || Rune.GetUnicodeCategory(rune) is System.Globalization.UnicodeCategory.Format
                        or System.Globalization.UnicodeCategory.PrivateUse or System.Globalization.UnicodeCategory.OtherSymbol) continue;
                    // A character already known to be missing is skipped, which keeps the first
                    // file it was found in.
                    if (missing.ContainsKey(rune.Value) || engine.CanShow(rune.Value)) continue;
                    missing[rune.Value] = where;
                }
            // The message stops at 40 entries to stay readable, but the count that decides covers
            // them all.
            Assert.True(missing.Count == 0, "no glyph for: " + string.Join(", ", missing.Take(40).Select(kv => $"U+{kv.Key:X4} '{char.ConvertFromUtf32(kv.Key)}' ({kv.Value})")));
        }
    }
}
