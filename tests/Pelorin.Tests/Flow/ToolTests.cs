/*
 * Presses undo, add and restart through the panel's click handlers and checks the pits, the step
 * history, the free counters and the tips. Most tests lay out a position with SetState and read it
 * back with SceneState, which lists each pit's colours from bottom to top with bars between pits:
 * "12|2|" is three pits, the last one empty. The tools refuse to act while people walk, so a test
 * calls SettleWalking after a move unless the refusal is what it checks. An undo or add is paid
 * from the static counters in GameParams, and a video is offered when they are at zero.
 */
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Flow;

/// <summary>Undo, add-a-pit and restart: their refusals and tips, their payment, and the video offers.</summary>
[Collection(GameCollection.Name)]
public sealed class ToolTests
{
    [Fact]
    public void Undo_while_people_walk_and_with_no_history_shows_its_tips_and_changes_nothing()
    {
        using var s = new FlowSession();
        s.SetState(3, 3, [1, 1], [1, 1], []);

        // No move has been made since SetState, so the history is empty and the undo has nothing
        // to take back.
        s.Panel.OnBackClick();
        Assert.Equal(FlowSession.Text(ManEventListen.NoUndoTip), s.Tip1);

        s.Tap(0);
        s.Tap(2);
        s.Panel.OnBackClick();
        Assert.Equal(FlowSession.Text(ManEventListen.WalkingTip), s.Tip1);
        // The move changes the position at once, while the people are still on their way, so the
        // refused undo must leave the moved position and all five free undos.
        Assert.Equal("|11|11", s.SceneState());
        Assert.Equal(5, GameParams._FreeBackNum);
    }

    [Fact]
    public void A_successful_undo_rebuilds_the_earlier_state_and_pays_one_free_undo()
    {
        using var s = new FlowSession();
        s.SetState(3, 3, [1, 2], [2], []);
        s.Tap(0);
        s.Tap(1);
        Assert.True(s.SettleWalking());

        s.Panel.OnBackClick();

        Assert.Equal("12|2|", s.SceneState());
        // The undone step leaves the history, so a second undo could not replay it.
        Assert.Empty(s.Data._StepGroup);
        Assert.Equal(4, GameParams._FreeBackNum);
        Assert.Equal("4", s.Panel._BackBtn!.Title);
        Assert.Equal(1, s.Sounds.Count(ManEventListen.UndoSound));
    }

    /// <summary>
    /// Watching the video only fills the counter. The undo itself is not carried out, so the board
    /// and its one recorded step are the same in both rows.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, ManEventListen.VideoUndos)]
    public void With_no_undo_left_a_video_is_offered_and_a_watched_one_grants_undos_without_undoing(bool watched, int granted)
    {
        using var s = new FlowSession(freeUndos: 0, realAds: false);
        // The stub answers the ad messages, so it must exist before the click that asks for the
        // video.
        var ads = new AdStub(() => s.Now) { VideoWatched = watched };
        s.SetState(3, 3, [1, 2], [2], []);
        Assert.Equal(1, s.Panel._BackModel!.SelectedIndex);
        s.Tap(0);
        s.Tap(1);
        Assert.True(s.SettleWalking());

        s.Panel.OnBackClick();

        Assert.Equal(1, ads.Count(MessageId.ShowVideo));
        Assert.Equal(granted, GameParams._FreeBackNum);
        Assert.Equal("1|22|", s.SceneState());
        Assert.Single(s.Data._StepGroup);
        Assert.Equal(watched ? 0 : 1, s.Panel._BackModel.SelectedIndex);
    }

    [Fact]
    public void Adding_a_pit_pays_one_free_add_rebuilds_a_quarter_second_later_and_a_second_add_is_refused()
    {
        using var s = new FlowSession();
        s.SetState(3, 3, [1, 2], [2, 1], [1, 2]);
        // Starts the restart count above zero, so that the reset done by the add can be seen.
        GameParams._RefashNum = 3;

        s.Panel.OnAddClick();

        // The reset, the payment and the sound come with the click, while the scene keeps its
        // three pits until the rebuild delay has passed.
        Assert.Equal(3, s.Scene.Count);
        Assert.Equal(0, GameParams._RefashNum);
        Assert.Equal(2, GameParams._FreeAddNum);
        Assert.Equal(1, s.Sounds.Count(OtherPanel.AddSound));
        s.Game.AdvanceSeconds(ManEventListen.AddRebuildDelay + 0.05);
        Assert.Equal(4, s.Scene.Count);
        Assert.Equal("12|21|12|", s.SceneState());

        s.Panel.OnAddClick();
        Assert.Equal(FlowSession.Text(ManEventListen.AddLimitTip, ManEventListen.AddLimitValue), s.Tip1);
        Assert.Equal(2, GameParams._FreeAddNum);
        // Half a second is longer than the rebuild delay, so a pit wrongly added by the refused
        // click would have appeared by now.
        s.Game.AdvanceSeconds(0.5);
        Assert.Equal(4, s.Scene.Count);
    }

