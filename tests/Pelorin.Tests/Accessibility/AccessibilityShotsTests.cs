using Pelorin.Engine;
using Pelorin.Tests.Desktop;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Accessibility;

/// <summary>
/// The settings window at the largest text size and a level with high-contrast pits, drawn in a real window: each
/// picture must be a finished one. Needs a display (xvfb-run -a); PELORIN_SHOT_DIR keeps the pictures,
/// PELORIN_SHOT_LANG picks the language.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class AccessibilityShotsTests
{
    [SkippableFact]
    public void The_settings_at_150_percent_and_a_high_contrast_level_draw_finished_pictures()
    {
        Skip.IfNot(RaylibBackend.DisplayAvailable(), "no display");
        using var shots = new WindowShots(540, 960, 7, st =>
        {
            WindowShots.ReturningOnLevel12(st);
            st.SetInt(AccessibilityOptions.TextSizeKey, 150);
            st.SetInt(AccessibilityOptions.HighContrastKey, 1);
            st.SetInt(AccessibilityOptions.ReducedMotionKey, 1);
        });
        shots.Seconds(2.5);
        MsgBus.SendNil(MessageId.OpenSettingWnd);
        shots.Seconds(0.6);
        shots.Shot("settings-text-150");

        WindowManager.Instance!.Windows.OfType<SettingWnd>().Single().Close();
        shots.Seconds(0.6);
        MainMenuController.StartPuzzle();
        shots.Seconds(2.5);
        shots.Shot("level-high-contrast");
        shots.AssertFinished(540, 960);
    }
}
