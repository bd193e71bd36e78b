using Pelorin.Desktop.Autoplay;
using Pelorin.Tests.Harness;
using Pelorin.UI;

namespace Pelorin.Tests.Flow;

/// <summary>The autoplay player's answers to the windows after a win, against stand-in windows with the real names.</summary>
[Collection(GameCollection.Name)]
public sealed class AutoplayWindowTests
{
    const string Package = "AutoplayTest";

    /// <summary>
    /// Each component key is a window name and each child name is what the click log records.
    /// Renaming one here means changing the expected strings in the test rows as well.
    /// </summary>
    static readonly string Json = """
        { "package": "AutoplayTest", "components": {
          "GameOverWnd": { "size": [720, 1280], "opaque": true, "children": [
            { "type": "button", "name": "_LookAdsBtn", "xy": [60, 900], "size": [240, 90], "color": "orange", "title": "+100" },
            { "type": "button", "name": "_NextBtn", "xy": [420, 900], "size": [240, 90], "color": "green", "title": "Next" } ] },
          "Reward3x3Wnd": { "size": [720, 1280], "opaque": true, "children": [
            { "type": "button", "name": "item0", "xy": [60, 200], "size": [180, 180], "color": "gold" },
            { "type": "button", "name": "item1", "xy": [270, 200], "size": [180, 180], "color": "gold" },
            { "type": "button", "name": "item2", "xy": [480, 200], "size": [180, 180], "color": "gold" },
            { "type": "button", "name": "item3", "xy": [60, 410], "size": [180, 180], "color": "gold" },
            { "type": "button", "name": "item4", "xy": [270, 410], "size": [180, 180], "color": "gold" },
            { "type": "button", "name": "item5", "xy": [480, 410], "size": [180, 180], "color": "gold" },
            { "type": "button", "name": "item6", "xy": [60, 620], "size": [180, 180], "color": "gold" },
            { "type": "button", "name": "item7", "xy": [270, 620], "size": [180, 180], "color": "gold" },
            { "type": "button", "name": "item8", "xy": [480, 620], "size": [180, 180], "color": "gold" },
            { "type": "button", "name": "_LookAdsBtn", "xy": [60, 900], "size": [240, 90], "color": "orange", "title": "+3" },
            { "type": "button", "name": "_NextBtn", "xy": [420, 900], "size": [240, 90], "color": "green", "title": "Next" } ] },
          "OverRewardWindow": { "size": [720, 1280], "opaque": true, "children": [
            { "type": "button", "name": "_ReceiveBtn", "xy": [240, 800], "size": [240, 90], "color": "green", "title": "Claim" } ] },
          "SpinWnd": { "size": [720, 1280], "opaque": true, "children": [
            { "type": "button", "name": "_SpinBtn", "xy": [240, 900], "size": [240, 90], "color": "red", "title": "Stop" },
            { "type": "button", "name": "_SpinAdsBtn", "xy": [240, 1000], "size": [240, 90], "color": "orange", "title": "Stop" },
            { "type": "button", "name": "_CloseBtn", "xy": [600, 80], "size": [80, 80], "color": "red", "icon": "ui://Icons/close" } ] },
          "GoodWnd": { "size": [720, 1280], "opaque": true, "children": [
            { "type": "button", "name": "_OkBtn", "xy": [240, 800], "size": [240, 90], "color": "green", "title": "Rate" },
            { "type": "button", "name": "_CloseBtn", "xy": [600, 80], "size": [80, 80], "color": "red", "icon": "ui://Icons/close" } ] }
        } }
        """;

    /// <summary>A window of the stand-in package: records every button click; a card spends a key, "_NextBtn" closes.</summary>
    sealed class StandIn(string name, List<string> clicks) : WindowBase
    {
        /// <summary>
        /// Holds the game's continuation while the window is open; if it were not called on
        /// closing, the level after the win would not start.
        /// </summary>
        public Action? OnClosed;
        public override string _PkgName => Package;
        public override string _WndName => name;

