/*
 * Plays a level to its win, or sets up a stuck position, and checks what the flow and the panel do
 * next. Times are measured from the moment the last person stops: the win sound is due after 1.5
 * seconds, the interstitial after 2.5 and the level-complete window after 4.5. The next level is
 * built when that window calls its callback, or without one when no window is used. The hint tests
 * need no win: SetState alone makes the panel judge the position.
 */
using Pelorin.Tests.Harness;
using Pelorin.UI;

namespace Pelorin.Tests.Flow;

/// <summary>The win check, the win sequence's timings (once), the level-complete hand-over and the hints.</summary>
[Collection(GameCollection.Name)]
public sealed class WinTests
{
    /// <summary>
    /// Events happen on frame boundaries, so the timing checks allow two frames either way.
    /// </summary>
    const double Frame = GameHarness.FrameSeconds;

    [Fact]
    public void A_sorted_level_runs_the_win_sequence_once_with_its_timings()
    {
        using var s = new FlowSession();
        double? windowAt = null;
        Action? close = null;
        // Returning true tells the flow that a window has opened, and the kept callback stands for
        // the player closing it.
        s.Game.Session.OpenGameOverWindow = cb => { windowAt = s.Now; close = cb; return true; };
        s.Tap(0);
        s.Tap(1);
        Assert.True(s.SettleWalking());
        double stopped = s.Now;
        // Several pits finishing together ask again: still one sequence.
        MsgBus.SendNil(MessageId.CheckMainGameOver);
        MsgBus.SendNil(MessageId.CheckMainGameOver);
        Assert.False(GRoot.Instance!.Touchable, "touches are refused from the winning check on");

        s.Game.AdvanceSeconds(ManEventListen.WinDelay + ManEventListen.WindowAt + 0.2);

        Assert.InRange(s.Sounds.FirstTime(ManEventListen.WinSound)!.Value - stopped, 1.5 - 2 * Frame, 1.5 + 2 * Frame);
        Assert.InRange(windowAt!.Value - stopped, 4.5 - 2 * Frame, 4.5 + 2 * Frame);
        Assert.InRange(s.Sounds.FirstTime(ManEventListen.WindowSound)!.Value - stopped, 4.5 - 2 * Frame, 4.5 + 2 * Frame);
        Assert.Equal(1, s.Sounds.Count(ManEventListen.WinSound));
        Assert.Equal(1, s.Flow.WinSequences);
        Assert.True(GRoot.Instance.Touchable);
        // The level number has already moved on to 2, but the title and the build wait for the
        // window to close.
        Assert.False(s.Flow.isLoadDone);
        Assert.Equal(2, GameParams._CurLv);
        Assert.Equal("Lv.1", s.Panel.title!.Text);

        close!();
        s.Game.Step(2);
        Assert.True(s.Flow.isLoadDone);
        Assert.Equal("Lv.2", s.Panel.title!.Text);
        Assert.Equal("1122|2211|", s.SceneState());
    }

    [Fact]
    public void At_the_dance_every_person_plays_the_same_victory_and_without_a_level_complete_window_the_next_level_starts()
    {
        using var s = new FlowSession(levelEndWindows: false);
        s.Tap(0);
        s.Tap(1);
        Assert.True(s.SettleWalking());
        s.Game.AdvanceSeconds(ManEventListen.WinDelay + ManEventListen.VictoryAt + 0.1);

        // The dance number may be any from 1 to 3, so the first person's value is read and the
        // others are compared with it.
        var dance = s.Pit(1)._ManUIs[0]._ManCtrl!.GetInteger("victory");
        Assert.InRange(dance, 1, 3);
        Assert.All(s.Pit(1)._ManUIs, m => Assert.Equal(dance, m._ManCtrl!.GetInteger("victory")));

        s.Game.AdvanceSeconds(2.2);
        Assert.True(s.Flow.isLoadDone);
        Assert.Equal(2, GameParams._CurLv);
    }

    [Theory]
    [InlineData(5, 0)]
    [InlineData(6, 1)]
    public void An_interstitial_follows_a_win_one_second_in_above_level_five(int level, int interstitials)
    {
        using var s = new FlowSession(level, realAds: false);
        var ads = new AdStub(() => s.Now);
        // Replaces the level's own layout with one that a single move wins, whatever the level
        // number.
        s.SetState(3, 3, [1, 1], [1, 1], []);
        s.Tap(0);
        s.Tap(1);
        Assert.True(s.SettleWalking());
        double stopped = s.Now;

        // 4.8 seconds run past the whole sequence, so a count of zero at level 5 means no request
        // was made, not that it is still to come.
        s.Game.AdvanceSeconds(4.8);

        Assert.Equal(interstitials, ads.Count(MessageId.ShowInterstitial));
        if (interstitials > 0) Assert.InRange(ads.Requests[0].Time - stopped, 2.5 - 2 * Frame, 2.5 + 2 * Frame);
    }

