using Pelorin.Engine;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Desktop;

/// <summary>
/// Pictures of what a player flagged, drawn in a real window at the sizes they played: the tip plate over a level,
/// the pause window with its ad card and the exit window with its own. Needs a display (xvfb-run -a);
/// PELORIN_SHOT_DIR keeps the pictures.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class PlayerNitShotsTests
{
    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_tip_plate_and_the_pause_and_exit_cards_draw_whole_pictures(int width, int height)
    {
        Skip.IfNot(RaylibBackend.DisplayAvailable(), "no display");
        using var shots = WindowShots.OverLevel(5, width, height);
        shots.Seconds(4);
        var game = WindowManager.Instance!.Windows.OfType<ManGameWnd>().First();
        game.SetTips(ManEventListen.NoUndoTip);
        shots.Seconds(0.4);
        shots.Shot($"nit-tip-{width}x{height}");

        MsgBus.SendInt(MessageId.OpenPauseWnd, 0);
        shots.Seconds(3);
        shots.Shot($"nit-pause-{width}x{height}");
        foreach (var w in WindowManager.Instance.Windows.OfType<PauseWnd>().ToList()) w.Close();
        shots.Seconds(0.8);

        MsgBus.SendNil(MessageId.OpenExitWnd);
        shots.Seconds(3);
        shots.Shot($"nit-exit-{width}x{height}");
        shots.AssertFinished(width, height);
    }

    [SkippableTheory]
    [InlineData("Arabic")]
    [InlineData("Russian")]
    [InlineData("Japanese")]
    [InlineData("German")]
    public void The_menu_settings_and_daily_finish_draw_whole_pictures_in_long_and_right_to_left_languages(string language)
    {
        Skip.IfNot(RaylibBackend.DisplayAvailable(), "no display");
        using var shots = new WindowShots(540, 960, 7, st =>
        {
            st.SetString(LanguageManager.StoreKey, language);
            WindowShots.ReturningOnLevel12(st);
        }, """{ "ads.fillRate": 0 }""");
        shots.Seconds(3);
        var code = Pelorin.Localization.CodeOf(language);
        shots.Shot("nit-menu-" + code);
        MsgBus.SendNil(MessageId.OpenSettingWnd);
        shots.Seconds(0.8);
        shots.Shot("nit-settings-" + code);
        foreach (var w in WindowManager.Instance!.Windows.OfType<SettingWnd>().ToList()) w.Close();
        shots.Seconds(0.6);
        new DailyFinishWnd(ManEventListen.Instance!.Board, static () => { }).Show(12, 10, 75, stars: true);
        shots.Seconds(1.2);
        shots.Shot("nit-daily-finish-" + code);
        shots.AssertFinished(540, 960);
    }
}
