/*
 * Checks the toolkit's pooled list, its pointer input and the way a 720 by 1280 portrait design is
 * fitted to a window. The interactive tests make a `UiHarness`, load the JSON layout, show its
 * `Wnd` component and then drive the root by pointer calls, by clicks injected into the backend or
 * by object path. The layout must be loaded before `Show` can create anything from it. Disposing
 * the harness removes the packages and resets the UI settings, so nothing carries over to the next
 * test.
 */
using System.Numerics;
using Pelorin.UI;

namespace Pelorin.Tests.UiToolkit;

[Collection(UiCollection.Name)]
public sealed class ListAndScreenTests
{
    /// <summary>
    /// Items are 50 high with a line gap of 10, so item i starts at y = 60 * i in a list that shows
    /// 300 units. The button's top lies 1280 - 1100 = 180 above the window's bottom edge, a
    /// distance its bottom relation keeps when the root grows taller.
    /// </summary>
    const string Layout = """
    {
      "package": "Test",
      "components": {
        "Item": { "size": [200, 50], "opaque": true,
                  "children": [ { "type": "text", "name": "title", "size": [200, 50] } ] },
        "Wnd": { "size": [720, 1280],
                 "children": [
                   { "type": "list", "name": "_List", "xy": [100, 100], "size": [200, 300], "item": "Item", "lineGap": 10 },
                   { "type": "button", "name": "_PlayBtn", "xy": [260, 1100], "size": [200, 100], "relations": ["bottom-bottom", "center-center"] }
                 ] }
      }
    }
    """;

    [Fact]
    public void Changing_the_item_count_reuses_items_from_the_pool()
    {
        using var ui = new UiHarness();
        UiHarness.Load(Layout);
        var wnd = ui.Show("Test", "Wnd");
        var list = (GList)wnd.GetChild("_List")!;
        var rendered = new List<int>();
        list.ItemRenderer = (i, item) => { rendered.Add(i); item.AsCom!.GetChild("title")!.Text = "row " + i; };

        list.NumItems = 10;
        var first = list.GetChildAt(0);
        list.NumItems = 4;
        // Going from 10 to 4 parks 6 items. Growing to 12 then needs 8 more: the 6 come back and
        // only 2 are made, so 12 were created in all and the pool is empty.
        Assert.Equal(6, list.PooledItems);
        list.NumItems = 12;
        Assert.Equal((12, 12, 0), (list.NumChildren, list.CreatedItems, list.PooledItems));
        Assert.Same(first, list.GetChildAt(0));
        // A change of the count renders the whole list again, so 10 + 4 calls precede the last one
        // and skipping 14 leaves its rows, 0 to 11 in order.
        Assert.Equal(Enumerable.Range(0, 12), rendered.Skip(14));
        Assert.Equal(new Vector2(200, 12 * 60 - 10), list.ContentSize);
        Assert.Equal(new Vector2(0, 600), list.GetChildAt(10).Position);
    }

    [Fact]
    public void Dragging_scrolls_the_list_and_cancels_the_click_while_a_tap_clicks_the_item()
    {
        using var ui = new UiHarness();
        UiHarness.Load(Layout);
        var wnd = ui.Show("Test", "Wnd");
        var list = (GList)wnd.GetChild("_List")!;
        list.NumItems = 20;
        var clicked = new List<GObject>();
        list.OnClickItem.Add(c => clicked.Add((GObject)c.Data!));

        // The harness's default window gives a scale of 1, so ten moves of 12 pixels scroll
        // exactly 120 list units. The release happens at the last point moved to.
        var start = ui.Root.ScreenPositionOf(list.GetChildAt(3));
        ui.Root.ProcessPointer(start, true);
        for (int i = 1; i <= 10; i++) ui.Root.ProcessPointer(start - new Vector2(0, i * 12), true);
        ui.Root.ProcessPointer(start - new Vector2(0, 120), false);
        Assert.Empty(clicked);
        Assert.Equal(120, list.ScrollOffset.Y, 1);

        // The position has to be read after the scroll: item 5 starts at 300, just past the
        // visible height, and only now shows at 300 - 120 = 180.
        var tap = ui.Root.ScreenPositionOf(list.GetChildAt(5));
        ui.Root.ProcessPointer(tap, true);
        ui.Root.ProcessPointer(tap, false);
        Assert.Same(list.GetChildAt(5), Assert.Single(clicked));

        // The content is 20 * 60 - 10 = 1190 high, so the offset must stop at 1190 - 300 = 890
        // however far the wheel turns.
        ui.Root.ProcessPointer(tap, false, wheel: -100);
        Assert.Equal(list.ContentSize.Y - list.Height, list.ScrollOffset.Y, 1);
    }

