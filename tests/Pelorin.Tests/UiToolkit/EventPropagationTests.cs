/*
 * Checks who receives a click, a touch or a key in a tree of UI objects, and in what order. Build
 * makes the tree that the pointer tests share; the key test makes its own. Handlers write to a
 * list or raise a counter, and the asserts compare that record with the expected trip. Input
 * enters in three ways: ClickByPath finds an object and clicks it, ProcessPointer and ProcessKey
 * drive the root directly, and the backend's Inject methods need ui.Frames to carry the input
 * through the host.
 */
using System.Numerics;
using Pelorin.UI;

namespace Pelorin.Tests.UiToolkit;

[Collection(UiCollection.Name)]
public sealed class EventPropagationTests
{
    /// <summary>layer (full root) → panel → button "_OkBtn" with a label; and a plain label "note" on the panel.</summary>
    static (GComponent Layer, GComponent Panel, GButton Button, GTextField Note) Build(GRoot root)
    {
        var layer = new GComponent { Name = "layer" };
        layer.SetSize(root.Width, root.Height);
        // The panel is opaque and the layer is not, so the panel takes hits over its whole area,
        // also where no child lies.
        var panel = new GComponent { Name = "panel", Opaque = true };
        panel.SetSize(400, 400);
        panel.SetXY(100, 100);
        var button = new GButton { Name = "_OkBtn" };
        button.SetSize(200, 80);
        button.SetXY(50, 50);
        // With automatic sizing off, the empty label keeps its 200 by 80 and covers the whole
        // button. A click on the button therefore lands on the label first and has to travel up.
        var label = new GTextField { Name = "title", AutoSize = AutoSizeType.None };
        label.SetSize(200, 80);
        button.AddChild(label);
        var note = new GTextField { Name = "note", AutoSize = AutoSizeType.None };
        note.SetSize(200, 60);
        // Starts at y 250 while the button ends at 130, so a click on one cannot touch the other.
        note.SetXY(50, 250);
        panel.AddChild(button);
        panel.AddChild(note);
        layer.AddChild(panel);
        root.AddChild(layer);
        // The label inside the button is not returned, as tests reach the button through its
        // parent chain.
        return (layer, panel, button, note);
    }

    [Fact]
    public void A_click_is_captured_from_the_root_down_then_bubbles_back_up()
    {
        using var ui = new UiHarness();
        var (layer, panel, button, _) = Build(ui.Root);
        var order = new List<string>();
        foreach (var o in new GObject[] { ui.Root, layer, panel, button })
        {
            var name = o.Name;
            // Capture handlers are added apart from bubble handlers, so the same object appears
            // twice in the record, once on each way.
            o.OnClick.AddCapture(_ => order.Add("capture:" + name));
            o.OnClick.Add(_ => order.Add("bubble:" + name));
        }
        // The path leaves out the panel between the two, so a path need not name every level.
        Assert.True(ui.Root.ClickByPath("layer/_OkBtn"));
        Assert.Equal(new[]
        {
            "capture:GRoot", "capture:layer", "capture:panel", "capture:_OkBtn",
            "bubble:_OkBtn", "bubble:panel", "bubble:layer", "bubble:GRoot",
        }, order);
    }

    [Theory]
    [InlineData("capture:panel", new[] { "capture:layer", "capture:panel" })]
    [InlineData("bubble:_OkBtn", new[] { "capture:layer", "capture:panel", "capture:_OkBtn", "bubble:_OkBtn" })]
    [InlineData("bubble:panel", new[] { "capture:layer", "capture:panel", "capture:_OkBtn", "bubble:_OkBtn", "bubble:panel" })]
    public void Stopping_propagation_ends_the_trip_at_that_handler(string stopAt, string[] expected)
    {
        using var ui = new UiHarness();
        var (layer, panel, button, _) = Build(ui.Root);
        var order = new List<string>();
        foreach (var o in new GObject[] { layer, panel, button })
        {
            var name = o.Name;
            // Each handler records itself before it stops the event, so the stopping handler is
            // the last entry of the expected list. Stopping in the capture phase also cancels the
            // whole way back up.
            o.OnClick.AddCapture(c => { order.Add("capture:" + name); if (stopAt == "capture:" + name) c.StopPropagation(); });
            o.OnClick.Add(c => { order.Add("bubble:" + name); if (stopAt == "bubble:" + name) c.StopPropagation(); });
        }
        ui.Root.ClickByPath("_OkBtn");
        Assert.Equal(expected, order);
    }

    [Fact]
    public void The_propagation_chain_holds_the_button_and_the_layer_but_not_a_plain_label()
    {
        using var ui = new UiHarness();
        var (layer, _, button, _) = Build(ui.Root);
        var chains = new List<string[]>();
        // The chain is copied into names while the handler runs, so the assert does not depend on
        // the context after the click is over.
        layer.OnClick.Add(c => chains.Add(c.PropagationChain.Select(o => o.Name).ToArray()));

        ui.Root.ClickByPath("_OkBtn");
        ui.Root.ClickByPath("note");

        // The chain starts at the innermost object. The panel is in neither chain, though it is
        // the parent of both the button and the note.
        Assert.Equal(new[] { "_OkBtn", "layer" }, chains[0]);
        Assert.Equal(new[] { "layer" }, chains[1]);
    }

