/*
 * Plays levels in the booted game through FlowSession and checks what HintController shows,
 * charges and announces. A request by button or key is answered from another thread, so the tests
 * run frames through Await until the controller's state changes, and only then tap pits or read
 * tips. Some tests lay out their own pits with SetState, and some swap in a controller built from
 * a changed setting with WithSetting. Moves must settle through SettleWalking before the next hint
 * is asked for.
 */
using Pelorin.Engine;
using Pelorin.Tests.Flow;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Hints;

/// <summary>The hint button, the key H and the dead-end warning in the booted game.</summary>
[Collection(GameCollection.Name)]
public sealed class HintFlowTests
{
    /// <summary>Runs frames (sleeping a little each, as the solver works on another thread) until the condition holds.</summary>
    static bool Await(FlowSession s, Func<bool> condition, int frames = 3000) =>
        s.Game.AdvanceUntil(() => { if (condition()) return true; Thread.Sleep(1); return false; }, frames);

    /// <summary>
    /// Reads the flow's present controller; one fetched before WithSetting is no longer the one in
    /// use.
    /// </summary>
    static HintController Hints(FlowSession s) => s.Flow.Hints!;

    [Fact]
    public void A_hint_shows_the_first_move_of_a_shortest_solution_and_following_it_wins()
    {
        using var s = new FlowSession(level: 12);
        var hints = Hints(s);
        // The solution may take more moves than there are free hints, so coins are put in to pay
        // for the rest.
        MsgBus.InCome(10_000, "test");
        Assert.True(s.Panel._HintBtn!.Visible);
        int par = s.Flow.LevelPar;
        Assert.True(par > 0);

        // One hint is asked for per move. With a par of 6, MovesLeft must read 6, 5, 4, 3, 2, 1,
        // and the level is won after the last.
        for (int step = 0; step < par; step++)
        {
            Assert.True(s.Window!.OnKey(KeyCode.H, false));
            Assert.True(Await(s, () => hints.Shown != null), $"hint {step + 1} arrives");
            var (from, to) = hints.Shown!.Value;
            Assert.Equal(par - step, hints.LastHint!.Value.MovesLeft); // each hint keeps to a shortest line
            s.Tap(from);
            // After the first tap the hint may still show or be gone, but it must not have turned
            // into a different move.
            Assert.Null(hints.Shown is { } m && m != (from, to) ? m : null);
            s.Tap(to);
            Assert.True(s.SettleWalking());
        }
        Assert.True(s.Data.IsWin());
        Assert.Equal(par, s.Flow.MovesThisLevel);
    }

    [Fact]
    public void Three_hints_are_free_then_a_hint_costs_coins_and_without_coins_a_video_grants_one()
    {
        using var s = new FlowSession(level: 30, realAds: false);
        var hints = Hints(s);
        var ads = new AdStub(() => s.Now) { VideoWatched = true };
        // The price comes from the settings, so the sums below hold for any price above 5: price +
        // 5 coins buy one hint and leave 5.
        int price = hints.Settings.HintCoins;
        Assert.Equal(3, hints.FreeLeft);
        Assert.Equal("3", s.Panel._HintBtn!.Title);

        for (int i = 0; i < 3; i++) FollowOneHint(s);
        Assert.Equal(0, hints.FreeLeft);
        Assert.Equal(0, MsgBus.GetCoin());
        // The button's title is read after a frame has run since the last hint.
        s.Game.Step();
        Assert.Equal("0", s.Panel._HintBtn.Title);
        Assert.Equal(1, s.Panel._HintBtn.GetController("_Model")!.SelectedIndex);

        MsgBus.InCome(price + 5, "test");
        Assert.Equal(1, hints.Available);
        FollowOneHint(s);
        Assert.Equal(5, MsgBus.GetCoin());
        Assert.Equal(0, ads.Count(MessageId.ShowVideo));

        // Coins short of a hint: the button offers a video, and the watched video pays this one hint.
        s.Panel.OnHintClick();
        Assert.Equal(1, ads.Count(MessageId.ShowVideo));
        Assert.True(Await(s, () => hints.Shown != null));
        // The watched video's credit is already spent on the hint now showing, and the 5 coins are
        // untouched. HintsShown is 5: three free, one bought and one from the video.
        Assert.Equal(0, hints.Credits);
        Assert.Equal(5, MsgBus.GetCoin());
        Assert.Equal(5, hints.HintsShown);
        Assert.Equal(1, ads.Count(MessageId.ShowVideo));
    }

    [Fact]
    public void Pressing_again_while_a_hint_shows_repeats_it_for_free_and_a_restart_keeps_the_used_hints()
    {
        using var s = new FlowSession(level: 30);
        var hints = Hints(s);
        s.Panel.OnHintClick();
        Assert.True(Await(s, () => hints.Shown != null));
        var first = hints.Shown;
        s.Panel.OnHintClick();
        s.Game.Step(3);
        Assert.Equal(first, hints.Shown);
        Assert.Equal(2, hints.FreeLeft);

        // Starting the same level again clears the shown hint but does not give the used one back,
        // so 2 of 3 stay free.
        s.Flow.LevelStart();
        s.Game.Step();
        Assert.Null(hints.Shown);
        Assert.Equal(2, hints.FreeLeft);
    }

