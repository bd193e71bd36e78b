using System.Numerics;
using Pelorin.UI;
using Pelorin.UI.Text;

namespace Pelorin.Tests.UiToolkit;

/// <summary>Right-to-left layouts: the tree shows as its mirror image across the root, while pictures and texts keep
/// their own orientation, texts start at the right, and code keeps placing things in the layout's own units.</summary>
[Collection(UiCollection.Name)]
public sealed class RightToLeftTests
{
    const string Layout = """
    {
      "package": "Rtl",
      "components": {
        "Row": {
          "size": [300, 100],
          "children": [
            { "type": "image", "name": "icon", "src": "ui://Icons/coin", "xy": [10, 10], "size": [50, 50] },
            { "type": "text", "name": "label", "xy": [70, 10], "size": [200, 40], "text": "x", "align": "left" }
          ]
        },
        "Wnd": {
          "size": [720, 1280],
          "children": [
            { "type": "graph", "name": "view", "xy": [0, 0], "size": [720, 1280] },
            { "type": "component", "name": "row", "src": "Row", "xy": [100, 200] },
            { "type": "image", "name": "arrow", "src": "ui://Icons/arrow-right", "xy": [20, 600], "size": [40, 40], "mirror": true },
            { "type": "text", "name": "mark", "xy": [40, 900], "size": [120, 60], "text": "P", "align": "left", "mirror": false },
            { "type": "component", "name": "kept", "src": "Row", "xy": [380, 1000], "mirror": false },
            { "type": "button", "name": "go", "xy": [20, 1100], "size": [160, 80], "color": "green" }
          ]
        }
      }
    }
    """;

    static (GComponent Wnd, UiHarness Ui) Show(bool rightToLeft)
    {
        var ui = new UiHarness();
        UIConfig.RightToLeft = rightToLeft;
        Assert.NotNull(UiHarness.Load(Layout));
        return (ui.Show("Rtl", "Wnd"), ui);
    }

    /// <summary>Where the object shows, in root units of the screen: left, top, right, bottom.</summary>
    static Vector4 Box(GObject o, UiHarness ui)
    {
        float s = UIConfig.ContentScaleFactor;
        var a = o.LocalToGlobal(Vector2.Zero) / s;
        var b = o.LocalToGlobal(o.Size) / s;
        return new Vector4(MathF.Round(MathF.Min(a.X, b.X)), MathF.Round(MathF.Min(a.Y, b.Y)), MathF.Round(MathF.Max(a.X, b.X)), MathF.Round(MathF.Max(a.Y, b.Y)));
    }

    static bool Within(GObject? hit, GObject o)
    {
        for (var h = hit; h != null; h = h.Parent) if (h == o) return true;
        return false;
    }

    static float Determinant(GObject o)
    {
        var m = o.GlobalMatrix();
        return m.M11 * m.M22 - m.M12 * m.M21;
    }

    // Left to right the boxes are the layout's; right to left each box is mirrored across the 720-wide root, a
    // nested one within the whole root (not twice), and what keeps left to right stays where the layout put it.
    [Theory]
    [InlineData("view", false, 0, 720)]
    [InlineData("view", true, 0, 720)]
    [InlineData("row", true, 320, 620)]
    [InlineData("row.icon", false, 110, 160)]
    [InlineData("row.icon", true, 560, 610)]
    [InlineData("row.label", true, 350, 550)]
    [InlineData("arrow", true, 660, 700)]
    [InlineData("mark", true, 40, 160)]
    [InlineData("kept.icon", true, 390, 440)]
    [InlineData("kept.label", true, 450, 650)]
    public void Boxes_are_mirrored_across_the_root(string path, bool rightToLeft, float left, float right)
    {
        var (wnd, ui) = Show(rightToLeft);
        using (ui)
        {
            var box = Box(wnd.GetChildByPath(path)!, ui);
            Assert.Equal((left, right), (box.X, box.Z));
        }
    }

    // A picture or text keeps its own orientation (a coin, digits, the 3D view); an arrow marked to turn over
    // points the way the layout reads.
    [Theory]
    [InlineData("view", false)]
    [InlineData("row.icon", false)]
    [InlineData("row.label", false)]
    [InlineData("mark", false)]
    [InlineData("kept.icon", false)]
    [InlineData("arrow", true)]
    public void Pictures_and_texts_turn_over_only_when_marked(string path, bool turned)
    {
        var (wnd, ui) = Show(rightToLeft: true);
        using (ui) Assert.Equal(turned, Determinant(wnd.GetChildByPath(path)!) < 0);
    }

    [Theory]
    [InlineData(false, "row.label", TextAlign.Left)]
    [InlineData(true, "row.label", TextAlign.Right)]
    [InlineData(true, "mark", TextAlign.Left)]
    [InlineData(true, "kept.label", TextAlign.Left)]
    public void Texts_start_at_the_reading_side_of_their_boxes(bool rightToLeft, string path, TextAlign expected)
    {
        var (wnd, ui) = Show(rightToLeft);
        using (ui)
        {
            var label = (GTextField)wnd.GetChildByPath(path)!;
            Assert.Equal(TextAlign.Left, label.Align);
            Assert.Equal(expected, label.ReadingAlign);
        }
    }

    [Fact]
    public void Code_placing_in_root_units_lands_on_what_it_aims_at_and_touches_hit_what_shows()
    {
        var (wnd, ui) = Show(rightToLeft: true);
        using (ui)
        {
            // A flying coin aims at the row's icon: taken in root units and put in root units, it shows on the icon.
            var icon = wnd.GetChildByPath("row.icon")!;
            var aim = icon.LocalToRoot(icon.Size / 2f);
            var coin = new GGraph { Name = "coin" };
            coin.SetSize(20, 20);
            coin.SetXY(aim.X - 10, aim.Y - 10);
            ui.Root.AddChild(coin);
            var shown = Box(coin, ui);
            Assert.Equal(585f, (shown.X + shown.Z) / 2);
            Assert.Equal(235f, (shown.Y + shown.W) / 2);

            // The button is touched where it shows (mirrored), not where the layout put it.
            float s = UIConfig.ContentScaleFactor;
            var go = wnd.GetChild("go")!;
            Assert.True(Within(ui.Root.HitTestWindow(new Vector2(620, 1140) * s), go));
            Assert.False(Within(ui.Root.HitTestWindow(new Vector2(100, 1140) * s), go));
            Assert.True(ui.Root.ClickByPath("go"));
        }
    }
}