        protected override void OnOpen()
        {
            var root = Root!;
            for (int i = 0; i < root.NumChildren; i++)
            {
                var child = root.GetChildAt(i);
                // Declared inside the loop, so each click handler keeps the name of its own
                // button.
                string n = child.Name;
                child.OnClick.Add(() =>
                {
                    clicks.Add(n);
                    // A card costs one key. With three keys the player can turn item0, item1 and
                    // item2, and with none left it has to choose "_NextBtn".
                    if (n.StartsWith("item", StringComparison.Ordinal)) GameParams.SubSuo();
                    // The other buttons are logged but leave the window open, which is why the
                    // wheel case expects "_SpinBtn" first and "_CloseBtn" after it.
                    if (n is "_NextBtn" or "_ReceiveBtn" or "_CloseBtn") Close();
                });
            }
            base.OnOpen();
        }

        public override bool OnClose()
        {
            // The base class closes first, so the continuation runs when this window is already
            // done and may open the next one.
            base.OnClose();
            OnClosed?.Invoke();
            return true;
        }
    }

    /// <summary>
    /// Registers the layouts before any frame runs, since a win during the run opens a window that
    /// needs them. The player is returned whether it finished or ran out of its 20000 frames; the
    /// caller tells the two apart by ExitCode.
    /// </summary>
    static AutoplayPlayer Play(FlowSession s, int levels)
    {
        Assert.NotNull(UIPackage.AddPackageFromText("UI/" + Package, Json));
        var player = new AutoplayPlayer(s.Game.Host, levels, null);
        for (int i = 0; i < 20000 && player.ExitCode < 0; i++) s.Game.Step();
        return player;
    }

    /// <summary>
    /// Each window after a win gets the thrifty answer: next (never the video) on the level-complete window, cards
    /// while keys last then next on the chest, claim, one free stop then close on the wheel, close on the rating.
    /// </summary>
    [Theory]
    [InlineData("GameOverWnd", 0, 2, "_NextBtn,_NextBtn")]
    [InlineData("Reward3x3Wnd", 3, 1, "item0,item1,item2,_NextBtn")]
    [InlineData("OverRewardWindow", 0, 1, "_ReceiveBtn")]
    [InlineData("SpinWnd", 0, 1, "_SpinBtn,_CloseBtn")]
    [InlineData("GoodWnd", 0, 1, "_CloseBtn")]
    public void Each_window_after_a_win_gets_the_thrifty_answer(string window, int keys, int levels, string expected)
    {
        using var s = new FlowSession();
        var clicks = new List<string>();
        var wnd = new StandIn(window, clicks);
        if (keys > 0) GameParams.AddSuo(keys);
        // Returning true reports that a window was opened, so the game waits for next. One StandIn
        // serves each win of the run and receives a new continuation each time it opens.
        s.Game.Session.OpenGameOverWindow = next => { wnd.OnClosed = next; wnd.Open(); return true; };
        var player = Play(s, levels);

        Assert.True(player.ExitCode == 0, player.Message);
        // The joined string checks order as well as choice, so an extra click or one on
        // "_LookAdsBtn" fails too.
        Assert.Equal(expected, string.Join(",", clicks));
        Assert.Equal(1 + levels, GameParams._CurLv);
        // Rows that start with keys must have spent them, and the others must not have gained any.
        Assert.Equal(0, GameParams._SuoNum);
    }

    [Fact]
    public void A_window_on_top_of_the_game_window_keeps_background_taps_from_the_scene()
    {
        using var s = new FlowSession();
        Assert.NotNull(UIPackage.AddPackageFromText("UI/" + Package, Json));
        // The layout is 720 by 1280, so (360, 640) is its middle; LocalToGlobal converts it to the
        // coordinates SendTouchAt expects.
        var centre = s.Window!.Root!.LocalToGlobal(new System.Numerics.Vector2(360, 640));
        // Confirms that the point reaches the scene while nothing covers it; without this, the
        // refusal below could have another cause.
        Assert.True(s.Window.SendTouchAt(centre));

        new StandIn("GoodWnd", new List<string>()).Open();

        // No button of GoodWnd lies at the middle (its "_OkBtn" starts at y = 800), so it is the
        // window's background that has to stop the touch.
        Assert.False(s.Window.SendTouchAt(centre));
    }
}
