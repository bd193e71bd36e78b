/*
 * Plays the tutorial from a fresh install and follows Flow.GuideStep. Steps 1 and 2 belong to the
 * first level, steps 3 to 8 to the second, and 9 means it is over. ManGuide.RedirectedPit names
 * the pit for a step, and the flow uses that pit in place of the one touched, which is why the
 * tests can tap anywhere. Tests of the second level must first get through PassFirstTutorialLevel.
 */
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Flow;

/// <summary>The first-run tutorial: its steps, the touches it forces onto its pits, and when it advances.</summary>
[Collection(GameCollection.Name)]
public sealed class TutorialTests
{
    [Fact]
    public void A_fresh_install_shows_step_one_hides_the_tools_and_stores_the_shown_once_flag()
    {
        using var s = new FlowSession(tutorialDone: false);

        Assert.Equal(1, s.Flow.GuideStep);
        Assert.Equal(FlowSession.Text(ManGameWnd.GuideSelectText, "[color=" + BottleColorManager.GetSingleData(1)!.Value + "]", "[/color]"), s.Tip1);
        Assert.False(s.Panel._BackBtn!.Visible);
        Assert.False(s.Panel._AddBtn!.Visible);
        Assert.False(s.Panel._RestartBtn!.Visible);
        Assert.False(s.Panel._PauseBtn!.Visible);
        // The flag is already set while step one is on screen, so it is written on showing the
        // tutorial, not on finishing it.
        Assert.Equal(1, PreferenceStore.GetInt(ManGuide.Key, 0));
        Assert.True(GuideFinger.Finger is { IsDisposed: false }, "the finger points at pit 0");
    }

    [Fact]
    public void Steps_one_and_two_force_the_touches_and_the_move_of_step_two_does_not_advance()
    {
        using var s = new FlowSession(tutorialDone: false);

        // The touch lands on pit 2, but step 1 turns it into pit 0, which is selected.
        s.Tap(2);
        Assert.Equal(0, s.SelectedIndex);
        Assert.Equal(2, s.Flow.GuideStep);
        Assert.Single(s.Window!._YesBtns);

        // Step 2 turns this touch into pit 1, so the selected people move there instead of being
        // let go.
        s.Tap(0);
        Assert.Equal("|1111|", s.SceneState());
        Assert.Equal(2, s.Flow.GuideStep);

        // Later touches in the same step are handled as they land.
        s.Tap(1);
        Assert.Equal(1, s.SelectedIndex);
        s.Tap(1);
        Assert.Equal(2, s.Flow.GuideStep);
    }

    [Fact]
    public void The_second_level_plays_the_six_scripted_touches_wherever_they_land_then_the_tools_come_back()
    {
        using var s = new FlowSession(tutorialDone: false, levelEndWindows: false);
        Assert.True(s.PassFirstTutorialLevel());
        Assert.Equal(3, s.Flow.GuideStep);
        Assert.Equal("1122|2211|", s.SceneState());

        int[] expectedSteps = [4, 5, 6, 7, 8, 9];
        for (int i = 0; i < expectedSteps.Length; i++)
        {
            // Every touch lands on pit 0, while the script uses pits 1, 2, 0, 1, 0, 2. That makes
            // three moves: 1122|2211| becomes 1122|22|11, then 11|2222|11, then |2222|1111.
            s.Tap(0);
            Assert.Equal(expectedSteps[i], s.Flow.GuideStep);
        }

        Assert.Equal("|2222|1111", s.SceneState());
        Assert.True(s.Panel._BackBtn!.Visible);
        Assert.True(s.Panel._AddBtn!.Visible);
        Assert.Empty(s.Window!._YesBtns);
        Assert.Empty(s.Window._NoBtns);
        Assert.Equal("", s.Tip1);
        Assert.True(s.SettleWalking());
        s.Game.AdvanceSeconds(ManEventListen.WinDelay + ManEventListen.WindowAt + 0.2);
        Assert.Equal(3, GameParams._CurLv);
    }

    /// <summary>
    /// A pit of -1 means the touch is left alone, as for steps 0 and 9, which lie outside the
    /// script. Step 2 is the one scripted step that does not advance; step 3 comes with the next
    /// level.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(2, 1, false)]
    [InlineData(3, 1, true)]
    [InlineData(4, 2, true)]
    [InlineData(5, 0, true)]
    [InlineData(6, 1, true)]
    [InlineData(7, 0, true)]
    [InlineData(8, 2, true)]
    [InlineData(9, -1, false)]
    [InlineData(0, -1, false)]
    public void Each_step_names_its_pit_and_whether_it_advances(int step, int pit, bool advance)
    {
        Assert.Equal(pit, ManGuide.RedirectedPit(step, out bool advances));
        Assert.Equal(advance, advances);
    }

    [Fact]
    public void Marks_land_under_the_pits_they_name_and_go_back_to_their_pools()
    {
        using var s = new FlowSession(tutorialDone: false, levelEndWindows: false);
        Assert.True(s.PassFirstTutorialLevel());
        s.Tap(0);

        // Step 4: yes under pit 2, no under pit 0.
        var yes = Assert.Single(s.Window!._YesBtns);
        var no = Assert.Single(s.Window._NoBtns);
        var root = s.Window.Root!;
        // A mark's position is local to the window's root, so the point under the pit is converted
        // to that space before comparing.
        Assert.Equal(root.RootToLocal(s.Window.GuidePoint(s.Pit(2)._Bottom)), yes.Position);
        Assert.Equal(root.RootToLocal(s.Window.GuidePoint(s.Pit(0)._Bottom)), no.Position);
        Assert.True(yes.X > no.X, "pit 2 is right of pit 0 on screen");

        s.Tap(0);
        Assert.Empty(s.Window._YesBtns);
        // Step 4 showed one mark of each kind, so two pooled marks in total prove that neither was
        // lost.
        Assert.Equal(2, s.Window._YesBtnsPools.Count + s.Window._NoBtnsPools.Count);
    }
}
