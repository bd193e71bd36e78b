using Pelorin.Engine;
using Pelorin.Tests.Desktop;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Rewards;

/// <summary>
/// Draws every frame of the level-complete window's close over a level in a real window: once as the video's coins
/// land, once after the next button. Needs a display (xvfb-run -a); set PELORIN_SHOT_DIR to keep the pictures
/// ("level-complete-close-video-00.png" ...) and look at the coin counter in the top right corner.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class LevelCompleteCloseShotsTests
{
    /// <summary>The hide transition lasts 0.2 s, twelve frames: every other one is drawn, and one after it.</summary>
    const int CloseFrames = 14;

    [SkippableFact]
    public void The_level_complete_window_closes_frame_by_frame()
    {
        Skip.IfNot(RaylibBackend.DisplayAvailable(), "no display");
        // No ad fills: the bench alone answers the video.
        using var shots = WindowShots.OverLevel(5, settings: """{ "ads.fillRate": 0 }""");
        var bench = new RewardBench();
        shots.Run(120);
        MsgBus.InCome(1250, null);
        foreach (var how in new[] { "video", "next" })
        {
            GameParams._BarBaoXiangValue = 2;
            GameParams._BarToolValue = 2;
            var wnd = new GameOverWindow();
            wnd.Open();
            shots.Seconds(GameOverWindow.FillDelay + GameOverWindow.PayOutDelay + 0.5);
            Assert.True(PlayerPointer.Click(how == "video" ? wnd._LookAdsBtn : wnd._NextBtn));
            // The close starts as the video's last coin lands; the next button closes at once.
            for (int i = 0; i < 600 && wnd.IsOpen() && !Closing(wnd); i++) shots.Run(1);
            for (int i = 0; i < CloseFrames; i += 2)
            {
                shots.Shot($"level-complete-close-{how}-{i:00}");
                shots.Run(1);
            }
            Assert.False(wnd.IsOpen());
        }
        GC.KeepAlive(bench);
        shots.AssertFinished(720, 1280);
    }

    static bool Closing(WindowBase wnd) => wnd.Animator is { } a && a.GetHide(a.ChosenIndex) is { Playing: true };
}
