/*
 * Checks that a text with a count in it takes the right plural form in each language, using the
 * shipped locale files. PluralRules.Category says which category a number falls in; the tests
 * compare that with fixed rows, then with the "key#category" entries each file holds, then with
 * the finished texts. CountKeys collects the keys that the two broad tests walk through. The
 * finished texts come from UILocalization.Format, which works through static hooks that the
 * constructor sets and Dispose resets. SystemInfo.LanguageOverride picks the language, so it has
 * to be set before a text is formatted.
 */
using System.Text.RegularExpressions;
using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin.Tests.Localization;

/// <summary>Count texts in every language, on the shipped locale files: the categories each language's rules give,
/// the forms each file holds for them, and the texts a player reads for the counts that tell the rules apart.</summary>
[Collection("Game")]
public sealed class PluralFormTests : IDisposable
{
    /// <summary>
    /// The order matters: the category rows and the expected task texts are matched to these counts
    /// by position, so a new count needs a new entry in each of those rows.
    /// </summary>
    static readonly long[] Counts = [0, 1, 2, 5, 11, 21, 101];
    static readonly ResourceLoader Shipped = new(ResourceLoader.DefaultContentRoot());

    public PluralFormTests()
    {
        GameSession.Start();
        GameSession.Current.LocaleResources = Shipped;
        UILocalization.Translate = UtilsPackageLoader.Translate;
        UILocalization.PluralForm = Pelorin.Localization.PluralForm;
    }

    /// <summary>
    /// The hooks and the override are static, so left in place they would carry over into the next
    /// test.
    /// </summary>
    public void Dispose()
    {
        UILocalization.Reset();
        SystemInfo.LanguageOverride = null;
        GameSession.Start();
    }

    /// <summary>
    /// Within this class the name hides System.IO.File, so file access here goes through the
    /// loader.
    /// </summary>
    static Dictionary<string, string> File(string code)
    {
        var map = new Dictionary<string, string>();
        Pelorin.Localization.Parse(Shipped.LoadText("cfg/locales/" + code)!, map);
        return map;
    }

    // The categories of 0, 1, 2, 5, 11, 21 and 101, in that order.
    [Theory]
    [InlineData("en", "other one other other other other other")]
    [InlineData("de", "other one other other other other other")]
    [InlineData("es", "other one other other other other other")]
    [InlineData("fr", "one one other other other other other")]
    [InlineData("pt", "one one other other other other other")]
    [InlineData("ru", "many one few many many one one")]
    [InlineData("ar", "zero one two few many many other")]
    [InlineData("ja", "other other other other other other other")]
    [InlineData("ko", "other other other other other other other")]
    [InlineData("zh-CHS", "other other other other other other other")]
    [InlineData("zh-TW", "other other other other other other other")]
    [InlineData("id", "other other other other other other other")]
    [InlineData("vi", "other other other other other other other")]
    public void Each_language_puts_the_telling_counts_in_its_own_categories(string code, string categories) =>
        Assert.Equal(categories, string.Join(' ', Counts.Select(n => PluralRules.Category(code, n))));

    /// <summary>The count texts: every key with a form in some file, and every task description.</summary>
    static SortedSet<string> CountKeys()
    {
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        // A form in a single file is enough to make its key a count text for all languages. The
        // key is cut at its last '#': "完成{0}局游戏#one" adds "完成{0}局游戏". A '#' at the very start, or
        // one followed by something other than a category, does not count.
        foreach (var name in LanguageManager.Names)
            foreach (var key in File(Pelorin.Localization.CodeOf(name)).Keys)
                if (key.LastIndexOf('#') is > 0 and var mark && PluralRules.IsCategory(key[(mark + 1)..])) keys.Add(key[..mark]);
        // Task descriptions are in the third column. They are added even when no file has a form
        // for them, so a task without any plural forms is still checked. Lines that are too short,
        // or whose text has no {0}, are passed over.
        foreach (var line in Shipped.LoadText("cfg/Task")!.Split('\n').Skip(1))
        {
            var cells = line.Split('\t');
            if (cells.Length > 2 && cells[2].Contains("{0}")) keys.Add(cells[2]);
        }
        return keys;
    }

