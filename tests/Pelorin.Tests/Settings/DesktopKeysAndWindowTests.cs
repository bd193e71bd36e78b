/*
 * Tests the desktop's keys, its close button and the window placement kept between starts. The key
 * tests boot a session through WithKeys, inject keys with Press and look at the topmost window or
 * the messages heard. The placement test uses unbooted harnesses, writes or reads the stored
 * preferences directly, and relies on Install reading them and Shutdown writing them back.
 */
using Pelorin.Desktop;
using Pelorin.Engine;
using Pelorin.Tests.Harness;
using Pelorin.Tests.Pause;

namespace Pelorin.Tests.Settings;

[Collection(GameCollection.Name)]
public sealed class DesktopKeysAndWindowTests
{
    /// <summary>
    /// Waits for the menu's play button before returning, since a key pressed earlier would not
    /// meet the menu these tests expect. WheelKeysTests starts from here as well.
    /// </summary>
    internal static PlaySession WithKeys(params (string Key, object Value)[] settings)
    {
        var s = PlaySession.Returning(2, settings);
        DesktopKeys.Install(s.H.Host);
        Assert.True(s.H.AdvanceUntil(() => s.Module<MainMenuController>().Main?._PlayBtn != null, 180));
        s.H.AdvanceSeconds(0.5);
        return s;
    }

    /// <summary>
    /// The settle time lets a window finish opening or closing before the next key or check;
    /// opening the pause window is given 1.5 s.
    /// </summary>
    static void Press(PlaySession s, KeyCode key, double settle = 0.6)
    {
        s.H.Backend.InjectKey(key);
        s.H.AdvanceSeconds(settle);
    }

    /// <summary>
    /// The last entry of Windows is taken as the topmost one, so the list must not be empty.
    /// </summary>
    static WindowBase Top() => (WindowBase)WindowManager.Instance!.Windows[^1];

    [Fact]
    public void Esc_on_the_bare_menu_asks_to_quit_Esc_again_cancels_and_Enter_quits()
    {
        // No interstitial fills, so OK quits at once.
        using var s = WithKeys(("ads.fillRate", 0.0));
        Press(s, KeyCode.Escape);
        Assert.IsType<ExitWindow>(Top());
        Press(s, KeyCode.Escape);
        Assert.IsType<MainWnd>(Top());
        Assert.False(s.H.Host.QuitRequested);

        // The exit window has to open afresh after being cancelled, or Enter would have nothing to
        // confirm.
        Press(s, KeyCode.Escape);
        Press(s, KeyCode.Enter);
        Assert.True(s.H.Host.QuitRequested);
    }

    [Fact]
    public void Esc_in_a_level_pauses_and_the_next_Esc_or_Enter_continues()
    {
        using var s = WithKeys();
        s.Play();
        // Listening starts after the level does, so the counts below cover only messages sent from
        // here on. They add up: one after the first resume, two after the second.
        s.Heard.Listen(MessageId.Play);
        Press(s, KeyCode.Escape, 1.5);
        var pause = s.Module<PauseController>().Window!;
        Assert.True(pause.IsOpen(), "the game window's Esc opens the pause window, which stays open");

        Press(s, KeyCode.Escape);
        Assert.False(pause.IsOpen());
        Assert.Equal(1, s.Heard.Count(MessageId.Play));

        Press(s, KeyCode.Escape, 1.5);
        Assert.True(pause.IsOpen());
        Press(s, KeyCode.KeypadEnter);
        Assert.False(pause.IsOpen());
        Assert.Equal(2, s.Heard.Count(MessageId.Play));
    }

    [Fact]
    public void Esc_closes_the_language_window_then_the_settings_window()
    {
        using var s = WithKeys();
        MsgBus.SendNil(MessageId.OpenSettingWnd);
        s.H.AdvanceSeconds(0.5);
        MsgBus.SendNil(MessageId.OpenLanguageWnd);
        s.H.AdvanceSeconds(0.5);
        Press(s, KeyCode.Escape);
        Assert.IsType<SettingWnd>(Top());
        Press(s, KeyCode.Escape);
        Assert.IsType<MainWnd>(Top());
    }

    [Fact]
    public void The_window_close_button_ends_the_run_at_once_without_the_exit_window_and_saves_the_store()
    {
        using var s = WithKeys();
        MsgBus.SendInt(MessageId.SwitchBgSoundStatus, 0);
        s.H.Backend.CloseRequested = true;
        s.H.Host.Run(600);
        Assert.Null(s.Module<MainMenuController>().ExitWindow);
        // A second store on the same path shows what reached the disk. The default of 1 differs
        // from the expected 0, so a value that was not saved fails the check.
        using var reopened = new KeyValueStore(s.H.PrefsPath);
        Assert.Equal(0, reopened.GetInt(SoundController.MusicKey, 1));
    }

    [Fact]
    public void The_window_size_and_full_screen_state_come_back_at_the_next_start_cut_to_the_screen()
    {
        using var first = new GameHarness(boot: false);
        WindowPlacement.Install(first.Host, sizeGiven: false);
        Assert.Equal((540, 960), first.Backend.WindowSize);
        first.Backend.Resize(600, 1000);
        first.Host.Shutdown();
        Assert.Equal((600, 1000, 0), Stored(first.Host));

        using var second = new GameHarness(boot: false);
        second.Host.Preferences.SetInt(WindowPlacement.WidthKey, 1400);
        second.Host.Preferences.SetInt(WindowPlacement.HeightKey, 2400);
        second.Host.Preferences.SetInt(WindowPlacement.FullscreenKey, 1);
        second.Backend.MonitorSize = (1280, 1024);
        WindowPlacement.Install(second.Host, sizeGiven: false);
        // Each side is cut by itself, 1400 to 1280 and 2400 to 1024, so the stored proportions are
        // not kept.
        Assert.Equal((1280, 1024), second.Backend.WindowSize);
        Assert.True(second.Backend.IsFullscreen);
        second.Host.Shutdown();
        // Leaving in full screen keeps the windowed size to come back to.
        Assert.Equal((1400, 2400, 1), Stored(second.Host));

        using var third = new GameHarness(boot: false);
        third.Host.Preferences.SetInt(WindowPlacement.WidthKey, 700);
        third.Host.Preferences.SetInt(WindowPlacement.HeightKey, 900);
        third.Host.Preferences.SetInt(WindowPlacement.FullscreenKey, 1);
        // With sizeGiven true the stored 700 by 900 and the full-screen flag are both ignored, and
        // the window stays at 540 by 960.
        WindowPlacement.Install(third.Host, sizeGiven: true);
        Assert.Equal((540, 960), third.Backend.WindowSize);
        Assert.False(third.Backend.IsFullscreen);
    }

    /// <summary>
    /// The defaults 0, 0 and -1 match no expected result, so a key that was never written shows up;
    /// -1 sets a missing flag apart from a stored 0 for windowed.
    /// </summary>
    static (int, int, int) Stored(EngineHost host) =>
        (host.Preferences.GetInt(WindowPlacement.WidthKey, 0), host.Preferences.GetInt(WindowPlacement.HeightKey, 0),
         host.Preferences.GetInt(WindowPlacement.FullscreenKey, -1));
}
