/*
 * Runs whole games on temporary data directories to check that the accessibility settings are
 * stored, take effect and fit the settings window. Launch prepares the preferences before the game
 * boots, OpenSettings waits for the main menu and opens the window through a message, and ShowRow
 * scrolls a row into view before it is clicked. The click test starts two games in turn on one
 * directory, so its second half sees just what the first left behind. The size tests need no
 * second launch: one reads the global text scale after each click, the other compares label
 * measurements from two separate games.
 */
using Pelorin.Engine;
using Pelorin.Tests.Harness;
using Pelorin.UI;
using RZCommon;

namespace Pelorin.Tests.Accessibility;

/// <summary>The accessibility rows of the settings window: what a click stores, what a restart reads back, and how
/// the window's labels grow at a larger text size.</summary>
[Collection(GameCollection.Name)]
public sealed class AccessibilityRowsTests
{
    /// <summary>A returning player's game on <paramref name="dir"/>, kept when it ends so the next launch reads it.</summary>
    static GameHarness Launch(string dir, Action<KeyValueStore>? stored = null)
    {
        // Created without booting so that the first-login mark and the caller's preferences are in
        // the store before GameBoot.Install; settings read at start-up would otherwise miss them.
        var h = new GameHarness(boot: false, dataDir: dir) { KeepDataDir = true };
        h.Host.Preferences.SetInt(MainMenuController.FirstLoginKey, 1);
        stored?.Invoke(h.Host.Preferences);
        GameBoot.Install(h.Host);
        h.Step();
        Assert.True(h.AdvanceToGame(), "the game modules were never created");
        return h;
    }

    /// <summary>
    /// The window is opened by message, which needs the main menu to exist first, hence the wait of
    /// up to 300 for MainWnd. The 0.6 s after it give the window time to open before IsOpen is
    /// checked.
    /// </summary>
    static SettingWnd OpenSettings(GameHarness h)
    {
        Assert.True(h.AdvanceUntil(() => GRoot.Instance?.FindByPath("MainWnd") != null, 300), "the menu");
        MsgBus.SendNil(MessageId.OpenSettingWnd);
        h.AdvanceSeconds(0.6);
        var wnd = GameSession.Current.Registry!.GameModules!.OfType<SettingsController>().Single().Settings!;
        Assert.True(wnd.IsOpen());
        return wnd;
    }

    /// <summary>
    /// PlayerPointer clicks where a player could, so a row further down the list has to be scrolled
    /// into view first. The row returned is the window's own object, and its Selected and Title
    /// change with the click.
    /// </summary>
    static GButton ShowRow(SettingWnd wnd, string name)
    {
        var list = (GList)wnd.Root!.FindDescendant("_Switches")!;
        var row = wnd.Row(name)!;
        list.ScrollToView(list.GetChildIndex(row));
        return row;
    }

