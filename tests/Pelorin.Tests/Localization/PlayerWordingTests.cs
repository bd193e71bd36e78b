using Pelorin.Engine;

namespace Pelorin.Tests.Localization;

/// <summary>
/// The task list as a reader of each language sees it: no task's text is another's with words added ("Watch 5
/// videos" beside "Watch 5 videos in all" reads as the same task twice), so a daily task says it is for today.
/// </summary>
[Collection("Game")]
public sealed class PlayerWordingTests : IDisposable
{
    public PlayerWordingTests()
    {
        GameSession.Start();
        Log.EchoToConsole = false;
        GameSession.Current.LocaleResources = new ResourceLoader(ResourceLoader.DefaultContentRoot());
    }

    public void Dispose()
    {
        SystemInfo.LanguageOverride = null;
        GameSession.Start();
    }

    public static TheoryData<string> Languages => new(LanguageManager.Names);

    /// <summary>Every description key of the task table (its third column).</summary>
    static IEnumerable<string> TaskDescriptions()
    {
        var lines = File.ReadAllLines(Path.Combine(ResourceLoader.DefaultContentRoot(), "cfg", "Task.txt"));
        return lines.Skip(2).Select(l => l.Split('\t')).Where(c => c.Length > 2 && c[2].Length > 0).Select(c => c[2]).Distinct();
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void No_task_reads_as_another_with_words_added_at_the_same_count(string language)
    {
        SystemInfo.LanguageOverride = language;
        var seen = new Dictionary<string, string>();
        foreach (var key in TaskDescriptions())
        {
            var text = Pelorin.Localization.Get(Pelorin.Localization.PluralKey(key, 5)) ?? Pelorin.Localization.Get(key);
            Assert.False(string.IsNullOrEmpty(text), $"{language}: no text for {key}");
            var shown = text!.Replace("{0}", "5");
            foreach (var (before, otherKey) in seen)
                Assert.False(before.Contains(shown) || shown.Contains(before), $"{language}: '{key}' reads \"{shown}\" beside \"{before}\" ('{otherKey}')");
            seen[shown] = key;
        }
    }

    [Theory]
    [InlineData("English", "At most 1 extra platform per level")]
    [InlineData("German", "Höchstens 1 Extra-Plattform pro Level")]
    [InlineData("Russian", "Не больше 1 доп. площадки за уровень")]
    public void The_extra_platform_limit_takes_the_one_platform_form(string language, string expected)
    {
        SystemInfo.LanguageOverride = language;
        object?[] args = [ManEventListen.AddLimitValue];
        var text = Pelorin.Localization.Get(Pelorin.Localization.PluralForm(ManEventListen.AddLimitTip, args));
        Assert.Equal(expected, string.Format(System.Globalization.CultureInfo.InvariantCulture, text!, args));
    }
}
