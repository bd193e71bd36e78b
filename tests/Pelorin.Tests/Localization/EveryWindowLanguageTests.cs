using Pelorin.Engine;
using Pelorin.Tests.Harness;
using Pelorin.Tests.Pause;
using Pelorin.UI;

namespace Pelorin.Tests.Localization;

/// <summary>
/// Opens every window the way a player reaches it, in each language, and reads every text on screen: a text that is
/// the English of a key the language has its own words for was never looked up (a layout's placeholder left
/// standing, a label set once and not again after a language change), and a label that fits its box at no readable
/// size needs shorter words.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class EveryWindowLanguageTests
{
    /// <summary>The windows open while the player picks a language: the language window, settings and the menu.</summary>
    static readonly HashSet<string> SwitchedUnder = ["MainWnd", "SettingWnd", "LanguageWnd"];

    public static TheoryData<string> Languages => new(LanguageManager.Names.Where(n => n != "English"));

    static Dictionary<string, string> Locale(string code)
    {
        var map = new Dictionary<string, string>();
        Pelorin.Localization.Parse(new ResourceLoader(ResourceLoader.DefaultContentRoot()).LoadText("cfg/locales/" + code)!, map);
        return map;
    }

    /// <summary>English texts that must not show in <paramref name="code"/>: its file says them another way, and no key says them so.</summary>
    static HashSet<string> EnglishOnly(string code)
    {
        var english = Locale("en");
        var own = Locale(code);
        var theirs = new HashSet<string>(own.Values);
        var only = new HashSet<string>();
        foreach (var (key, text) in english)
            if (own.TryGetValue(key, out var t) && t != text && !theirs.Contains(text) && !text.Contains('{') && text.Any(char.IsLetter))
                only.Add(text);
        return only;
    }

    /// <summary>The daily puzzle's finish window over a level, as a win opens it.</summary>
    static void OpenDailyFinish(PlaySession s)
    {
        s.Play();
        var flow = ManEventListen.Instance!;
        new DailyFinishWnd(flow.Board, static () => { }).Show(12, 10, 75, stars: true);
        Assert.True(s.H.AdvanceUntil(() => WindowManager.Instance!.TopWindow() is DailyFinishWnd, 240), "the finish window did not open");
        s.H.AdvanceSeconds(1);
    }

    static IEnumerable<(string Path, GTextField Field)> ShownTexts(GObject o, string path)
    {
        if (!o.Visible || !o.GearDisplayAllows) yield break;
        path = path.Length == 0 ? o.Name : path + "/" + o.Name;
        if (o is GTextField { Text.Length: > 0 } t && t.Alpha > 0.01f) yield return (path, t);
        if (o is GComponent c)
            for (int i = 0; i < c.NumChildren; i++)
                foreach (var shown in ShownTexts(c.GetChildAt(i), path)) yield return shown;
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void No_window_shows_english_where_the_language_has_its_own_words(string language)
    {
        var englishOnly = EnglishOnly(Pelorin.Localization.CodeOf(language));
        var found = new List<string>();
        var cramped = new List<string>();
        foreach (var window in ((IEnumerable<object[]>)EveryButtonTests.Windows).Select(row => (string)row[0]).Append("DailyFinishWnd"))
        {
            // Started in the language; and the windows a language change finds open (the settings window and what
            // lies under it) switched to it from English.
            foreach (bool switched in SwitchedUnder.Contains(window) ? new[] { false, true } : [false])
            {
                using var s = PlaySession.Returning(2, st =>
                {
                    st.SetString(LanguageManager.StoreKey, switched ? "English" : language);
                    // The offline gift is offered only to a player away for days.
                    if (window == "OfflineWnd") st.SetInt(CoinShopController.LoginTimeKey, TimeUtils.DayOfYear() - CoinShopController.OfflineMinDays);
                }, ("ads.fillRate", 0.0));
                if (window == "DailyFinishWnd") OpenDailyFinish(s);
                else EveryButtonTests.Open(s, window);
                if (switched)
                {
                    LanguageManager.SetLanguage(language);
                    s.H.AdvanceSeconds(0.5);
                }
                Assert.Equal(language, LanguageManager.CurrentLanguage());
                foreach (var w in WindowManager.Instance!.Windows.OfType<WindowBase>())
                    if (w.IsOpen() && w.Root != null)
                        foreach (var (path, field) in ShownTexts(w.Root, w._WndName))
                        {
                            if (englishOnly.Contains(field.Text.Trim())) found.Add($"{(switched ? "after a switch " : "")}{path}: \"{field.Text}\"");
                            if (!field.FitsBox) cramped.Add($"{path}: \"{field.Text}\"");
                        }
            }
        }
        Assert.True(found.Count == 0, $"{language} shows English: " + string.Join("; ", found.Distinct()));
        // A label shrinks to fit no further than its minimum (wrapping onto lines first): a text that fits its box
        // no way at that size needs shorter words.
        Assert.True(cramped.Count == 0, $"{language} has labels too long for their box at {GTextField.MinShrink:P0} of their size: " + string.Join("; ", cramped.Distinct()));
    }
}
