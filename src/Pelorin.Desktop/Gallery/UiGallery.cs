using System.Globalization;
using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin.Desktop.Gallery;

/// <summary>
/// The toolkit gallery (--ui-gallery): one page from content/UI/Gallery.json showing every widget, a controller
/// switching pages with gears, transitions, a scrolling list, an animated bar and a line in each language.
/// </summary>
public static class UiGallery
{
    static readonly string[] RowIcons = ["coin", "key", "star", "gift", "trophy", "chest", "crown", "wheel"];

    /// <summary>Installs the UI root and the gallery page on a host instead of the game.</summary>
    public static GComponent? Install(EngineHost host)
    {
        var root = GRoot.Install(host);
        if (UIPackage.AddPackage("UI/Gallery") == null) return null;
        var page = UIPackage.CreateObject("Gallery", "GalleryPage", "_PlayBtn", "_List", "_Progress", "clickLab") as GComponent;
        if (page == null) return null;
        page.MakeFullScreen();
        root.AddChild(page);
        Wire(page);
        page.GetTransition("show")?.Play();
        return page;
    }

    static void Wire(GComponent page)
    {
        var label = page.GetChild("clickLab")!;
        int clicks = 0;
        void Clicked(EventContext c)
        {
            clicks++;
            label.Text = (c.Sender?.Name ?? "") + " x" + clicks.ToString(CultureInfo.InvariantCulture);
        }
        foreach (var name in new[] { "_PlayBtn", "_ShopBtn", "_SettingBtn", "_SoundBtn" })
            page.GetChild(name)?.OnClick.Add(Clicked);

        var list = (GList)page.GetChild("_List")!;
        list.ItemRenderer = static (i, item) =>
        {
            if (item is not GComponent row) return;
            var title = row.GetChild("title");
            if (title != null) title.Text = "Item " + (i + 1).ToString(CultureInfo.InvariantCulture);
            var icon = row.GetChild("icon");
            if (icon != null) icon.Icon = TextureCache.IconPrefix + RowIcons[i % RowIcons.Length];
        };
        list.NumItems = 24;
        list.OnClickItem.Add(c => label.Text = ((c.Data as GComponent)?.GetChild("title")?.Text ?? "") + " tapped");

        // Scroll the list slowly so the still picture shows it part-way.
        GTween.To(0f, 140f, 1.2f).SetDelay(0.2f).SetEase(EaseType.SineInOut)
            .OnUpdate(t => list.ScrollTo(new System.Numerics.Vector2(0, t.Value.X)));

        var bar = (GProgressBar)page.GetChild("_Progress")!;
        void Fill() => bar.TweenValue(bar.Value >= 99 ? 10 : 100, 2.5f).OnComplete(Fill);
        bar.TweenValue(72, 1.2f).OnComplete(Fill);

        // Cycle the tab controller: its gears move the marker, swap the icon, the text and the lock.
        var tab = page.GetController("tab")!;
        void Next() => GTween.DelayedCall(1.6f).OnComplete(() => { tab.SelectedIndex = (tab.SelectedIndex + 1) % tab.PageCount; Next(); });
        GTween.DelayedCall(0.5f).OnComplete(() => { tab.SelectedIndex = 1; Next(); });
    }
}
