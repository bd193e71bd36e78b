using Pelorin.Engine;
using Pelorin.Tests.Desktop;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Settings;

/// <summary>
/// Draws the settings, language, exit, pause and stop windows in a real window and checks each frame shows a full
/// picture. Needs a display (xvfb-run -a); PELORIN_SHOT_DIR keeps the pictures, PELORIN_SHOT_LANG picks the
/// language (Arabic, Japanese, German...).
/// </summary>
[Collection(GameCollection.Name)]
public sealed class SettingsWindowShotsTests
{
    [SkippableFact]
    public void Every_settings_and_pause_window_draws_a_finished_picture()
    {
        Skip.IfNot(RaylibBackend.DisplayAvailable(), "no display");
        // A returning player on level 12 whose launch pop-ups are out of the way.
        using var shots = new WindowShots(540, 960, 7, WindowShots.ReturningOnLevel12);
        shots.Seconds(2.5);

        MsgBus.SendNil(MessageId.OpenSettingWnd);
        shots.Seconds(0.6);
        shots.Shot("settings");
        MsgBus.SendNil(MessageId.OpenLanguageWnd);
        shots.Seconds(0.6);
        shots.Shot("settings-language");
        CloseAll(shots);

        MsgBus.SendNil(MessageId.OpenExitWnd);
        shots.Seconds(0.8);
        shots.Shot("settings-exit");
        CloseAll(shots);

        MainMenuController.StartPuzzle();
        shots.Seconds(2);
        MsgBus.SendInt(MessageId.OpenPauseWnd, 0);
        shots.Seconds(2);
        shots.Shot("pause");
        CloseAll(shots);

        MsgBus.SendNil(MessageId.OpenStopWnd);
        shots.Seconds(0.8);
        shots.Shot("pause-stop");
        shots.AssertFinished(540, 960);
    }

    /// <summary>Closes every window over the menu or the game, as their close buttons would.</summary>
    static void CloseAll(WindowShots shots)
    {
        var windows = WindowManager.Instance!.Windows;
        for (int i = windows.Count - 1; i >= 1; i--)
            if (windows[i] is WindowBase w and not MainWnd and not ManGameWnd) w.Close();
        shots.Seconds(0.6);
    }
}
