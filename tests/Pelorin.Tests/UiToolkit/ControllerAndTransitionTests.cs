/*
 * Runs small JSON layouts through the real loader and checks how controllers, gears and
 * transitions change the objects built from them. Each test makes a UiHarness first, loads a
 * layout, shows a component, then switches pages or plays a transition. Time moves only through
 * ui.Seconds, so the numbers in the asserts follow from the times written in the layouts. The
 * harness is disposed at the end of each test, and the shared collection keeps these tests from
 * running in parallel with others in it.
 */
using System.Numerics;
using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin.Tests.UiToolkit;

[Collection(UiCollection.Name)]
public sealed class ControllerAndTransitionTests
{
    /// <summary>
    /// No gear lists a value for page "normal", so what that page shows has to come from the
    /// children's own properties. The transition ends at 0.75 seconds, when the alpha item that
    /// starts at 0.25 has run its 0.5; the time checks below rest on that.
    /// </summary>
    const string Layout = """
    {
      "package": "Test",
      "components": {
        "Card": {
          "size": [300, 300],
          "controllers": [ { "name": "_Model", "pages": ["normal", "empty", "free"] } ],
          "children": [
            { "type": "image", "name": "icon", "src": "ui://Icons/coin", "xy": [10, 10], "size": [50, 50],
              "gears": [
                { "kind": "icon", "controller": "_Model", "values": { "empty": "ui://Icons/lock" } },
                { "kind": "color", "controller": "_Model", "values": { "empty": "#808080" } },
                { "kind": "xy", "controller": "_Model", "values": { "free": [200, 10] } }
              ] },
            { "type": "text", "name": "title", "xy": [10, 100], "size": [200, 40], "text": "3",
              "gears": [ { "kind": "text", "controller": "_Model", "values": { "free": "FREE" } },
                         { "kind": "look", "controller": "_Model", "values": { "empty": { "alpha": 0.5, "grayed": true } } } ] },
            { "type": "image", "name": "timer", "src": "ui://Icons/wheel", "xy": [10, 200], "size": [40, 40],
              "gears": [ { "kind": "display", "controller": "_Model", "pages": ["free"] } ] }
          ],
          "transitions": [
            { "name": "show", "items": [
              { "target": "icon", "prop": "scale", "time": 0, "duration": 0.5, "from": [0, 0], "to": [1, 1], "ease": "backOut" },
              { "target": "title", "prop": "alpha", "time": 0.25, "duration": 0.5, "from": 0, "to": 1 },
              { "target": "title", "prop": "text", "time": 0.6, "to": "done" }
            ] }
          ]
        }
      }
    }
    """;

    [Fact]
    public void Each_page_applies_its_gears_and_the_default_page_restores_them()
    {
        using var ui = new UiHarness();
        UiHarness.Load(Layout);
        var card = ui.Show("Test", "Card");
        var model = card.GetController("_Model")!;
        var icon = (GImage)card.GetChild("icon")!;
        var title = card.GetChild("title")!;
        var timer = card.GetChild("timer")!;
        // The display gear names only "free", so on the first page the timer is hidden and a hit
        // test at its position finds nothing.
        Assert.Null(ui.Root.HitTestWindow(ui.Root.ScreenPositionOf(timer)));

        model.SelectedIndex = 1;
        // The title's text is not checked here because its text gear has no value for "empty";
        // #808080 is 128 in each channel.
        Assert.Equal(("ui://Icons/lock", new Color4(128, 128, 128), 0.5f, true), (icon.Icon, icon.Color, title.Alpha, title.Grayed));

        model.SelectedIndex = 2;
        Assert.Equal(("FREE", new Vector2(200, 10)), (title.Text, icon.Position));
        Assert.Same(timer, ui.Root.HitTestWindow(ui.Root.ScreenPositionOf(timer)));

        model.SelectedIndex = 0;
        // Back on page 0 everything two different pages changed must return, including the alpha
        // set on page 1 and the position set on page 2.
        Assert.Equal(("ui://Icons/coin", Color4.White, "3", 1f, new Vector2(10, 10)), (icon.Icon, icon.Color, title.Text, title.Alpha, icon.Position));
    }

    [Fact]
    public void Code_that_changes_a_geared_property_is_remembered_for_the_page_shown()
    {
        using var ui = new UiHarness();
        UiHarness.Load(Layout);
        var card = ui.Show("Test", "Card");
        var model = card.GetController("_Model")!;
        var title = card.GetChild("title")!;
        // Set while page 0 is shown, so it becomes that page's value. Page 2 then shows its own
        // "FREE", and coming back must give "7" and not the "3" from the layout.
        title.Text = "7";
        model.SelectedIndex = 2;
        model.SelectedIndex = 0;
        Assert.Equal("7", title.Text);
    }

