using Pelorin.Engine;
using Pelorin.Tests.Flow;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Release;

/// <summary>
/// The tutorial on the desktop: the finger points at the first pit in every window shape from the first frame on, and
/// the tool keys rest while the tutorial hides the tool buttons.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class TutorialDesktopTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(720, 720)]
    public void The_first_finger_stands_on_pit_one_before_any_tap_or_resize(int width, int height)
    {
        using var game = new GameHarness(width, height, boot: false);
        GameBoot.Install(game.Host);
        Assert.True(game.AdvanceUntil(() => ManEventListen.Instance is { GuideStep: 1, _ManGameWnd._Man3DCtrl.Count: > 0 }, 900));
        game.AdvanceSeconds(GuideFinger.MoveSeconds + 0.2);

        var window = ManEventListen.Instance!._ManGameWnd!;
        var pit = window._Man3DCtrl![0];
        // Where the player sees the pit's place now that the scene has been drawn, against where the finger went.
        var seen = window.GuidePoint(pit._Center);
        var finger = GuideFinger.Finger!;
        Assert.InRange(finger.X, seen.X - 2f, seen.X + 2f);
        Assert.InRange(finger.Y, seen.Y - 2f, seen.Y + 2f);
    }

    [Fact]
    public void Tool_keys_rest_while_the_tutorial_hides_the_tools_and_work_once_it_ends()
    {
        using var s = new FlowSession(tutorialDone: false, levelEndWindows: false);
        Assert.True(s.PassFirstTutorialLevel());
        s.Tap(0);
        s.Tap(0);
        Assert.True(s.SettleWalking());
        int step = s.Flow.GuideStep;
        string board = s.SceneState();

        // Ctrl+Z, Backspace, R, A and Esc: the buttons they stand for are hidden, so the board and the step stay.
        (KeyCode Key, bool Control)[] tools = [(KeyCode.Z, true), (KeyCode.Backspace, false), (KeyCode.R, false), (KeyCode.A, false), (KeyCode.Escape, false)];
        foreach (var (key, control) in tools)
        {
            Assert.False(s.Window!.OnKey(key, control), key + " means nothing while the tools are hidden");
            s.Game.Step(30);
            Assert.Equal(board, s.SceneState());
            Assert.Equal(step, s.Flow.GuideStep);
        }
        Assert.Same(s.Window, WindowManager.Instance!.Windows[^1]);

        while (s.Flow.GuideStep <= ManGuide.StepCount) s.Tap(0);
        Assert.True(s.Game.AdvanceUntil(() => GameParams._CurLv == 3 && s.Flow.isLoadDone, 900));
        s.SetState(4, 3, [1, 1], [2], []);
        s.Tap(0);
        s.Tap(2);
        Assert.True(s.SettleWalking());
        Assert.Equal("|2|11", s.SceneState());
        Assert.True(s.Window!.OnKey(KeyCode.Z, true), "undo works once the tools are back");
        s.Game.Step(5);
        Assert.Equal("11|2|", s.SceneState());
    }
}