    [Fact]
    public void A_full_screen_touchable_blocker_swallows_the_click()
    {
        using var ui = new UiHarness();
        var (_, panel, button, _) = Build(ui.Root);
        int clicks = 0;
        button.OnClick.Add(() => clicks++);
        var occlude = new GComponent { Name = "_Occlude", Opaque = true };
        // Much larger than the root and shifted by half its size, so it covers the screen wherever
        // the panel stands. It is added after the button and therefore lies on top of it.
        occlude.SetSize(10000, 10000);
        occlude.SetXY(-5000, -5000);
        panel.AddChild(occlude);

        // False means that something else took the hit at the button's position; the click is not
        // forced onto the button.
        Assert.False(ui.Root.ClickByPath("_OkBtn"));
        occlude.Touchable = false;
        // An untouchable object is passed over by the hit test even though it is still visible and
        // opaque.
        Assert.True(ui.Root.ClickByPath("_OkBtn"));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_that_leaves_the_button_before_release_is_no_click()
    {
        using var ui = new UiHarness();
        var (_, _, button, _) = Build(ui.Root);
        var seen = new List<string>();
        button.OnTouchBegin.Add(() => seen.Add("begin"));
        button.OnTouchEnd.Add(() => seen.Add("end"));
        button.OnClick.Add(() => seen.Add("click"));
        var at = ui.Root.ScreenPositionOf(button);
        ui.Root.ProcessPointer(at, true);
        Assert.True(button.IsDown);
        // Moves the held pointer 400 down, off the button, before letting go in the same place.
        ui.Root.ProcessPointer(at + new Vector2(0, 400), true);
        ui.Root.ProcessPointer(at + new Vector2(0, 400), false);
        // The button that took the press also gets the touch end, though the release is elsewhere;
        // without it the button would stay down.
        Assert.Equal(new[] { "begin", "end" }, seen);
        Assert.False(button.IsDown);
    }

    [Fact]
    public void While_an_overlay_claims_the_pointer_the_ui_gets_no_click_and_a_held_press_ends_quietly()
    {
        using var ui = new UiHarness();
        var (_, _, button, _) = Build(ui.Root);
        int clicks = 0, ends = 0;
        button.OnClick.Add(() => clicks++);
        button.OnTouchEnd.Add(() => ends++);
        var at = ui.Root.ScreenPositionOf(button);
        var overlay = new object();

        // Uses the backend and not ProcessPointer, because the claim is held by the host's input
        // and takes effect when a frame passes input on.
        ui.Backend.InjectPointer(at, true);
        ui.Frames(1);
        Assert.True(button.IsDown);
        // The claim arrives while the button is held. The next frame has to release it with a
        // touch end, or it would stay pressed for as long as the overlay is open.
        ui.Host.Input.SetPointerClaim(overlay, true);
        ui.Frames(1);
        Assert.False(button.IsDown);
        Assert.Equal(1, ends);
        // Neither the real release nor a whole new click may reach the button while the claim
        // stands.
        ui.Backend.InjectPointer(at, false);
        ui.Backend.InjectClick(at);
        // Leaves the injected click enough frames to be played out, so a count of zero is not just
        // a matter of looking too early.
        ui.Frames(4);
        Assert.Equal(0, clicks);

        // The claim is given up with the same owner object that made it.
        ui.Host.Input.SetPointerClaim(overlay, false);
        ui.Backend.InjectClick(at);
        ui.Frames(4);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Keys_go_to_the_top_window_of_a_key_routing_layer()
    {
        using var ui = new UiHarness();
        var layer = new GComponent { Name = "layer", RoutesKeysToTopChild = true };
        var lower = new GComponent { Name = "lower" };
        var upper = new GComponent { Name = "upper" };
        layer.AddChild(lower);
        // Added last, so this is the top child and the one that gets keys first.
        layer.AddChild(upper);
        ui.Root.AddChild(layer);
        var got = new List<string>();
        lower.OnKeyDown.Add(c => got.Add("lower " + c.Key));
        upper.OnKeyDown.Add(c => got.Add("upper " + c.Key));
        ui.Backend.InjectKey(Pelorin.Engine.Input.KeyCode.Escape);
        ui.Frames(2);
        // A hidden child does not count as the top one, so the same key now goes to the lower
        // window.
        upper.Visible = false;
        ui.Root.ProcessKey(Pelorin.Engine.Input.KeyCode.Escape);
        // Two key presses give two entries: a key goes to one window and is not repeated to those
        // beneath.
        Assert.Equal(new[] { "upper Escape", "lower Escape" }, got);
    }
}
