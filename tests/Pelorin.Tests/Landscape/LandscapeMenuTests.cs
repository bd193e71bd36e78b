using System.Drawing;
using Pelorin.Tests.Harness;
using Pelorin.Tests.Pause;
using Pelorin.UI;

namespace Pelorin.Tests.Landscape;

/// <summary>
/// The main menu on a landscape screen: its side buttons stand in columns at the sides, nothing overlaps and
/// everything is on the screen, the focus reaches every button in pairs of rows; turning back to portrait gives
/// the portrait menu exactly.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class LandscapeMenuTests
{
    static MainWnd OpenMenu(PlaySession s)
    {
        Assert.True(s.H.AdvanceUntil(() => s.Module<MainMenuController>().Main?._PlayBtn != null, 180));
        s.H.AdvanceSeconds(1.5);
        return s.Module<MainMenuController>().Main!;
    }

    /// <summary>The menu's own buttons and texts (the line under today's board lies on its button by design; the word
    /// mark's letters overlap each other by design, <see cref="Rects"/> takes them as one box).</summary>
    static List<GObject> Parts(GComponent root)
    {
        var parts = new List<GObject>();
        for (int i = 0; i < root.NumChildren; i++)
        {
            var o = root.GetChildAt(i);
            if (o.Visible && (o is GButton || o is GTextField { Name: not "_DailyLine" })) parts.Add(o);
        }
        return parts;
    }

    static List<(string Name, RectangleF Rect)> Rects(FocusManager focus, List<GObject> parts)
    {
        var rects = new List<(string, RectangleF)>();
        RectangleF? mark = null;
        foreach (var p in parts)
        {
            var r = focus.WindowRect(p);
            if (p.Name is ['l', >= '0' and <= '6']) mark = mark is { } m ? RectangleF.Union(m, r) : r;
            else rects.Add((p.Name, r));
        }
        if (mark is { } word) rects.Add(("word mark", word));
        return rects;
    }

    static string Name(FocusManager f, int i) => f[i].Name;

    [Theory]
    [InlineData(1280, 720, "en")]
    [InlineData(1280, 800, "en")]
    [InlineData(1920, 1080, "en")]
    [InlineData(2560, 1080, "en")]
    [InlineData(1000, 990, "en")] // barely wider than tall: the narrowest side bands
    [InlineData(1280, 720, "ar")]
    public void Side_buttons_stand_in_columns_clear_of_each_other_and_the_focus_reads_them_in_pairs(int width, int height, string lang)
    {
        using var s = PlaySession.Returning(2, st => st.SetString(LanguageManager.StoreKey, lang == "ar" ? "Arabic" : "English"), ("ads.fillRate", 0.0));
        s.H.Backend.Resize(width, height);
        var menu = OpenMenu(s);
        Assert.True(menu.Layout!.Wide);
        var focus = FocusManager.Current!;
        var parts = Parts(menu.Root!);
        var rects = Rects(focus, parts);
        for (int i = 0; i < rects.Count; i++)
        {
            var (name, r) = rects[i];
            Assert.True(new RectangleF(0, 0, width, height).Contains(r), $"{name} at {r} is on the screen");
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(r.IntersectsWith(rects[j].Rect), $"{name} at {r} overlaps {rects[j].Name} at {rects[j].Rect}");
        }

        focus.SetScope(menu.Root, menu.MainButton());
        focus.Refresh();
        foreach (var button in parts.OfType<GButton>()) Assert.True(focus.IndexOf(button) >= 0, $"{button.Name} takes the focus");
        var order = Enumerable.Range(0, focus.Count).Select(i => Name(focus, i)).ToList();
        // Row by row, each shop-side button is followed by the made-level one level with it (a mirrored menu has the
        // shop side on the right, where its reading starts).
        string[] pairs = ["_ShopBtn", "_CommunityBtn", "_TaskBtn", "_CreateBtn", "_PhbBtn", "_CodeBtn"];
        var read = order.Where(pairs.Contains).ToArray();
        Assert.Equal(pairs, read);
        // Down a column goes to the next button of the same side.
        Assert.True(focus.Focus(menu._ShopBtn!));
        focus.RingVisible = true;
        focus.Move(FocusDirection.Down);
        Assert.Same(menu._TaskBtn, focus.Focused);
    }

    [Fact]
    public void Turning_to_landscape_and_back_leaves_the_portrait_menu_as_it_was()
    {
        using var s = PlaySession.Returning(2, ("ads.fillRate", 0.0));
        var menu = OpenMenu(s);
        var root = menu.Root!;
        // Everything but the cloud that drifts to and fro.
        string Places() => string.Join(" ", Enumerable.Range(0, root.NumChildren).Select(i => root.GetChildAt(i))
            .Where(o => o.Name != "cloud1").Select(o => $"{o.Name}:{o.X:0.#},{o.Y:0.#},{o.Width:0.#}"));
        var portrait = Places();

        s.H.Backend.Resize(1920, 1080);
        s.H.Step(3);
        Assert.True(menu.Layout!.Wide);
        Assert.NotEqual(portrait, Places());
        s.H.Backend.Resize(2560, 1080);
        s.H.Step(3);
        s.H.Backend.Resize(540, 960);
        s.H.Step(3);

        Assert.False(menu.Layout.Wide);
        Assert.Equal(portrait, Places());
    }
}
