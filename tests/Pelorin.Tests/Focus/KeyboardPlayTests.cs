/*
 * Steps a game with key and pad input in place of a pointer and checks what the player gets from
 * it. The autoplay tests pass a step delegate to PlayWithKeys, which runs an AutoplayPlayer until
 * it reports an exit code. The window tests first load Json as a UI package, then hook
 * OpenGameOverWindow so that a win opens a StandIn; its closing calls the session's continuation,
 * and its click list shows which buttons were pressed and in what order. The pit tests inject
 * input into a FlowSession themselves, step a few frames and read the cursor, the selection or the
 * pits.
 */
using Pelorin.Desktop;
using Pelorin.Desktop.Autoplay;
using Pelorin.Engine;
using Pelorin.Tests.Flow;
using Pelorin.Tests.Harness;
using Pelorin.UI;

namespace Pelorin.Tests.Focus;

/// <summary>
/// The game played with the keys alone: the pit cursor in a level, the autoplay player winning through the
/// tutorial and answering windows by Tab and Enter, and its failure naming the window whose button the focus misses.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class KeyboardPlayTests
{
    /// <summary>
    /// Must equal the "package" value inside Json, because StandIn looks its window up under this
    /// name.
    /// </summary>
    const string Package = "KeyPlayTest";

    /// <summary>
    /// Reward3x3Wnd has four cards on purpose: with three keys to spend, item3 must stay unclicked
    /// before "_NextBtn" is pressed. "_CloseBtn" and "_LookAdsBtn" are there as buttons the
    /// autoplay player has to pass over.
    /// </summary>
    static readonly string Json = """
        { "package": "KeyPlayTest", "components": {
          "GameOverWnd": { "size": [720, 1280], "opaque": true, "children": [
            { "type": "button", "name": "_CloseBtn", "xy": [600, 80], "size": [80, 80], "color": "red" },
            { "type": "button", "name": "_LookAdsBtn", "xy": [60, 900], "size": [240, 90], "color": "orange", "title": "+100" },
            { "type": "button", "name": "_NextBtn", "xy": [420, 900], "size": [240, 90], "color": "green", "title": "Next" } ] },
          "Reward3x3Wnd": { "size": [720, 1280], "opaque": true, "children": [
            { "type": "button", "name": "item0", "xy": [60, 200], "size": [180, 180], "color": "gold" },
            { "type": "button", "name": "item1", "xy": [270, 200], "size": [180, 180], "color": "gold" },
            { "type": "button", "name": "item2", "xy": [480, 200], "size": [180, 180], "color": "gold" },
            { "type": "button", "name": "item3", "xy": [60, 410], "size": [180, 180], "color": "gold" },
            { "type": "button", "name": "_LookAdsBtn", "xy": [60, 900], "size": [240, 90], "color": "orange", "title": "+3" },
            { "type": "button", "name": "_NextBtn", "xy": [420, 900], "size": [240, 90], "color": "green", "title": "Next" } ] }
        } }
        """;

    /// <summary>A window of the test package: records clicks; a card spends a key, "_NextBtn" closes.</summary>
    sealed class StandIn(string name, List<string> clicks, Action<GComponent>? spoil = null) : WindowBase
    {
        /// <summary>
        /// Holds the session's continuation. It has to be set before the window opens, since
        /// closing the window is what calls it.
        /// </summary>
        public Action? OnClosed;
        public override string _PkgName => Package;
        public override string _WndName => name;

        /// <summary>
        /// Handlers go on first, then spoil changes the tree, then the base opening runs, so a
        /// spoiled button is already in its final state when the window finishes opening.
        /// </summary>
        protected override void OnOpen()
        {
            var root = Root!;
            for (int i = 0; i < root.NumChildren; i++)
            {
                var child = root.GetChildAt(i);
                string n = child.Name;
                // The handler captures a child and a name declared inside the loop, so each button
                // records its own name and not that of the last child.
                child.OnClick.Add(() =>
                {
                    clicks.Add(n);
                    // A card costs one key. Starting from 3 keys, item0, item1 and item2 use them
                    // up, which leaves "_NextBtn" as the way on.
                    if (n.StartsWith("item", StringComparison.Ordinal)) GameParams.SubSuo();
                    if (n is "_NextBtn") Close();
                });
            }
            spoil?.Invoke(root);
            base.OnOpen();
        }

        public override bool OnClose()
        {
            // The base closes first and the continuation comes after it, so the game flow resumes
            // from a window whose own closing work is done.
            base.OnClose();
            OnClosed?.Invoke();
            return true;
        }
    }

    /// <summary>
    /// A negative ExitCode means the run is still going. The loop also ends at maxFrames, so the
    /// player may come back unfinished; callers must check ExitCode, and a run that timed out then
    /// fails their assertion.
    /// </summary>
    static AutoplayPlayer PlayWithKeys(EngineHost host, Action step, int levels, AutoplayInput input = AutoplayInput.Keys, int maxFrames = 20000)
    {
        // The key bindings are installed on the host before the player is created, so they are in
        // place from its first frame.
        DesktopKeys.Install(host);
        var player = new AutoplayPlayer(host, levels, null, input: input);
        for (int i = 0; i < maxFrames && player.ExitCode < 0; i++) step();
        return player;
    }

    [Theory]
    [InlineData(AutoplayInput.Keys)]
    [InlineData(AutoplayInput.Gamepad)]
    public void A_fresh_install_is_won_through_the_tutorial_with_the_keys_or_the_pad_alone(AutoplayInput input)
    {
        using var game = new GameHarness();
        var pads = 0;
        // Sums the pad buttons pressed in every frame. The total must be above zero in the Gamepad
        // case and exactly zero in the Keys case, which proves that the input asked for is the one
        // that was used.
        game.Host.FrameUpdated += () => pads += game.Host.Input.PadPressed.Count;
        var player = PlayWithKeys(game.Host, () => game.Step(), 3, input);

        Assert.True(player.ExitCode == 0, player.Message);
        Assert.Equal(3, player.LevelsWon);
        // Three wins from a fresh start move the current level from 1 to 4.
        Assert.Equal(4, GameParams._CurLv);
        Assert.False(game.Host.Input.PointerDriven, "no pointer state was ever sent");
        Assert.Equal(input == AutoplayInput.Gamepad, pads > 0);
    }

    /// <summary>
    /// The expected string is the full click list in order, so an extra press of "_CloseBtn",
    /// "_LookAdsBtn" or item3 fails the case as surely as a missing one.
    /// </summary>
    [Theory]
    [InlineData("GameOverWnd", 0, "_NextBtn")]
    [InlineData("Reward3x3Wnd", 3, "item0,item1,item2,_NextBtn")]
    public void Windows_after_a_win_are_answered_by_Tab_and_Enter(string window, int keys, string expected)
    {
        using var s = new FlowSession();
        Assert.NotNull(UIPackage.AddPackageFromText("UI/" + Package, Json));
        var clicks = new List<string>();
        var wnd = new StandIn(window, clicks);
        if (keys > 0) GameParams.AddSuo(keys);
        // OnClosed takes next before Open is called. Without it the click on "_NextBtn" would
        // close the window but never resume the session.
        s.Game.Session.OpenGameOverWindow = next => { wnd.OnClosed = next; wnd.Open(); return true; };

        var player = PlayWithKeys(s.Game.Host, () => s.Game.Step(), 1);

        Assert.True(player.ExitCode == 0, player.Message);
        Assert.Equal(expected, string.Join(",", clicks));
        Assert.False(s.Game.Host.Input.PointerDriven);
    }

    /// <summary>
    /// The run must stop with exit code 1 and this exact message, and the empty click list shows
    /// that no other button was pressed in place of the unreachable one.
    /// </summary>
    [Fact]
    public void A_button_a_touch_reaches_but_the_focus_cannot_fails_the_run_naming_its_window()
    {
        using var s = new FlowSession();
        Assert.NotNull(UIPackage.AddPackageFromText("UI/" + Package, Json));
        var clicks = new List<string>();
        // Greyed but still touchable: a pointer would press it, the focus skips it.
        var wnd = new StandIn("GameOverWnd", clicks, root => root.GetChild("_NextBtn")!.Grayed = true);
        s.Game.Session.OpenGameOverWindow = next => { wnd.OnClosed = next; wnd.Open(); return true; };

        var player = PlayWithKeys(s.Game.Host, () => s.Game.Step(), 1);

        Assert.Equal(1, player.ExitCode);
        Assert.Equal("autoplay: the keyboard focus cannot reach _NextBtn in window GameOverWnd: it takes no focus", player.Message);
        Assert.Empty(clicks);
    }

    /// <summary>
    /// Queues one key and runs three frames, so that its effect can be read straight after the
    /// call.
    /// </summary>
    void Press(FlowSession s, KeyCode key)
    {
        s.Game.Host.Input.QueueKey(key);
        s.Game.Step(3);
    }

    [Fact]
    public void Arrows_move_the_pit_cursor_over_the_pits_on_screen_and_Enter_picks_the_pit_under_it()
    {
        using var s = new FlowSession();
        // Six pits lie in two rows of three, indices 0 to 2 and 3 to 5. Index 5 is therefore the
        // neighbour of index 2 in the other row.
        s.SetState(2, 3, [1, 1], [2, 2], [1, 2], [2, 1], [], []);
        Assert.True(s.SettleWalking());
        var wnd = s.Window!;
        Assert.Equal(-1, wnd.PitCursor);

        Press(s, KeyCode.Right);
        Assert.Equal(0, wnd.PitCursor); // the first arrow shows the cursor
        // Moving the cursor selects nothing; the selection stays at -1 until Enter.
        Assert.Equal(-1, s.SelectedIndex);
        Press(s, KeyCode.Right);
        Press(s, KeyCode.Right);
        Press(s, KeyCode.Right);
        // After the first Right at 0, three more give 1, 2 and 2 again: the cursor neither wraps
        // nor drops into the next row.
        Assert.Equal(2, wnd.PitCursor); // the end of the row holds it
        Assert.NotNull(FocusManager.Current!.Cursor);

        // The second row lies one way on screen; the other way goes back.
        Press(s, KeyCode.Up);
        var back = KeyCode.Down;
        // Still at 2 means the second row is not above, so Down is the way there and Up the way
        // back. The test thus holds whichever way the rows are laid out.
        if (wnd.PitCursor == 2)
        {
            Press(s, KeyCode.Down);
            back = KeyCode.Up;
        }
        Assert.Equal(5, wnd.PitCursor);
        Press(s, back);
        Assert.Equal(2, wnd.PitCursor);

        Press(s, KeyCode.Enter);
        Assert.Equal(2, s.SelectedIndex);
        Press(s, KeyCode.D3); // the number keys still pick by number: the same pit again lets it go
        Assert.True(s.SettleWalking());
        Assert.Equal(-1, s.SelectedIndex);
    }

    [Fact]
    public void On_a_pad_the_D_pad_and_A_pick_pits_the_left_shoulder_undoes_and_the_right_one_adds_a_pit()
    {
        using var s = new FlowSession(freeUndos: 5, freeAdds: 2);
        s.Game.Backend.GamepadConnected = true;
        // The last number of a pit is its top ball: moving the 2 from the second pit to the empty
        // third gives "11|11|2", and the undo restores "11|112|".
        s.SetState(3, 3, [1, 1], [1, 1, 2], []);
        Assert.True(s.SettleWalking());

        // The first arrow shows the cursor on pit 1, the next goes to pit 2; A picks it, then pit 3.
        foreach (var b in new[] { GamepadButton.DpadRight, GamepadButton.DpadRight, GamepadButton.FaceDown, GamepadButton.DpadRight, GamepadButton.FaceDown })
        {
            s.Game.Backend.InjectGamepad(b);
            s.Game.Step(3);
        }
        Assert.True(s.SettleWalking());
        Assert.Equal("11|11|2", s.SceneState());

        s.Game.Backend.InjectGamepad(GamepadButton.LeftShoulder);
        s.Game.Step(3);
        Assert.True(s.SettleWalking());
        Assert.Equal("11|112|", s.SceneState());
        // The undo takes one of the five free ones.
        Assert.Equal(4, GameParams._FreeBackNum);

        s.Game.Backend.InjectGamepad(GamepadButton.RightShoulder);
        s.Game.Step(3);
        // The added pit is counted only once the rebuild delay has passed, hence the small margin
        // on top of it.
        s.Game.AdvanceSeconds(ManEventListen.AddRebuildDelay + 0.05);
        Assert.Equal(4, s.Scene.Count);
        Assert.Equal(1, GameParams._FreeAddNum);
    }
}