    [Fact]
    public void Adding_while_people_walk_is_refused()
    {
        using var s = new FlowSession();
        s.SetState(3, 3, [1, 2], [2], []);
        // The top person, colour 2, sets off for the empty pit. Nothing waits for the arrival, so
        // the add is pressed in mid-walk.
        s.Tap(0);
        s.Tap(2);

        s.Panel.OnAddClick();

        Assert.Equal(FlowSession.Text(ManEventListen.WalkingTip), s.Tip1);
        Assert.Equal(3, GameParams._FreeAddNum);
        Assert.False(s.Data.AddBottleed());
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void With_no_add_left_a_watched_video_adds_the_pit_with_the_granted_add(bool watched, bool added)
    {
        using var s = new FlowSession(freeAdds: 0, realAds: false);
        var ads = new AdStub(() => s.Now) { VideoWatched = watched };
        s.SetState(2, 2, [1, 2], [2, 1]);

        s.Panel.OnAddClick();
        s.Game.AdvanceSeconds(0.5);

        Assert.Equal(1, ads.Count(MessageId.ShowVideo));
        Assert.Equal(added, s.Data.AddBottleed());
        Assert.Equal(added ? 3 : 2, s.Scene.Count);
        // Both rows end at zero: without the video nothing is granted, and with it the granted add
        // is spent on the pit it adds.
        Assert.Equal(0, GameParams._FreeAddNum);
    }

    [Fact]
    public void During_a_free_period_an_add_charges_nothing_but_still_counts_for_the_tasks()
    {
        using var s = new FlowSession();
        // The probe hears only what is sent after this call, so it is registered before the click.
        s.Probe.Record(MessageId.CompleteTask);
        GameParams._AddMaxTime = (int)TimeUtils.NowSeconds() + 600;
        s.SetState(2, 2, [1, 2], [2, 1]);

        s.Panel.OnAddClick();

        Assert.True(s.Data.AddBottleed());
        Assert.Equal(3, GameParams._FreeAddNum);
        Assert.Contains(nameof(MessageId.CompleteTask), s.Probe.Heard);
    }

    [Fact]
    public void Restart_rebuilds_the_level_from_its_description_once_the_interstitial_is_over()
    {
        using var s = new FlowSession();
        // Answers the interstitial request straight away, so the restart can go on and two frames
        // are enough for the rebuild.
        s.Probe.Record(MessageId.ShowInterstitial, () => MsgRstInt.Zero());
        // Taken from the level's own layout, not from SetState, because a restart rebuilds from
        // the level description.
        string start = s.SceneState();
        s.Tap(0);
        s.Tap(2);
        Assert.True(s.SettleWalking());

        s.Panel.OnRestartClick();
        s.Game.Step(2);

        Assert.Equal(start, s.SceneState());
        Assert.Empty(s.Data._StepGroup);
        Assert.Equal(1, GameParams._RefashNum);
        Assert.Equal(1, s.Sounds.Count(OtherPanel.RestartSound));
        Assert.Single(s.Probe.Heard, nameof(MessageId.ShowInterstitial));
    }

    [Fact]
    public void Restart_while_people_walk_is_refused()
    {
        using var s = new FlowSession();
        s.Tap(0);
        s.Tap(2);

        s.Panel.OnRestartClick();

        Assert.Equal(FlowSession.Text(ManEventListen.WalkingTip), s.Tip1);
        // A refused restart must not be counted either, since repeated restarts set off the add
        // button's attention pulse.
        Assert.Equal(0, GameParams._RefashNum);
        Assert.Equal(0, s.Sounds.Count(OtherPanel.RestartSound));
    }
}
