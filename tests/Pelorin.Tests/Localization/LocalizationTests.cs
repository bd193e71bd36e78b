/*
 * Checks how locale text is parsed, how a device language becomes a game language, and how lookups
 * answer when the language changes or a text is missing. Each test starts a session whose locale
 * files come from its own temporary folder, which holds just the files the test writes, so a
 * missing key or file is under the test's control. Error log lines are gathered in a list that the
 * tests read to prove what was reported. The tests of the real texts read the shipped content
 * through a loader of their own instead. Session, language override and log event are static, so
 * Dispose puts them back after each test.
 */
using Pelorin.Engine;

namespace Pelorin.Tests.Localization;

[Collection("Game")]
public sealed class LocalizationTests : IDisposable
{
    readonly string _content = Path.Combine(Path.GetTempPath(), "pelorin-loc-" + Guid.NewGuid().ToString("N"));
    readonly List<string> _errors = new();

    /// <summary>
    /// The session comes first because the locale loader is set on GameSession.Current. Capture is
    /// attached after that start, so errors logged while starting do not reach the counts in the
    /// tests.
    /// </summary>
    public LocalizationTests()
    {
        GameSession.Start();
        Log.EchoToConsole = false;
        Log.LineLogged += Capture;
        Directory.CreateDirectory(Path.Combine(_content, "cfg", "locales"));
        GameSession.Current.LocaleResources = new ResourceLoader(_content);
    }

    void Capture(LogLevel level, string message)
    {
        if (level == LogLevel.Error) _errors.Add(message);
    }

    void WriteLocale(string code, string text) =>
        File.WriteAllText(Path.Combine(_content, "cfg", "locales", code + ".txt"), text);

    /// <summary>
    /// The log event is static and would go on calling this instance if it stayed attached. A fresh
    /// session replaces the one that reads from the temporary folder before that folder is deleted.
    /// </summary>
    public void Dispose()
    {
        Log.LineLogged -= Capture;
        SystemInfo.LanguageOverride = null;
        GameSession.Start();
        Directory.Delete(_content, true);
    }

    /// <summary>
    /// For "a= left = right" the key is "a" and the text " left ": spaces around a text are kept,
    /// those around a key are trimmed, and everything from the second equals on is dropped. "k="
    /// gives an empty text, not a missing key.
    /// </summary>
    [Theory]
    [InlineData("商店!=Shop", "商店!", "Shop")]
    [InlineData("  领取  =Claim", "领取", "Claim")]
    [InlineData("a= left = right", "a", " left ")]
    [InlineData("k=", "k", "")]
    public void Lines_keep_the_text_between_the_first_and_second_equals(string line, string key, string text)
    {
        var map = new Dictionary<string, string>();
        // The line without an equals and the blank line must add no entry, which Assert.Single
        // proves. The \r\n ending must not leak in either: "k=" would otherwise read as "\r".
        Pelorin.Localization.Parse("no equals here\r\n\r\n" + line + "\r\n", map);
        Assert.Equal(text, map[key]);
        Assert.Single(map);
    }

    /// <summary>
    /// For Chinese, the region or script picks the name: TW and Hant give traditional, CN
    /// simplified, and a bare "zh" stays plain "Chinese". An empty locale gives "Unknown".
    /// </summary>
    [Theory]
    [InlineData("ja_JP.UTF-8", "Japanese")]
    [InlineData("zh_CN.UTF-8", "ChineseSimplified")]
    [InlineData("zh_TW", "ChineseTraditional")]
    [InlineData("zh-Hant-HK", "ChineseTraditional")]
    [InlineData("zh", "Chinese")]
    [InlineData("pt_BR.UTF-8", "Portuguese")]
    [InlineData("it_IT", "Italian")]
    [InlineData("", "Unknown")]
    public void Device_locales_map_to_platform_language_names(string locale, string name) =>
        Assert.Equal(name, SystemInfo.LanguageName(locale));

    [Theory]
    [InlineData("Japanese", "Japanese")]
    [InlineData("Chinese", "English")]
    [InlineData("Italian", "English")]
    [InlineData("ChineseTraditional", "ChineseTraditional")]
    public void Device_language_is_used_only_when_supported_and_is_not_stored(string device, string expected)
    {
        SystemInfo.LanguageOverride = device;
        Assert.Equal(expected, LanguageManager.CurrentLanguage());
        Assert.Equal("", PreferenceStore.GetString(LanguageManager.StoreKey));
    }