    /// <summary>
    /// The gear names only page "b", so "a" takes the knob's own position of [0, 0]. No duration is
    /// given, so the tests rely on the default being over within 0.5 seconds.
    /// </summary>
    const string TweenLayout = """
    {
      "package": "GearTween",
      "components": {
        "Slide": {
          "size": [400, 100],
          "controllers": [ { "name": "_Side", "pages": ["a", "b"] } ],
          "children": [
            { "type": "image", "name": "knob", "src": "ui://Icons/coin", "xy": [0, 0], "size": [50, 50],
              "gears": [ { "kind": "xy", "controller": "_Side", "tween": true, "values": { "b": [200, 0] } } ] }
          ]
        }
      }
    }
    """;

    [Fact]
    public void A_tweening_position_gear_keeps_its_pages_values_when_pages_switch_mid_tween()
    {
        using var ui = new UiHarness();
        UiHarness.Load(TweenLayout);
        var slide = ui.Show("GearTween", "Slide");
        var side = slide.GetController("_Side")!;
        var knob = slide.GetChild("knob")!;

        side.SelectedIndex = 1;
        ui.Seconds(0.3);
        // Turns back while the knob is still under way. If the gear stored this passing position
        // as the value of page "b", the later check for exactly 200 would fail.
        side.SelectedIndex = 0;
        ui.Seconds(0.15);
        // The knob must be between its two ends here, which proves that the next switch also
        // happens in the middle of a tween.
        Assert.InRange(knob.X, 1f, 199f);
        side.SelectedIndex = 1;
        ui.Seconds(0.5);
        Assert.Equal(new Vector2(200, 0), knob.Position);

        side.SelectedIndex = 0;
        ui.Seconds(0.5);
        Assert.Equal(Vector2.Zero, knob.Position);
        // Code moving the object is still the page's new value.
        knob.SetXY(30, 5);
        // Leaves page "a" and comes back, so that the position is read from what the gear
        // remembers and not from where the code just put the knob.
        side.SelectedIndex = 1;
        ui.Seconds(0.5);
        side.SelectedIndex = 0;
        ui.Seconds(0.5);
        Assert.Equal(new Vector2(30, 5), knob.Position);
    }

    [Fact]
    public void A_transition_runs_its_keyframes_on_the_clock_and_completes_once_at_the_end()
    {
        using var ui = new UiHarness();
        UiHarness.Load(Layout);
        var card = ui.Show("Test", "Card");
        var show = card.GetTransition("show")!;
        var icon = card.GetChild("icon")!;
        var title = card.GetChild("title")!;
        int done = 0;
        show.Play(() => done++);

        Assert.True(show.Playing);
        // No frame has run yet, so Play itself must apply the starting values; otherwise the card
        // would flash at full size for a frame.
        Assert.Equal((0f, 0f), (icon.ScaleX, title.Alpha));
        ui.Seconds(0.5);
        Assert.Equal(1f, icon.ScaleX, 3);
        // At 0.5 seconds the alpha item is 0.25 into its 0.5, half way through; the wide range
        // allows for an easing curve.
        Assert.InRange(title.Alpha, 0.3f, 0.9f);
        // The text item waits for 0.6, so the title still reads "3".
        Assert.Equal((0, "3"), (done, title.Text));
        // Brings the clock to 0.8, just past the end at 0.75.
        ui.Seconds(0.3);
        Assert.Equal((1, "done", 1f, false), (done, title.Text, title.Alpha, show.Playing));
        ui.Seconds(1);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Stopping_jumps_to_the_end_values_and_runs_the_callback_only_when_asked()
    {
        using var ui = new UiHarness();
        UiHarness.Load(Layout);
        var card = ui.Show("Test", "Card");
        var show = card.GetTransition("show")!;
        int done = 0;
        show.Play(() => done++);
        // Only the icon's item has begun by now, so the checks after Stop also prove that items
        // still waiting jump to their end values.
        ui.Seconds(0.1);
        show.Stop(setToEnd: true, runCallback: false);
        Assert.Equal((0, "done", 1f, 1f), (done, card.GetChild("title")!.Text, card.GetChild("title")!.Alpha, card.GetChild("icon")!.ScaleX));
        // A further second shows that the callback is dropped and not merely late.
        ui.Seconds(1);
        Assert.Equal(0, done);

        // Two rounds of 0.75 take 1.5 seconds: at 0.8 the second is running and the callback must
        // still wait, and at 1.6 both are over and it has run once.
        show.Play(() => done++, times: 2);
        ui.Seconds(0.8);
        Assert.Equal(0, done);
        ui.Seconds(0.8);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_missing_transition_target_is_logged_and_the_rest_still_plays()
    {
        using var ui = new UiHarness();
        // Matches only the alpha item, so the title's text item keeps a valid target.
        UiHarness.Load(Layout.Replace("\"target\": \"title\", \"prop\": \"alpha\"", "\"target\": \"nobody\", \"prop\": \"alpha\""));
        var card = ui.Show("Test", "Card");
        // The error is there before Play is called, so targets are looked up while the component
        // is being built.
        Assert.Contains(ui.Errors, e => e.Contains("'nobody'"));
        bool done = false;
        card.GetTransition("show")!.Play(() => done = true);
        ui.Seconds(1);
        Assert.True(done);
    }
}
