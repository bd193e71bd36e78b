/*
 * Checks the object tree beneath the widgets: transforms and hit testing, child order, package
 * addresses, list arrangement and disposal. Most tests build small trees in code instead of
 * loading a layout, and read the result straight from the objects or through `HitTestWindow`. That
 * call takes window pixels, so points known in root units must be multiplied by the content scale
 * unless it is 1. The harness supplies the root and clears the loaded packages afterwards.
 */
using System.Numerics;
using Pelorin.UI;

namespace Pelorin.Tests.UiToolkit;

[Collection(UiCollection.Name)]
public sealed class ObjectTreeTests
{
    [Fact]
    public void Pivot_scale_and_rotation_move_points_and_hits_the_same_way()
    {
        using var ui = new UiHarness(540, 960);
        var panel = new GComponent { Name = "panel" };
        panel.SetXY(100, 100);
        panel.SetSize(400, 400);
        var card = new GButton { Name = "card" };
        card.SetSize(200, 100);
        card.SetPivot(0.5f, 0.5f, asAnchor: true);
        card.SetXY(200, 200);
        card.Rotation = 90;
        card.SetScale(2, 1);
        panel.AddChild(card);
        ui.Root.AddChild(panel);

        // Rotated a quarter turn and stretched twice along its own x: its long axis now runs down the screen.
        var tip = card.LocalToRoot(new Vector2(200, 50));
        Assert.Equal(300f, tip.X, 3);
        Assert.Equal(500f, tip.Y, 3);
        var back = card.RootToLocal(tip);
        Assert.Equal(200f, back.X, 3);
        Assert.Equal(50f, back.Y, 3);

        // The turned card covers x 250 to 350 and y 100 to 500. The point (390, 300) would hit it
        // without the rotation, and it still lies inside the panel, so the null also shows that a
        // bare component takes no hit itself.
        var scale = UIConfig.ContentScaleFactor;
        Assert.Same(card, ui.Root.HitTestWindow(new Vector2(300, 490) * scale));
        Assert.Null(ui.Root.HitTestWindow(new Vector2(390, 300) * scale));
    }

    /// <summary>
    /// The card spans x 260 to 460 and the probe at 265 is 95 from the pivot. The half width is 100
    /// * |cos angle|: 50 at 60 degrees, so the probe misses, and 0 at 90, where even the centre
    /// misses. At 180 the full width is back, but mirrored.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(60f, false)]
    [InlineData(90f, false)]
    [InlineData(180f, true)]
    public void A_card_flip_narrows_the_card_about_its_pivot_and_mirrors_past_halfway(float angle, bool hitAtEdge)
    {
        using var ui = new UiHarness();
        var card = new GButton { Name = "card" };
        card.SetSize(200, 100);
        card.SetPivot(0.5f, 0.5f, asAnchor: true);
        card.SetXY(360, 640);
        ui.Root.AddChild(card);
        card.RotationY = angle;
        var nearEdge = new Vector2(265, 640);
        var centre = new Vector2(360, 640);
        Assert.Equal(hitAtEdge, ui.Root.HitTestWindow(nearEdge) == card);
        Assert.Equal(angle != 90f, ui.Root.HitTestWindow(centre) == card);
        if (angle == 180f) Assert.Equal(100f, card.LocalToRoot(new Vector2(100, 0)).X - card.LocalToRoot(new Vector2(200, 0)).X, 3);
    }

    /// <summary>
    /// Children are kept in ascending sorting order, and an index asked for is limited to the
    /// child's own group. So 99 puts `b` after `a` yet before `occ`, and 5 leaves `b` at 0 once it
    /// is the only child with order 0.
    /// </summary>
    [Fact]
    public void Sorting_order_keeps_a_child_on_top_whatever_is_added_later()
    {
        using var ui = new UiHarness();
        var layer = new GComponent();
        var occlude = new GComponent { Name = "occ", SortingOrder = 10 };
        layer.AddChild(occlude);
        var a = layer.AddChild(new GObject { Name = "a" });
        var b = layer.AddChildAt(new GObject { Name = "b" }, 99);
        Assert.Equal(new[] { "a", "b", "occ" }, layer.Children.Select(c => c.Name));
        a.SortingOrder = 20;
        Assert.Equal(new[] { "b", "occ", "a" }, layer.Children.Select(c => c.Name));
        layer.SetChildIndex(b, 5);
        Assert.Equal(0, layer.GetChildIndex(b));
    }

    [Fact]
    public void Addresses_reach_package_images_components_and_compact_ids()
    {
        using var ui = new UiHarness();
        UiHarness.Load("""
        { "package": "Pk", "id": "pk01",
          "images": { "toolPic": { "src": "ui://Icons/add", "id": "t9" }, "panelPic": "skin://panel" },
          "components": {
            "Badge": { "id": "b7", "size": [50, 50], "children": [ { "type": "text", "name": "title", "text": "3" } ] }
          } }
        """);
        // The compact form joins the package id and the item id with no separator: `pk01` + `t9`.
        // An image resolves to its source address, while a component has no art address and gives
        // null.
        Assert.Equal("ui://Icons/add", UIPackage.ResolveArtAddress("ui://pk01t9"));
        Assert.Equal("skin://panel", UIPackage.ResolveArtAddress("ui://Pk/panelPic"));
        Assert.Null(UIPackage.ResolveArtAddress("ui://Pk/Badge"));

        var loader = new GLoader();
        loader.SetSize(100, 100);
        loader.Url = "ui://pk01b7";
        Assert.Equal("3", loader.Component!.GetChild("title")!.Text);
        // The 50 by 50 badge is scaled to fill the 100 by 100 loader. Pointing the loader at an
        // image afterwards must drop the component it held.
        Assert.Equal(new Vector2(2, 2), loader.Component.Scale);
        loader.Url = "ui://Pk/toolPic";
        Assert.Null(loader.Component);
    }

    [Fact]
    public void A_grid_list_wraps_rows_by_column_count()
    {
        using var ui = new UiHarness();
        var list = new GList { Layout = ListLayout.FlowHorizontal, ColumnCount = 3, LineGap = 10, ColumnGap = 5 };
        list.SetSize(400, 300);
        for (int i = 0; i < 7; i++)
        {
            var item = new GObject();
            item.SetSize(100, 50);
            list.AddChild(item);
        }
        // Seven items in three columns make three rows. Item 4 is in row 1, column 1, at (100 + 5,
        // 50 + 10), and the content is 3 * 100 + 2 * 5 wide and 3 * 50 + 2 * 10 high.
        list.Arrange();
        Assert.Equal(new Vector2(105, 60), list.GetChildAt(4).Position);
        Assert.Equal(new Vector2(0, 120), list.GetChildAt(6).Position);
        Assert.Equal(new Vector2(310, 170), list.ContentSize);
    }

    [Fact]
    public void Disposing_a_window_kills_its_tweens_and_detaches_it()
    {
        using var ui = new UiHarness();
        var wnd = new GComponent();
        var child = new GObject();
        wnd.AddChild(child);
        ui.Root.AddChild(wnd);
        // The fade belongs to the child, though only the window is disposed. Running 1.2 s passes
        // the fade's end at 1 s, so an alpha still at 1 proves the tween was killed, and the
        // second `Dispose` checks that repeating it does not throw.
        child.TweenFade(0, 1f);
        wnd.Dispose();
        ui.Seconds(1.2);
        Assert.Equal((1f, 0, true), (child.Alpha, ui.Root.NumChildren, child.IsDisposed));
        wnd.Dispose();
    }
}