    /// <summary>
    /// With no stored choice the Japanese override decides. After SetLanguage the override still
    /// says Japanese, so "Shop" proves that the stored choice wins over the device.
    /// </summary>
    [Fact]
    public void Lookups_follow_a_language_change_and_the_choice_is_stored()
    {
        SystemInfo.LanguageOverride = "Japanese";
        WriteLocale("ja", "商店!=ショップ\n");
        WriteLocale("en", "商店!=Shop\n");
        Assert.Equal("ショップ", Pelorin.Localization.Get("商店!"));

        LanguageManager.SetLanguage("English");
        Assert.Equal("Shop", Pelorin.Localization.Get("商店!"));
        Assert.Equal("English", PreferenceStore.GetString(LanguageManager.StoreKey));
        Assert.Equal(0, LanguageManager.CurrentIndex());
        Assert.Equal("English", LanguageManager.CurrentDisplayName());
    }

    /// <summary>
    /// The German step shows that the flag is cleared as well as set; going back to Arabic shows it
    /// can be set again.
    /// </summary>
    [Fact]
    public void Arabic_lays_the_windows_out_right_to_left_and_another_language_turns_them_back()
    {
        SystemInfo.LanguageOverride = "Arabic";
        Assert.Equal("Arabic", LanguageManager.CurrentLanguage());
        Assert.True(Pelorin.UI.UIConfig.RightToLeft);
        LanguageManager.SetLanguage("German");
        Assert.False(Pelorin.UI.UIConfig.RightToLeft);
        LanguageManager.SetLanguage("Arabic");
        Assert.True(Pelorin.UI.UIConfig.RightToLeft);
    }

    /// <summary>
    /// No "ko" file is written here, so the lookup ends in null. The logged line must equal the
    /// prefix plus the key exactly, since Contains on a list compares whole entries.
    /// </summary>
    [Fact]
    public void A_missing_key_or_file_answers_nothing_and_logs_the_key()
    {
        SystemInfo.LanguageOverride = "Korean";
        Assert.Null(Pelorin.Localization.Get("设置!"));
        Assert.Contains("没查到：设置!", _errors);
    }

    [Fact]
    public void The_SDK_screens_english_is_the_english_files()
    {
        var english = new Dictionary<string, string>();
        Pelorin.Localization.Parse(new ResourceLoader(ResourceLoader.DefaultContentRoot()).LoadText("cfg/locales/en")!, english);
        foreach (var (key, text) in Pelorin.Sdk.Core.OverlayTexts.English)
            Assert.True(english.TryGetValue(key, out var file) && file == text, $"en.txt has '{file}' for {key}, the SDK screens '{text}'");
    }

    /// <summary>
    /// The Korean file holds one key, so Skip resolves without an error while the other two texts
    /// fall back. Board is asked for three times and still adds a single error.
    /// </summary>
    [Fact]
    public void An_SDK_screen_text_the_language_lacks_shows_in_english_and_is_logged_once()
    {
        SystemInfo.LanguageOverride = "Korean";
        WriteLocale("ko", "跳过=건너뛰기\n");
        var words = new Pelorin.Sdk.Core.OverlayTexts(new OverlayTextSource());
        Assert.Equal("건너뛰기", words.Get(Pelorin.Sdk.Core.OverlayTexts.Skip));
        for (int i = 0; i < 3; i++) Assert.Equal("Leaderboard", words.Get(Pelorin.Sdk.Core.OverlayTexts.Board));
        Assert.Equal("12 players", words.Count(Pelorin.Sdk.Core.OverlayTexts.BoardPlayers, 12));
        Assert.Equal(2, _errors.Count);     // the board's title and its player count, once each
    }

    /// <summary>
    /// The check runs one way: a key that English lacks passes, while an empty text counts as
    /// missing.
    /// </summary>
    [Fact]
    public void Every_shipped_language_file_has_every_english_key()
    {
        var shipped = new ResourceLoader(ResourceLoader.DefaultContentRoot());
        var english = new Dictionary<string, string>();
        Pelorin.Localization.Parse(shipped.LoadText("cfg/locales/en")!, english);
        Assert.NotEmpty(english);
        foreach (var name in LanguageManager.Names)
        {
            var code = Pelorin.Localization.CodeOf(name);
            var text = shipped.LoadText("cfg/locales/" + code);
            Assert.True(text != null, $"no locale file for {code}");
            var map = new Dictionary<string, string>();
            Pelorin.Localization.Parse(text!, map);
            // Plural forms ("key#one") are per language: a language has the forms its own rules need.
            var missing = english.Keys.Where(k => !k.Contains('#') && (!map.ContainsKey(k) || map[k].Length == 0)).ToList();
            Assert.True(missing.Count == 0, $"{code} lacks: {string.Join(", ", missing)}");
        }
    }
}
