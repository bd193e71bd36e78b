using Pelorin.Tests.UiToolkit;
using Pelorin.UI;

namespace Pelorin.Tests.Focus;

/// <summary>
/// The keyboard focus over a window: which buttons take it, their reading order in either writing direction, the
/// arrows' neighbours on screen, Tab round the end, Enter as a click, and a list scrolled to the focused item.
/// </summary>
[Collection(UiCollection.Name)]
public sealed class FocusManagerTests
{
    /// <summary>A window with a 3 × 2 grid of buttons: a b c on top, d e f below (layout order, left to right).</summary>
    static GComponent Grid(GRoot root)
    {
        var wnd = new GComponent { Name = "wnd" };
        wnd.SetSize(root.Width, root.Height);
        string[] names = ["a", "b", "c", "d", "e", "f"];
        for (int i = 0; i < names.Length; i++)
        {
            var b = new GButton { Name = names[i] };
            b.SetSize(150, 80);
            b.SetXY(60 + 200 * (i % 3), 300 + 200 * (i / 3));
            wnd.AddChild(b);
        }
        root.AddChild(wnd);
        return wnd;
    }

    static string Order(FocusManager focus)
    {
        focus.Refresh();
        var names = new string[focus.Count];
        for (int i = 0; i < names.Length; i++) names[i] = focus[i].Name;
        return string.Join(" ", names);
    }

    [Theory]
    [InlineData(false, "a b c d e f")]
    [InlineData(true, "a b c d e f")] // the mirrored layout puts a at the right: reading right to left starts there
    public void Buttons_are_in_reading_order_of_the_writing_direction(bool rightToLeft, string expected)
    {
        using var ui = new UiHarness();
        UIConfig.RightToLeft = rightToLeft;
        var wnd = Grid(ui.Root);
        FocusManager.Install(ui.Host, ui.Root).SetScope(wnd);

        Assert.Equal(expected, Order(FocusManager.Install(ui.Host, ui.Root)));
    }

    [Theory]
    [InlineData(false, "a", FocusDirection.Right, "b")]
    [InlineData(false, "b", FocusDirection.Down, "e")]
    [InlineData(false, "f", FocusDirection.Up, "c")]
    [InlineData(false, "e", FocusDirection.Left, "d")]
    [InlineData(false, "c", FocusDirection.Right, "c")] // the edge: the focus stays
    [InlineData(false, "a", FocusDirection.Up, "a")]
    [InlineData(true, "a", FocusDirection.Left, "b")] // mirrored: b shows left of a
    [InlineData(true, "b", FocusDirection.Right, "a")]
    [InlineData(true, "a", FocusDirection.Right, "a")]
    public void Arrows_move_to_the_neighbour_on_screen(bool rightToLeft, string from, FocusDirection direction, string expected)
    {
        using var ui = new UiHarness();
        UIConfig.RightToLeft = rightToLeft;
        var wnd = Grid(ui.Root);
        var focus = FocusManager.Install(ui.Host, ui.Root);
        focus.SetScope(wnd);
        Assert.True(focus.Focus((GButton)wnd.GetChild(from)!));
        focus.RingVisible = true;

        focus.Move(direction);

        Assert.Equal(expected, focus.Focused!.Name);
    }

    [Fact]
    public void Only_buttons_a_touch_would_reach_take_the_focus_and_Tab_goes_round_them()
    {
        using var ui = new UiHarness();
        var wnd = Grid(ui.Root);
        ((GButton)wnd.GetChild("b")!).Grayed = true;
        wnd.GetChild("c")!.Visible = false;
        wnd.GetChild("d")!.Alpha = 0f; // still fading in
        var cover = new GComponent { Name = "cover", Opaque = true };
        var e = wnd.GetChild("e")!;
        cover.SetSize(e.Width + 20, e.Height + 20);
        cover.SetXY(e.X - 10, e.Y - 10);
        wnd.AddChild(cover);
        var focus = FocusManager.Install(ui.Host, ui.Root);
        focus.SetScope(wnd, preferred: (GButton)wnd.GetChild("f")!);

        Assert.Equal("a f", Order(focus));
        Assert.Equal("f", focus.Focused!.Name); // the window's main button takes the focus first

        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            focus.Cycle(backwards: false);
            seen.Add(focus.Focused!.Name);
        }
        focus.Cycle(backwards: true);
        seen.Add(focus.Focused!.Name);
        // The first Tab after the pointer only shows the ring where the focus is.
        Assert.Equal(new[] { "f", "a", "f", "a" }, seen);
        Assert.True(focus.RingVisible);
    }

    [Fact]
    public void Pressing_clicks_the_focused_button_and_a_new_scope_starts_afresh()
    {
        using var ui = new UiHarness();
        var wnd = Grid(ui.Root);
        var clicks = new List<string>();
        for (int i = 0; i < wnd.NumChildren; i++)
        {
            var b = wnd.GetChildAt(i);
            b.OnClick.Add(_ => clicks.Add(b.Name));
        }
        var focus = FocusManager.Install(ui.Host, ui.Root);
        focus.SetScope(wnd);
        focus.Refresh();
        focus.RingVisible = true;
        focus.Move(FocusDirection.Down);
        Assert.True(focus.Press());
        Assert.Equal(new[] { "d" }, clicks);

        var other = Grid(ui.Root);
        focus.SetScope(other);
        Assert.Null(focus.Focused);
        focus.Refresh();
        Assert.Same(other.GetChild("a"), focus.Focused);

        focus.SetScope(null);
        Assert.False(focus.Press());
        Assert.Single(clicks);
    }

    [Fact]
    public void A_list_scrolls_to_keep_the_focused_item_in_view_both_ways()
    {
        using var ui = new UiHarness();
        var wnd = new GComponent { Name = "wnd" };
        wnd.SetSize(ui.Root.Width, ui.Root.Height);
        var list = new GList { Name = "list" };
        list.SetSize(300, 300);
        list.SetXY(100, 200);
        for (int i = 0; i < 10; i++)
        {
            var item = new GButton { Name = "item" + i };
            item.SetSize(300, 100);
            list.AddChild(item);
        }
        list.Arrange();
        wnd.AddChild(list);
        ui.Root.AddChild(wnd);
        var focus = FocusManager.Install(ui.Host, ui.Root);
        focus.SetScope(wnd);
        focus.Refresh();
        focus.RingVisible = true;

        for (int i = 0; i < 9; i++) focus.Move(FocusDirection.Down);
        Assert.Equal("item9", focus.Focused!.Name);
        Assert.Equal(700, list.ScrollOffset.Y, 1); // the last item at the bottom edge

        for (int i = 0; i < 5; i++) focus.Move(FocusDirection.Up);
        Assert.Equal("item4", focus.Focused!.Name);
        Assert.Equal(400, list.ScrollOffset.Y, 1); // scrolling up shows it at the top edge

        focus.Cycle(backwards: false);
        Assert.Equal("item5", focus.Focused!.Name);
        Assert.Equal(400, list.ScrollOffset.Y, 1); // in view already: no scroll
    }
}
