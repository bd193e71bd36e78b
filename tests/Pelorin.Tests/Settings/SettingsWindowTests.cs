/*
 * Plays the settings, pause and language windows by clicking their controls, then compares what
 * the controls show with what PreferenceStore and the controllers hold. Most tests boot a
 * PlaySession and go through OpenSettings, which presses the menu button and hands back the
 * controller's window. One test builds a SettingWnd itself, to give it a longer switch list. The
 * language override is static and has to be set before the session boots and cleared after it.
 */
using Pelorin.Engine;
using Pelorin.Tests.Harness;
using Pelorin.Tests.Pause;
using Pelorin.UI;
using RZCommon;

namespace Pelorin.Tests.Settings;

[Collection(GameCollection.Name)]
public sealed class SettingsWindowTests
{
    /// <summary>
    /// Expects a session at or on its way to the main menu. It waits for the button to exist,
    /// clicks it, then lets half a second pass so that callers get a window that is already open.
    /// </summary>
    static SettingWnd OpenSettings(PlaySession s)
    {
        Assert.True(s.H.AdvanceUntil(() => s.Module<MainMenuController>().Main?._SettinBtn != null, 180));
        Assert.True(s.ClickWhenReady("MainWnd/_SettinBtn"), "the menu's settings button");
        var wnd = s.Module<SettingsController>().Settings!;
        s.H.AdvanceSeconds(0.5);
        Assert.True(wnd.IsOpen());
        return wnd;
    }

