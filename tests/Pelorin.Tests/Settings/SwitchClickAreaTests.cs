using System.Numerics;
using Pelorin.Tests.Harness;
using Pelorin.Tests.Pause;
using Pelorin.UI;

namespace Pelorin.Tests.Settings;

/// <summary>A switch row takes a click anywhere on it, on or off: its label, icon, the knob and the whole track.</summary>
[Collection(GameCollection.Name)]
public sealed class SwitchClickAreaTests
{
    public static TheoryData<string, float, float> Spots => new()
    {
        // name, x and y inside the 500 x 84 row (design units)
        { "icon", 49, 42 },
        { "label", 200, 42 },
        { "track left end", 382, 42 },
        { "knob when off", 401, 43 },
        { "track middle", 428, 42 },
        { "knob when on", 455, 43 },
        { "track right end", 476, 42 },
        { "card edge below the track", 428, 78 },
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void A_click_on_any_part_of_the_row_toggles_it_in_both_states(string spot, float x, float y)
    {
        using var s = PlaySession.Returning();
        Assert.True(s.H.AdvanceUntil(() => s.Module<MainMenuController>().Main?._SettinBtn != null, 180));
        Assert.True(s.ClickWhenReady("MainWnd/_SettinBtn"));
        s.H.AdvanceSeconds(0.6);
        var row = s.Module<SettingsController>().Settings!.Row("_SoundBtn")!;
        var root = GRoot.Instance!;
        Vector2 At() => root.GlobalToWindow(row.LocalToGlobal(new Vector2(x, y)));

        foreach (bool expected in new[] { false, true, false, true })
        {
            // As a mouse does: it comes to rest over the spot, is held a few frames and let go.
            var at = At();
            s.H.Backend.InjectPointer(at + new Vector2(-30, 0), false);
            s.H.Step();
            s.H.Backend.InjectPointer(at, false);
            s.H.Step(3);
            s.H.Backend.InjectPointer(at, true);
            s.H.Step(8);
            s.H.Backend.InjectPointer(at, false);
            s.H.AdvanceSeconds(0.3);
            Assert.True(expected == row.Selected, $"{spot}: the row should be {(expected ? "on" : "off")} now");
            Assert.Equal(expected ? 1 : 0, PreferenceStore.GetInt(SoundController.SoundKey, -1));
        }
    }
}