    [Fact]
    public void Every_count_text_has_exactly_the_forms_its_language_needs_and_they_keep_to_its_values()
    {
        var keys = CountKeys();
        // These two known keys guard against a CountKeys that finds too little, with which the
        // loops below would pass without checking anything.
        Assert.Contains("完成{0}局游戏", keys);
        Assert.Contains("{0}名玩家", keys);
        var problems = new List<string>();
        foreach (var name in LanguageManager.Names)
        {
            var code = Pelorin.Localization.CodeOf(name);
            var file = File(code);
            // Every category a whole number can take in this language, "other" aside (the key itself holds it).
            var needed = Enumerable.Range(0, 200).Select(n => PluralRules.Category(code, n)).Where(c => c != PluralRules.Other).ToHashSet();
            // Which forms a language needs follows from its categories for 0 to 199: Russian needs
            // one, few and many, while Japanese needs none, so there any form is a problem.
            foreach (var key in keys)
            {
                // Without the plain key there is no text to compare the forms with, so the key is
                // reported once and its forms are skipped.
                if (!file.TryGetValue(key, out var other)) { problems.Add($"{code}: no {key}"); continue; }
                var values = Placeholders(key);
                if (!values.SetEquals(Placeholders(other))) problems.Add($"{code}: {key} has values {string.Join(",", Placeholders(other))}");
                foreach (var category in new[] { "zero", "one", "two", "few", "many" })
                {
                    bool has = file.TryGetValue(key + "#" + category, out var form);
                    // The test works both ways: a needed form that is absent and a present form
                    // that no count selects are both reported.
                    if (needed.Contains(category) != has) problems.Add($"{code}: {key}#{category} {(has ? "is never used" : "is missing")}");
                    // A form may leave a value out, as the Arabic text for two levels does by
                    // naming the pair without a digit, but it may not use one that the key does
                    // not have.
                    if (has && !Placeholders(form!).IsSubsetOf(values)) problems.Add($"{code}: {key}#{category} fills a value the text lacks");
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Gives the distinct placeholders, so neither their order nor a repeat matters. Only the plain
    /// "{0}" shape matches, not one with a format such as "{0:N0}".
    /// </summary>
    static HashSet<string> Placeholders(string text) => Regex.Matches(text, @"\{\d+\}").Select(m => m.Value).ToHashSet();

    [Fact]
    public void Every_count_text_reads_in_every_language_for_the_telling_counts()
    {
        var keys = CountKeys();
        foreach (var name in LanguageManager.Names)
        {
            // One session serves all the languages here, so lookups must follow the override as it
            // changes.
            SystemInfo.LanguageOverride = name;
            var code = Pelorin.Localization.CodeOf(name);
            foreach (var key in keys)
                foreach (var n in Counts)
                {
                    // Each distinct placeholder gets the same number, so the count is n whichever
                    // argument the plural choice reads. A key with {0}, {1} and {2} gets three
                    // arguments. A '{' left in the result means that a value was not filled in.
                    var args = Placeholders(key).Select(p => (object?)n).ToArray();
                    var text = UILocalization.Format(key, args);
                    Assert.False(string.IsNullOrWhiteSpace(text) || text.Contains('{'), $"{code} {key} {n}: '{text}'");
                    // Only a form for a lone number may spell it out (one, two, none).
                    if (PluralRules.Category(code, n) is "other" or "few" or "many")
                        Assert.True(text.Contains(n.ToString(System.Globalization.CultureInfo.InvariantCulture)), $"{code} {key} {n}: '{text}'");
                }
        }
    }

    /// <summary>
    /// Russian shows why the last digit alone is not enough: 21 takes the same word as 1, but 11
    /// takes the word used for 5. French puts 0 with 1, and Arabic writes 1 and 2 without digits.
    /// </summary>
    [Theory]
    [InlineData("English", "Play 0 levels|Play 1 level|Play 2 levels|Play 5 levels|Play 11 levels|Play 21 levels|Play 101 levels")]
    [InlineData("French", "Joue 0 niveau|Joue 1 niveau|Joue 2 niveaux|Joue 5 niveaux|Joue 11 niveaux|Joue 21 niveaux|Joue 101 niveaux")]
    [InlineData("Russian", "Пройди 0 уровней|Пройди 1 уровень|Пройди 2 уровня|Пройди 5 уровней|Пройди 11 уровней|Пройди 21 уровень|Пройди 101 уровень")]
    [InlineData("Arabic", "العب 0 مستويات|العب مستوى واحدًا|العب مستويين|العب 5 مستويات|العب 11 مستوى|العب 21 مستوى|العب 101 مستوى")]
    [InlineData("Japanese", "0ステージ遊ぶ|1ステージ遊ぶ|2ステージ遊ぶ|5ステージ遊ぶ|11ステージ遊ぶ|21ステージ遊ぶ|101ステージ遊ぶ")]
    public void A_task_row_reads_right_for_each_count(string language, string expected)
    {
        SystemInfo.LanguageOverride = language;
        // The task window hands the count over as text.
        var texts = Counts.Select(n => UILocalization.Format("完成{0}局游戏", [n.ToString(System.Globalization.CultureInfo.InvariantCulture)]));
        Assert.Equal(expected, string.Join('|', texts));
    }

    /// <summary>
    /// The first argument is "&gt;", which is no number, so the count has to come from {1}. For
    /// Russian, 22 falls in "few" and gives "награды"; for Arabic, 2 takes a form without the
    /// digit.
    /// </summary>
    [Theory]
    [InlineData("English", 1, ">You can claim 1 reward<")]
    [InlineData("English", 3, ">You can claim 3 rewards<")]
    [InlineData("Russian", 22, ">Можно забрать 22 награды<")]
    [InlineData("Arabic", 2, ">يمكنك استلام مكافأتين<")]
    public void The_count_is_the_first_whole_number_whatever_its_place(string language, int count, string expected)
    {
        SystemInfo.LanguageOverride = language;
        Assert.Equal(expected, UILocalization.Format("{0}你可以领取{1}个奖励{2}", [">", count.ToString(System.Globalization.CultureInfo.InvariantCulture), "<"]));
    }
}