    /// <summary>
    /// Each value is what a single click leaves when starting from the default: the two switches go
    /// from off to 1, and the text size goes from 100 to its next step, 125.
    /// </summary>
    public static TheoryData<string, string, int> Rows => new()
    {
        // row, the preference it writes, the value one click leaves
        { "_MotionBtn", AccessibilityOptions.ReducedMotionKey, 1 },
        { "_ContrastBtn", AccessibilityOptions.HighContrastKey, 1 },
        { "_TextSizeBtn", AccessibilityOptions.TextSizeKey, 125 },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_click_on_a_row_is_stored_and_the_next_launch_starts_with_it(string name, string key, int value)
    {
        string dir = Path.Combine(Path.GetTempPath(), "pelorin-access-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block ends the first game before the second launch, so the value can reach the
            // second one just through the kept directory. Merging the two scopes would leave both
            // games alive at once.
            using (var first = Launch(dir))
            {
                var wnd = OpenSettings(first);
                var row = ShowRow(wnd, name);
                Assert.False(row.Selected);
                Assert.True(PlayerPointer.Click(row), name);
                Assert.True(row.Selected);
                // The fallback of -1 is none of the expected values, so a key that was never
                // written fails here instead of passing as a default.
                Assert.Equal(value, PreferenceStore.GetInt(key, -1));
                first.AdvanceSeconds(0.5);
            }
            using var again = Launch(dir);
            Assert.Equal(value, PreferenceStore.GetInt(key, -1));
            Assert.True(OpenSettings(again).Row(name)!.Selected);
            // Each setting is in force from the start, not only once its row is touched.
            Assert.Equal(value == 125 ? 1.25f : 1f, UIConfig.TextScale);
            // One key was clicked, so this and the neighbouring checks also prove the other two
            // settings stayed at their defaults. For the _TextSizeBtn case the scale is 1.25 while
            // reduced motion and high contrast are both off.
            Assert.Equal(key == AccessibilityOptions.ReducedMotionKey, AccessibilityOptions.ReducedMotion);
            Assert.Equal(key == AccessibilityOptions.HighContrastKey, FasionConfig.GetPitModel().EndsWith(FasionConfig.ContrastSuffix));
        }
        finally
        {
            // Launch keeps the directory when a game ends, so the test removes it itself, also
            // after a failed assertion.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_text_size_row_steps_100_125_150_and_back_naming_the_size()
    {
        using var h = Launch(Path.Combine(Path.GetTempPath(), "pelorin-access-" + Guid.NewGuid().ToString("N")));
        // Undoes the keeping that Launch turned on, because no later launch reads this directory.
        h.KeepDataDir = false;
        var wnd = OpenSettings(h);
        var seen = new List<(string, float, bool)>();
        for (int i = 0; i < 3; i++)
        {
            var row = ShowRow(wnd, "_TextSizeBtn");
            Assert.True(PlayerPointer.Click(row));
            h.Step();
            // The size is the last five characters of the title, "125 %" for example, whatever
            // text precedes it. Selected means larger than the design size, so it holds at 125 and
            // 150 and drops at 100.
            seen.Add((row.Title[^5..].Trim(), UIConfig.TextScale, row.Selected));
        }
        Assert.Equal([("125 %", 1.25f, true), ("150 %", 1.5f, true), ("100 %", 1f, false)], seen);
    }

    public static TheoryData<string> Languages => new() { "English", "German", "Russian", "Arabic", "Japanese" };

    [Theory]
    [MemberData(nameof(Languages))]
    public void At_150_percent_the_settings_labels_are_larger_and_stay_inside_their_rows(string language)
    {
        // Each call runs and ends its own game, so the two measurements share neither a window nor
        // a data directory.
        var at100 = Labels(language, 100);
        var at150 = Labels(language, 150);
        // Equal row names in both runs make the lookup by row below certain to succeed, and show
        // that no row disappears at the larger size.
        Assert.Equal(at100.Keys.Order(), at150.Keys.Order());
        foreach (var (row, big) in at150)
        {
            var small = at100[row];
            Assert.True(big.Size > small.Size, $"{row}: {small.Size} at 100 %, {big.Size} at 150 %");
            Assert.True(big.Fits, $"{row} overflows its label at 150 %");
            Assert.True(big.Inside, $"{row}'s label leaves its row at 150 %");
        }
    }

    /// <summary>Each switch row's label as drawn: its font size on screen, whether its text fits the label's box and
    /// whether that box lies inside the row.</summary>
    static Dictionary<string, (float Size, bool Fits, bool Inside)> Labels(string language, int percent)
    {
        using var h = Launch(Path.Combine(Path.GetTempPath(), "pelorin-access-" + Guid.NewGuid().ToString("N")), st =>
        {
            st.SetString(LanguageManager.StoreKey, language);
            st.SetInt(AccessibilityOptions.TextSizeKey, percent);
        });
        h.KeepDataDir = false;
        var wnd = OpenSettings(h);
        h.Step();
        var labels = new Dictionary<string, (float, bool, bool)>();
        foreach (var sw in wnd.Switches)
        {
            var row = wnd.Row(sw.Name)!;
            var title = (GTextField)row.GetChild("title")!;
            Assert.NotEqual("", title.Text);
            // The half unit of slack on the right and bottom edges absorbs rounding in the layout;
            // the left and top edges get none.
            bool inside = title.X >= 0 && title.Y >= 0 && title.X + title.Width <= row.Width + 0.5f && title.Y + title.Height <= row.Height + 0.5f;
            // The size on screen includes any shrinking to fit. A 30 unit font at 150 % with a fit
            // scale of 0.8 counts as 36, still larger than 30; with a fit scale of 0.6 it counts
            // as 27 and fails the comparison.
            labels[sw.Name] = (title.FontSize * UIConfig.TextScale * title.FitScale, title.FitsBox, inside);
        }
        return labels;
    }
}