    /// <summary>
    /// In the 900 by 1000 row the height sets the scale, 1000 / 1280 = 0.78125. The 720 column is
    /// then 562.5 pixels wide, leaving 168.75 on each side, which is expected as a whole 169.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float> Screens => new()
    {
        // window w, h → scale, pillarbox offset, root width, root height
        { 720, 1280, 1f, 0f, 720f, 1280f },
        { 540, 960, 0.75f, 0f, 720f, 1280f },
        // Landscape: the root is as wide as the screen, nothing pillarboxed.
        { 1280, 720, 0.5625f, 0f, 1280f / 0.5625f, 1280f },
        { 1920, 1080, 0.84375f, 0f, 1920f / 0.84375f, 1280f },
        // Portrait but wider than 9:16: the portrait column between calm sides.
        { 900, 1000, 0.78125f, 169f, 720f, 1280f },
        { 720, 1600, 1f, 0f, 720f, 1600f },
        { 1080, 2400, 1.5f, 0f, 720f, 1600f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_portrait_design_fits_every_window(int w, int h, float scale, float offset, float rootW, float rootH)
    {
        var vp = UIConfig.ComputeViewport(w, h, 720, 1280, ScreenMatchMode.MatchWidthOrHeight);
        Assert.Equal((scale, offset, rootW, rootH), (vp.Scale, vp.OffsetX, vp.RootWidth, MathF.Round(vp.RootHeight)));
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_player_click_reaches_a_bottom_anchored_button_at_any_window_size(int w, int h, float scale, float offset, float rootW, float rootH)
    {
        using var ui = new UiHarness(w, h);
        UiHarness.Load(Layout);
        var wnd = ui.Show("Test", "Wnd");
        wnd.MakeFullScreen();
        ui.Frames(1);
        Assert.Equal((scale, rootW), (UIConfig.ContentScaleFactor, ui.Root.Width));
        var button = wnd.GetChild("_PlayBtn")!;
        // With a root 1600 high the button moves down from 1100 to 1420, still 180 above the
        // bottom.
        Assert.Equal(MathF.Round(rootH) - 180, MathF.Round(button.Y));
        int clicks = 0;
        button.OnClick.Add(() => clicks++);

        var at = ui.Root.ScreenPositionOf(button);
        Assert.InRange(at.X, offset, w - offset);
        // An injected click passes through the backend and needs frames to arrive, while
        // `ClickByPath` has raised the click by the time it returns.
        ui.Backend.InjectClick(at);
        ui.Frames(2);
        Assert.Equal(1, clicks);
        Assert.True(ui.Root.ClickByPath("Wnd/_PlayBtn"));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Click_by_path_fails_for_hidden_or_missing_objects()
    {
        using var ui = new UiHarness();
        UiHarness.Load(Layout);
        var wnd = ui.Show("Test", "Wnd");
        Assert.False(ui.Root.ClickByPath("Wnd/_NoBtn"));
        wnd.GetChild("_PlayBtn")!.Visible = false;
        Assert.False(ui.Root.ClickByPath("Wnd/_PlayBtn"));
    }
}
