using Pelorin.Engine;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Flow;

/// <summary>Touches on pits: selecting, letting go, moving the top run (whole or in part) and unproductive touches.</summary>
[Collection(GameCollection.Name)]
public sealed class TouchTests
{
    [Fact]
    public void A_touch_selects_a_pit_with_people_a_second_lets_it_go_and_an_empty_pit_is_never_selected()
    {
        using var s = new FlowSession();
        s.SetState(3, 3, [1, 2], [2], []);

        s.Tap(2);
        Assert.Equal(-1, s.SelectedIndex);

        s.Tap(0);
        Assert.Equal(0, s.SelectedIndex);
        Assert.True(s.Pit(0)._ToTargetColor, "the selected plate fades to the top person's colour");
        Assert.Equal(1, s.Sounds.Count(ManEventListen.SelectSound));

        s.Tap(0);
        Assert.Equal(-1, s.SelectedIndex);
        Assert.False(s.Pit(0)._ToTargetColor);
        Assert.Equal(2, s.Sounds.Count(ManEventListen.SelectSound));
        Assert.Equal(1, GameParams._SbNum);
    }

    [Theory]
    [InlineData(new[] { 1, 2, 2 }, new[] { 2 }, "1|222|", "the whole top run fits")]
    [InlineData(new[] { 1, 2, 2, 2 }, new[] { 2, 2 }, "12|2222|", "only as many as the target takes")]
    [InlineData(new[] { 1, 2, 2 }, new int[0], "1|22|", "an empty pit takes the run")]
    public void A_move_sends_people_one_by_one_while_the_target_takes_them(int[] source, int[] target, string after, string why)
    {
        using var s = new FlowSession();
        s.SetState(3, 3, source, target, []);

        s.Tap(0);
        s.Tap(1);

        Assert.True(s.SceneState() == after, why + ": " + s.SceneState());
        Assert.Equal(-1, s.SelectedIndex);
        Assert.True(s.Window!._MoveAction, "the people walk over");
        Assert.Single(s.Data._StepGroup);
        Assert.Equal(s.SceneState(), GroupState(s));
        Assert.True(s.SettleWalking());
    }

    [Fact]
    public void Moves_follow_each_other_while_people_still_walk()
    {
        using var s = new FlowSession();
        s.SetState(3, 3, [1, 2], [2], [1]);

        s.Tap(0);
        s.Tap(1);
        Assert.True(s.Window!._MoveAction);
        s.Tap(0);
        s.Tap(2);

        Assert.Equal("|22|11", s.SceneState());
        Assert.Equal(2, s.Data._StepGroup.Count);
    }

    [Fact]
    public void A_target_that_takes_nobody_becomes_the_selection_and_counts_as_unproductive()
    {
        using var s = new FlowSession();
        s.SetState(3, 3, [1, 2], [2, 1], []);

        s.Tap(0);
        s.Tap(1);

        Assert.Equal("12|21|", s.SceneState());
        Assert.Equal(1, s.SelectedIndex);
        Assert.Equal(1, GameParams._SbNum);
        Assert.Empty(s.Data._StepGroup);
    }

    [Theory]
    [InlineData(15, true)]
    [InlineData(16, false)]
    public void Three_unproductive_touches_show_the_colour_tip_on_early_levels_only(int level, bool tip)
    {
        using var s = new FlowSession(level);
        s.SetState(3, 3, [1, 2], [2], []);

        for (int i = 0; i < 6; i++) s.Tap(0);

        // Taps take frames, so the hints may have spoken meanwhile: only whether the colour tip shows matters here.
        Assert.Equal(tip, s.Tip1 == FlowSession.Text(ManEventListen.ColourTip));
        Assert.Equal(tip ? 0 : 3, GameParams._SbNum);
        Assert.Equal(tip, s.Panel._TipEff!.Playing);
        // The add button pulses for a while after the tip, then rests again.
        s.Game.AdvanceSeconds(OtherPanel.TipAttentionMs / 1000.0 - 0.5);
        Assert.Equal(tip, s.Panel._TipEff.Playing);
        s.Game.AdvanceSeconds(0.6);
        Assert.False(s.Panel._TipEff.Playing);
    }

