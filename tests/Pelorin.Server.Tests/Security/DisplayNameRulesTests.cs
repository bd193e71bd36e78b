using Pelorin.Services.Games;

namespace Pelorin.Server.Tests.Security;

/// <summary>Display names: what is kept (and in which form) and what is refused, by the rule the game shares.</summary>
public sealed class DisplayNameRulesTests
{
    public static TheoryData<string, string> Kept => new()
    {
        { "  Ada Lovelace ", "Ada Lovelace" },
        // Decomposed e + accent is stored composed, so two spellings of one name are one name.
        { "Rene\u0301", "René" },
        // 24 letters of a script written with surrogate pairs, and emoji with modifiers, count as what a reader sees.
        { string.Concat(Enumerable.Repeat("𝒜", 24)), string.Concat(Enumerable.Repeat("𝒜", 24)) },
        { "👩🏽‍🚀 Pilot", "👩🏽‍🚀 Pilot" },
        { "李小龍", "李小龍" },
        { "مريم", "مريم" },
        { "a b", "a b" },
    };

    [Theory]
    [MemberData(nameof(Kept))]
    public void A_name_is_kept_normalised(string name, string stored)
    {
        Assert.Null(DisplayNameRules.Check(name, out var normalized));
        Assert.Equal(stored, normalized);
    }

    public static TheoryData<string, string, string> Refused => new()
    {
        { "empty", "", "1-24 characters" },
        { "only spaces", "   \u3000 ", "1-24 characters" },
        { "25 letters", new string('a', 25), "1-24 characters" },
        { "24 letters with 10 accents each", string.Concat(Enumerable.Repeat("a" + new string('\u0301', 10), 24)), "1-24 characters" },
        { "a NUL", "a\u0000b", "control" },
        { "a new line", "a\nb", "control" },
        { "a right-to-left override", "evil\u202Edcba", "format" },
        { "a bidi isolate", "a\u2067b", "format" },
        { "a zero-width space", "a\u200Bb", "format" },
        { "a zero-width joiner alone", "\u200D", "format" },
        { "a byte-order mark", "\uFEFFname", "format" },
        { "the Hangul filler", "\u3164", "invisible" },
        { "the Hangul filler after a letter", "a\u3164\u3164", "invisible" },
        { "the halfwidth Hangul filler", "\uFFA0x", "invisible" },
        { "the braille blank", "\u2800\u2800", "invisible" },
        { "a line separator", "a\u2028b", "format" },
        { "a lone surrogate", "a\uD800b", "valid Unicode" },
        { "a private-use character", "\uE000", "format" },
    };

    // Not enumerated at discovery: a lone surrogate would not survive the runner's serialisation of the case.
    [Theory]
    [MemberData(nameof(Refused), DisableDiscoveryEnumeration = true)]
    public void A_name_that_hides_or_reorders_text_is_refused(string what, string name, string reason)
    {
        var error = DisplayNameRules.Check(name, out var normalized);
        Assert.True(error != null, what);
        Assert.Contains(reason, error);
        Assert.Equal("", normalized);
    }
}
