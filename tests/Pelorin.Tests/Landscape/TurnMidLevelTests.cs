using System.Numerics;
using Pelorin.Engine;
using Pelorin.Tests.Flow;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Landscape;

/// <summary>
/// Turning the window while a level is on screen lays the same pits out for the new frame, exactly as a level built
/// at that size would stand, and the level goes on: its people (even one on the way), the selected pit and the undo
/// history are kept.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class TurnMidLevelTests
{
    [Theory]
    [InlineData(540, 960, 1280, 720)]   // portrait to landscape: three rows become one
    [InlineData(1280, 720, 540, 960)]   // and back
    [InlineData(1920, 1080, 1280, 1024)] // a squarer landscape widens the view
    public void The_pits_follow_the_new_frame_and_the_level_goes_on(int fromWidth, int fromHeight, int toWidth, int toHeight)
    {
        using var s = new FlowSession();
        s.Game.Backend.Resize(fromWidth, fromHeight);
        s.Game.Step(2);
        s.SetState(2, 3, [1, 2], [2, 1], [1], [2], [], [], [1, 2], [2, 1]);
        Assert.True(s.SettleWalking());
        s.Tap(0);
        s.Tap(4);
        Assert.True(s.SettleWalking());
        var pits = s.Scene._PitUIs.ToArray();
        // One person sets off from pit 1 to pit 5 and the screen turns under them; then pit 2 is picked.
        s.Tap(1);
        s.Tap(5);
        s.Game.Backend.Resize(toWidth, toHeight);
        s.Game.Step(3);
        Assert.True(s.SettleWalking());
        s.Tap(2);
        s.Game.Step(2);

        Assert.Equal(pits, s.Scene._PitUIs);
        Assert.Equal("1|2|1|2|2|1|12|21", s.SceneState());
        Assert.Equal(2, s.SelectedIndex);
        Assert.Equal(2, s.Data._StepGroup.Count);
        var turned = Picture(s);
        for (int i = 0; i < s.Scene.Count; i++)
        {
            var pit = s.Pit(i);
            for (int k = 0; k < pit._ManUIs.Count; k++)
                Assert.True(Vector3.Distance(pit._ManUIs[k]._Root!.Position, pit._Points[k]) < 0.05f, $"pit {i}'s person {k} stands on its place");
            Assert.True(s.Window!.TryTapPoint(i, out var at), $"pit {i} can be tapped after the turn");
            Assert.InRange(at.X, 0, toWidth);
            Assert.InRange(at.Y, 0, toHeight);
        }

        // The level built afresh at the new size stands the same way.
        s.Flow.GameStart();
        s.Game.Step(2);
        Assert.Equal(Picture(s), turned);

        // The kept selection and history still work: the picked pit moves, and undo steps back twice.
        s.Tap(2);
        s.Tap(0);
        Assert.True(s.SettleWalking());
        Assert.Equal("11|2||2|2|1|12|21", s.SceneState());
        s.Panel.OnBackClick();
        s.Panel.OnBackClick();
        s.Panel.OnBackClick();
        Assert.True(s.SettleWalking());
        Assert.Equal("12|21|1|2|||12|21", s.SceneState());
    }

    [Fact]
    public void The_tutorial_finger_and_marks_follow_their_pits_and_a_hidden_finger_stays_hidden()
    {
        using var s = new FlowSession(tutorialDone: false);
        var window = s.Window!;
        var finger = GuideFinger.Finger!;
        s.Game.Backend.Resize(1280, 720);
        s.Game.AdvanceSeconds(0.5);
        Assert.True(Vector2.Distance(finger.Position, window.GuidePoint(s.Pit(0)._Center)) < 1f, $"finger at {finger.Position}");

        // Step two points at pit 1 and marks it; the window turns back.
        s.Tap(2);
        Assert.Equal(2, s.Flow.GuideStep);
        var mark = Assert.Single(window._YesBtns);
        s.Game.Backend.Resize(540, 960);
        s.Game.AdvanceSeconds(0.5);
        Assert.True(Vector2.Distance(finger.Position, window.GuidePoint(s.Pit(1)._Center)) < 1f, $"finger at {finger.Position}");
        var at = window.Root!.RootToLocal(window.GuidePoint(s.Pit(1)._Bottom));
        Assert.True(Vector2.Distance(mark.Position, at) < 1f, $"mark at {mark.Position}, pit 1's bottom at {at}");

        // The step's touch hides the finger; a turn does not bring it back.
        s.Tap(0);
        s.Game.Backend.Resize(1280, 720);
        s.Game.AdvanceSeconds(0.5);
        Assert.True(finger.X < -1000f, $"the hidden finger stays hidden, at {finger.Position}");
    }

    [Fact]
    public void A_hint_on_show_points_at_its_pits_new_places()
    {
        using var s = new FlowSession(level: 12);
        var hints = s.Flow.Hints!;
        Assert.True(s.Window!.OnKey(KeyCode.H, false));
        Assert.True(s.Game.AdvanceUntil(() => { if (hints.Shown != null) return true; Thread.Sleep(1); return false; }, 3000));
        var (from, _) = hints.Shown!.Value;
        s.Game.Backend.Resize(1280, 720);
        s.Game.AdvanceSeconds(0.5);

        var p = s.Pit(from)._Pos;
        var at = s.Window.View!.WorldToRoot(new Vector3(p.X, p.Y, p.Z - SceneLayout.PickDepthOffset));
        Assert.True(Vector2.Distance(GuideFinger.Finger!.Position, at) < 1f, $"finger at {GuideFinger.Finger.Position}, the hinted pit at {at}");
    }

    /// <summary>Where each pit stands and how the cameras see them.</summary>
    static string Picture(FlowSession s)
    {
        var parts = new List<string> { $"ortho {s.Scene.OrthographicSize:0.00} pitch {PuzzleScene.Pitch:0.0} focus {PuzzleScene.Focus.Z:0.00}" };
        for (int i = 0; i < s.Scene.Count; i++) parts.Add($"{s.Pit(i)._Pos.X:0.00},{s.Pit(i)._Pos.Z:0.00}");
        return string.Join(" ", parts);
    }
}