    [Fact]
    public void A_touch_far_from_every_pit_picks_the_nearest()
    {
        using var s = new FlowSession();
        s.SetState(3, 3, [1], [2], [3]);

        // Below and beside the right-hand pit, on the floor the background shows, well away from every pit.
        var right = s.Pit(2)._Pos;
        s.TapWorld(new System.Numerics.Vector3(right.X + 1.5f, 0f, right.Z - 6f));

        Assert.Equal(2, s.SelectedIndex);
    }

    [Fact]
    public void A_click_on_a_pit_on_screen_selects_that_pit_through_the_background_and_the_camera()
    {
        using var s = new FlowSession(level: 4);
        var root = Pelorin.UI.Core.GRoot.Instance!;
        for (int i = 0; i < s.Scene.Count; i++)
        {
            var p = s.Pit(i)._Pos;
            var at = root.GlobalToWindow(root.LocalToGlobal(s.Window!.View!.WorldToRoot(p)));
            s.Game.Backend.InjectClick(at);
            s.Game.Step(3);
            Assert.True(s.SelectedIndex == (s.Pit(i)._HavePit ? i : -1), $"pit {i}: selected {s.SelectedIndex}");
            if (s.SelectedIndex >= 0) s.Tap(i);
        }
    }

    [Fact]
    public void Number_keys_choose_pits_and_backspace_undoes()
    {
        using var s = new FlowSession();
        s.SetState(3, 3, [1, 1], [1, 1, 2], []);

        s.Game.Backend.InjectKey(KeyCode.D2);
        s.Game.Backend.InjectKey(KeyCode.D3);
        s.Game.Step(6);
        Assert.Equal("11|11|2", s.SceneState());

        Assert.True(s.SettleWalking());
        s.Game.Backend.InjectKey(KeyCode.Backspace);
        s.Game.Step(3);
        Assert.Equal("11|112|", s.SceneState());
    }

    /// <summary>
    /// One press acts once at any frame rate: the game's tick counts 16 ms steps, but a frame of 33 or 50 ms holds
    /// two or three of them and a frame of 7 ms none; and a tick run a second time in the frame (the game's modules
    /// ticked from elsewhere) still sees the same press. A pit key handled twice would select and let go again; an
    /// undo key handled twice would take back two moves.
    /// </summary>
    [Theory]
    [InlineData(1000 / 144, 1)]
    [InlineData(16, 1)]
    [InlineData(33, 1)]
    [InlineData(50, 1)]
    [InlineData(33, 2)]
    public void A_key_press_is_handled_once_whatever_the_frame_step(int frameMs, int ticksPerFrame)
    {
        using var s = new FlowSession(freeUndos: 5, frameSeconds: frameMs / 1000.0);
        var registry = (ModuleRegistry)GameSession.Current.Registry!;
        for (int i = 1; i < ticksPerFrame; i++) s.Game.Host.FrameUpdated += () => registry.OnTick(0, 0f);
        s.SetState(3, 3, [1, 1], [1, 1, 2], []);

        s.Game.Backend.InjectKey(KeyCode.D2);
        s.Game.Step(2);
        Assert.Equal(1, s.SelectedIndex);
        s.Game.Backend.InjectKey(KeyCode.D3);
        s.Game.Step(2);
        Assert.True(s.SettleWalking());
        s.Game.Backend.InjectKey(KeyCode.D1);
        s.Game.Backend.InjectKey(KeyCode.D2);
        s.Game.Step(4);
        Assert.True(s.SettleWalking());
        Assert.Equal("|1111|2", s.SceneState());

        s.Game.Backend.InjectKey(KeyCode.Backspace);
        s.Game.Step(3);
        Assert.True(s.SettleWalking());
        Assert.Equal("11|11|2", s.SceneState());
        Assert.Equal(4, GameParams._FreeBackNum);
    }

    static string GroupState(FlowSession s)
    {
        var g = s.Data._Group;
        var parts = new List<string>();
        for (int i = 0; i < g.Count; i++)
        {
            var t = "";
            for (int k = 0; k < 4; k++) if (g[i][k] != 0) t += g[i][k].ToString(System.Globalization.CultureInfo.InvariantCulture);
            parts.Add(t);
        }
        return string.Join("|", parts);
    }
}