    /// <summary>
    /// The window and switch names are joined with a slash into the path used for both lookup and
    /// click, so they must match the names in the UI tree.
    /// </summary>
    public static TheoryData<string, string, string> Switches => new()
    {
        // window, switch, the preference it writes (1 on, 0 off)
        { "SettingWnd", "_SoundBtn", SoundController.SoundKey },
        { "SettingWnd", "_MusicBtn", SoundController.MusicKey },
        { "SettingWnd", "_VibBtn", VibrationController.VibratorKey },
        { "SettingWnd", "_EmblemBtn", FasionConfig.EmblemKey },
        { "PauseWnd", "_SoundBtn", SoundController.SoundKey },
        { "PauseWnd", "_VibBtn", VibrationController.VibratorKey },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Each_switch_starts_on_turns_off_and_on_again_and_its_state_is_stored(string window, string name, string key)
    {
        using var s = PlaySession.Returning();
        // A local function, so the button is looked up afresh at each check and not held across
        // clicks.
        GButton Switch() => (GButton)GRoot.Instance!.FindByPath(window + "/" + name)!;
        if (window == "SettingWnd") OpenSettings(s);
        else { s.Play(); s.Pause(); }

        Assert.True(Switch().Selected);
        Assert.True(s.ClickWhenReady(window + "/" + name));
        Assert.False(Switch().Selected);
        // The fallback of -1 tells a missing key from a stored 0: a switch that changed on screen
        // but wrote nothing would fail here.
        Assert.Equal(0, PreferenceStore.GetInt(key, -1));
        Assert.True(s.Click(window + "/" + name));
        Assert.True(Switch().Selected);
        Assert.Equal(1, PreferenceStore.GetInt(key, -1));
        Assert.True(s.Click(window + "/" + name));
        Assert.Equal(0, PreferenceStore.GetInt(key, -1));
    }

    [Fact]
    public void Switching_takes_effect_music_stops_at_once_and_a_reopened_window_shows_the_stored_states()
    {
        using var s = PlaySession.Returning();
        var wnd = OpenSettings(s);
        var sound = s.Module<SoundController>();
        Assert.Equal(1f, sound.MusicPlayer!.Volume);

        Assert.True(s.Click("SettingWnd/_MusicBtn"));
        // No time is advanced after the click, so a fade-out would fail this check.
        Assert.Equal(0f, sound.MusicPlayer.Volume);
        Assert.True(s.Click("SettingWnd/_VibBtn"));
        Assert.False(s.Module<VibrationController>().Enabled);
        Assert.True(s.Click("SettingWnd/_EmblemBtn"));
        Assert.False(FasionConfig._EmblemsOn);
        Assert.Equal("ui://Icons/music-off", wnd.Row("_MusicBtn")!.Icon);

        Assert.True(s.Click("SettingWnd/_CloseBtn"));
        s.H.AdvanceSeconds(0.6);
        Assert.False(wnd.IsOpen());
        MsgBus.SendNil(MessageId.OpenSettingWnd);
        s.H.AdvanceSeconds(0.5);
        // The sound switch was left alone and stays on; the three that were clicked come back off.
        Assert.Equal([true, false, false, false], new[] { "_SoundBtn", "_MusicBtn", "_VibBtn", "_EmblemBtn" }.Select(n => wnd.Row(n)!.Selected));
    }

    [Fact]
    public void A_switch_added_to_the_list_gets_its_row_and_the_panel_grows_to_keep_every_button_clear()
    {
        using var s = PlaySession.Returning();
        bool analytics = true;
        var switches = SettingSwitch.Standard();
        // The local variable stands in for a preference: the row reads it through the first lambda
        // and writes it through the second. The label reuses an existing text key.
        switches.Add(new SettingSwitch("_TestBtn", "音乐", "ui://Icons/info", "ui://Icons/info", () => analytics, on => analytics = on));
        var wider = new SettingWnd(switches);
        wider.Open();
        s.H.AdvanceSeconds(0.6);

        var list = (GList)wider.Root!.FindDescendant("_Switches")!;
        var frame = (GComponent)list.Parent!;
        Assert.Equal(switches.Count, list.NumItems);
        Assert.Equal(SettingWnd.ListHeightFor(list), list.Height, 1);
        var panel = frame.GetChild("panel")!;
        // Every row and button sits inside the panel, the language button below the last row.
        foreach (var name in new[] { "_Switches", "_LanguageBtn", "_ContactUs", "_StarBtn", "_ExitBtn", "_PrivacyBtn" })
        {
            var o = frame.GetChild(name)!;
            // Both are children of the same frame, so their Y values compare directly. Taking off
            // the control's own height keeps its bottom edge inside too: with a panel at 100 that
            // is 600 high, an 80 high button may start no lower than 620.
            Assert.InRange(o.Y, panel.Y, panel.Y + panel.Height - o.Height);
        }
        Assert.True(frame.GetChild("_LanguageBtn")!.Y >= list.Y + list.Height);

        // The added switch is the last row, which may lie outside the visible part of the list, so
        // it is scrolled into view before the click.
        list.ScrollToView(switches.Count - 1);
        Assert.True(s.Click("SettingWnd/_TestBtn"));
        Assert.False(analytics);
    }

    [Fact]
    public void Picking_a_language_changes_every_open_window_at_once_and_stores_the_choice()
    {
        using var s = PlaySession.Returning();
        var settings = OpenSettings(s);
        Assert.Equal("Settings", settings._BtmPanel!.GetChild("title")!.Text);
        Assert.Equal("English", ((GTextField)settings._LanguageBtn!.GetChild("_DescLab")!).Text);

        Assert.True(s.Click("SettingWnd/_LanguageBtn"));
        var languages = s.Module<SettingsController>().Languages!;
        s.H.AdvanceSeconds(0.5);
        Assert.Equal(13, languages._List!.NumItems);
        Assert.True(((GButton)languages._List.GetChildAt(0)).Selected);

        Assert.True(s.Click("LanguageWnd/_LangJapanese"));
        // Picking a language leaves the window open, so the texts below are read from the same
        // window objects without reopening them.
        Assert.True(languages.IsOpen());
        Assert.Equal("Japanese", PreferenceStore.GetString(LanguageManager.StoreKey));
        Assert.Equal("設定", settings._BtmPanel.GetChild("title")!.Text);
        Assert.Equal("日本語", ((GTextField)settings._LanguageBtn.GetChild("_DescLab")!).Text);
        Assert.Equal("音楽", settings.Row("_MusicBtn")!.Title);
        Assert.Equal("言語", languages._BtmPanel!.GetChild("title")!.Text);
        // The selection has to move as well: row 0 is English, row 6 is Japanese.
        Assert.True(((GButton)languages._List.GetChildAt(6)).Selected);
        Assert.False(((GButton)languages._List.GetChildAt(0)).Selected);
    }

    [Fact]
    public void A_Japanese_device_plays_in_Japanese_without_storing_a_choice_until_the_player_picks_one()
    {
        // Set before the session boots, since the game takes its starting language from the device
        // when nothing is stored.
        SystemInfo.LanguageOverride = "Japanese";
        try
        {
            using var s = PlaySession.Returning();
            var settings = OpenSettings(s);
            Assert.Equal("設定", settings._BtmPanel!.GetChild("title")!.Text);
            // Following the device must not write the key; otherwise it would look like a choice
            // made by the player.
            Assert.True(string.IsNullOrEmpty(PreferenceStore.GetString(LanguageManager.StoreKey)));

            Assert.True(s.Click("SettingWnd/_LanguageBtn"));
            s.H.AdvanceSeconds(0.5);
            Assert.True(s.Click("LanguageWnd/_LangEnglish"));
            Assert.Equal("English", PreferenceStore.GetString(LanguageManager.StoreKey));
            Assert.Equal("Settings", settings._BtmPanel.GetChild("title")!.Text);
        }
        finally { SystemInfo.LanguageOverride = null; }
    }
}