    [Fact]
    public void A_dead_end_after_a_move_is_announced_and_the_undo_and_restart_buttons_flash_until_the_next_change()
    {
        using var s = new FlowSession(level: 30);
        var hints = Hints(s);
        // The extra pit is in (base 3 of 4 pits), so only these pits count. Moving pit 1 onto pit 0 leaves no way out.
        s.SetState(3, 2, [2, 3, 1], [1, 2, 1], [3, 2, 2, 1], [3, 3]);
        // The first answer must be in before the tap, to prove that the warning comes from the
        // move and not from the starting state.
        Assert.True(Await(s, () => hints.LastDeadEnd != null));
        Assert.Equal(SolveVerdict.Move, hints.LastDeadEnd!.Value.Verdict);
        Assert.False(hints.DeadEndShown);

        // Pit 1's top 1 goes onto pit 0, giving 2311, 12, 3221 and 33. Pits 0 and 2 are full, and
        // neither top 1 fits on the 2 or the 3, nor do those two fit on each other, so no legal
        // move is left.
        s.Tap(1);
        s.Tap(0);
        Assert.True(Await(s, () => hints.DeadEndShown));
        Assert.True(hints.LastDeadEnd!.Value.Milliseconds < 1000);
        Assert.Equal(FlowSession.Text(HintController.DeadEndText), s.Tip1);
        Assert.NotNull(ButtonFlash.MaterialOf(s.Panel._BackBtn!.GetChild("bg")!));
        Assert.NotNull(ButtonFlash.MaterialOf(s.Panel._RestartBtn!.GetChild("bg")!));
        Assert.True(s.SettleWalking());
        s.Game.Step(2);
        Assert.Equal(FlowSession.Text(OtherPanel.RestartHintText), s.Tip2); // the stuck hint stays as it was

        // Undoing the move must withdraw the warning and take the flash off the button within one
        // frame.
        s.Panel.OnBackClick();
        s.Game.Step();
        Assert.False(hints.DeadEndShown);
        Assert.Null(ButtonFlash.MaterialOf(s.Panel._BackBtn!.GetChild("bg")!));
    }

    /// <summary>
    /// Pits 1212 and 2121 have no room for a first move, so the answer is to add a pit. That answer
    /// uses up a free hint like a shown move does, leaving 2.
    /// </summary>
    [Fact]
    public void A_hint_on_a_state_that_needs_the_extra_pit_points_at_the_add_button()
    {
        using var s = new FlowSession(level: 30);
        var hints = Hints(s);
        s.SetState(4, 2, [1, 2, 1, 2], [2, 1, 2, 1]);
        s.Panel.OnHintClick();
        Assert.True(Await(s, () => hints.ShowsAddPit));
        Assert.Equal(FlowSession.Text(OtherPanel.AddHintText), s.Tip1);
        Assert.Equal(2, hints.FreeLeft);
    }

    [Fact]
    public void A_state_the_capped_search_cannot_settle_says_so_and_costs_nothing()
    {
        using var s = new FlowSession(level: 2999);
        var hints = WithSetting(s, "help.hintMaxStates", "1"); // a search allowed one state settles nothing here
        // Colours 1 to 15 run through fifteen full pits four times over, with one pit empty. Each
        // colour is whole, so Unknown comes from the cap and not from a colour that is short.
        s.SetState(16, 6, [1, 2, 3, 4], [5, 6, 7, 8], [9, 10, 11, 12], [13, 14, 15, 1], [2, 3, 4, 5], [6, 7, 8, 9],
            [10, 11, 12, 13], [14, 15, 1, 2], [3, 4, 5, 6], [7, 8, 9, 10], [11, 12, 13, 14], [15, 1, 2, 3], [4, 5, 6, 7],
            [8, 9, 10, 11], [12, 13, 14, 15], []);
        s.Panel.OnHintClick();
        // Waits for the request to finish rather than for Shown, which stays null here.
        Assert.True(Await(s, () => !hints.HintPending));
        Assert.Equal(SolveVerdict.Unknown, hints.LastHint!.Value.Verdict);
        Assert.Null(hints.Shown);
        Assert.Equal(FlowSession.Text(HintController.UnknownText), s.Tip1);
        Assert.Equal(3, hints.FreeLeft);
    }

    [Fact]
    public void With_hints_switched_off_the_button_is_hidden_and_H_does_nothing()
    {
        using var s = new FlowSession(level: 30);
        WithSetting(s, "help.hints", "false");
        // The level starts again under the new controller, and frames run, before the button's
        // visibility is read.
        s.Flow.LevelStart();
        s.Game.Step(2);
        Assert.False(s.Panel._HintBtn!.Visible);
        Assert.False(s.Window!.OnKey(KeyCode.H, false));
    }

    /// <summary>A fresh help controller under one changed setting (the next boot loads the shipped settings again).</summary>
    static HintController WithSetting(FlowSession s, string key, string value)
    {
        ProductSettings.Current.Set(key, value);
        // Settings are read when the controller is built, so the value is set first. The level had
        // started before this controller existed, so it has to be told of the level by hand.
        s.Flow.Hints = new HintController(s.Flow, HelpSettings.From(ProductSettings.Current));
        s.Flow.Hints.OnLevelStart(GameParams._CurLv);
        return s.Flow.Hints;
    }

    /// <summary>
    /// No hint may be showing on entry: the wait would end at once and the old move would be
    /// followed.
    /// </summary>
    static void FollowOneHint(FlowSession s)
    {
        s.Panel.OnHintClick();
        Assert.True(Await(s, () => s.Flow.Hints!.Shown != null));
        FollowShown(s);
    }

    static void FollowShown(FlowSession s)
    {
        // The move is copied out before the taps, since the first one may already change Shown.
        var (from, to) = s.Flow.Hints!.Shown!.Value;
        s.Tap(from);
        s.Tap(to);
        Assert.True(s.SettleWalking());
    }
}