    [Fact]
    public void A_pit_filled_while_others_still_walk_does_not_win_and_the_last_arrival_does()
    {
        using var s = new FlowSession();
        // The first move is between neighbouring pits and the second crosses from pit 5 to pit 2,
        // so the second group arrives later.
        s.SetState(6, 6, [1, 1], [1, 1], [2, 2], [], [], [2, 2]);
        s.Tap(0);
        s.Tap(1);
        s.Tap(5);
        s.Tap(2);

        bool refusedWhileWalking = false, pitFilledWhileWalking = false;
        // The 600-frame cap keeps a walk that never ends from hanging the test.
        for (int i = 0; i < 600 && s.Window!._MoveAction; i++)
        {
            s.Game.Step();
            // The winning check turns touches off, so an untouchable root during a walk would mean
            // a win was accepted too early.
            if (!GRoot.Instance!.Touchable && s.Window._MoveAction) refusedWhileWalking = true;
            // _NeedCheckFill goes false once a pit's fill has been dealt with, so this catches pit
            // 1 finished while pit 2 still waits.
            if (!s.Pit(1)._NeedCheckFill && s.Pit(2)._NeedCheckFill) pitFilledWhileWalking = true;
        }

        Assert.True(pitFilledWhileWalking, "the near pit fills first");
        Assert.False(refusedWhileWalking, "no win while anybody walks");
        s.Game.AdvanceSeconds(ManEventListen.WinDelay + 0.1);
        Assert.Equal(1, s.Flow.WinSequences);
    }

    [Fact]
    public void Hints_point_at_adding_a_pit_then_at_restarting()
    {
        using var s = new FlowSession();

        // Both pits are full with four people each, so no move is possible, and a pit can still be
        // added.
        s.SetState(2, 2, [1, 2, 1, 2], [2, 1, 2, 1]);
        Assert.Equal(1, s.Panel._AddShowTips!.SelectedIndex);
        Assert.Equal(1, s.Panel._Arrow!.SelectedIndex);
        Assert.Equal(0, s.Panel._RestartModel!.SelectedIndex);
        Assert.Equal(FlowSession.Text(OtherPanel.AddHintText), s.Tip2);
        Assert.NotNull(ButtonFlash.MaterialOf(s.Panel._AddBtnBgImg!));

        // With a third full pit the added one is used up as well, which leaves restarting as the
        // only way out.
        s.SetState(2, 2, [1, 2, 1, 2], [2, 1, 2, 1], [1, 2, 1, 2]);
        Assert.Equal(0, s.Panel._AddShowTips.SelectedIndex);
        Assert.Equal(0, s.Panel._Arrow.SelectedIndex);
        Assert.Equal(1, s.Panel._RestartModel.SelectedIndex);
        Assert.Equal(FlowSession.Text(OtherPanel.RestartHintText), s.Tip2);
        Assert.Null(ButtonFlash.MaterialOf(s.Panel._AddBtnBgImg!));

        // The empty pit allows moves again, so the hint and its text must clear.
        s.SetState(3, 3, [1, 2], [2, 1], []);
        Assert.Equal(0, s.Panel._RestartModel.SelectedIndex);
        Assert.Equal("", s.Tip2);
    }

    [Fact]
    public void A_move_into_a_dead_end_raises_the_add_hint_when_the_people_arrive()
    {
        using var s = new FlowSession();
        // Pit 2's top 2 can still join pit 0. Afterwards the pits are 2122, 1212 and 1: two full
        // pits topped by 2 and a lone 1, so nobody can move.
        s.SetState(3, 3, [2, 1, 2], [1, 2, 1, 2], [1, 2]);
        Assert.Equal(0, s.Panel._AddShowTips!.SelectedIndex);

        s.Tap(2);
        s.Tap(0);
        Assert.True(s.SettleWalking());
        // The position is judged after the arrival, so two frames pass before the hint is read.
        s.Game.Step(2);

        Assert.Equal(1, s.Panel._AddShowTips.SelectedIndex);
    }
}
