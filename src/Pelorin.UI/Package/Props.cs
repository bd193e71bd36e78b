/*
 * Copies the type-specific fields of a child's JSON onto an object that already exists. The switch
 * runs one branch, chosen by the object's runtime type, and then a component with a "pages" object
 * has its controllers moved to the named pages. Absent fields are handled in two ways: some are
 * overwritten with a fixed default, others keep what the object already holds, so check which one
 * applies before changing a line.
 */
using System.Text.Json;
using Pelorin.UI.Text;
using static Pelorin.UI.Package.LayoutValues;

namespace Pelorin.UI.Package;

/// <summary>Reads the fields particular to each kind of object (text, image, loader, graph, widgets).</summary>
internal static class Props
{
    public static void Apply(UIPackage pkg, GComponent parent, GObject obj, JsonElement c)
    {
        switch (obj)
        {
            case GTextField t:
                // With no recognised "autoSize", the presence of "size" decides: a text with a
                // given size keeps it, and one without grows both ways.
                t.AutoSize = Str(c, "autoSize") switch
                {
                    "none" => AutoSizeType.None, "height" => AutoSizeType.Height, "shrink" => AutoSizeType.Shrink,
                    _ => c.TryGetProperty("size", out _) ? AutoSizeType.None : AutoSizeType.Both,
                };
                // Starts from a fresh TextStyle, so the style the field had before is replaced,
                // not merged.
                t.Style = ComponentBuilder.ReadStyle(c, new TextStyle());
                if (Str(c, "text") is { } text) t.Text = text;
                break;
            case GImage img:
                img.Icon = FixSkin(Str(c, "src"), ComponentBuilder.Url(pkg, Str(c, "src")));
                if (Color(c, "color") is { } col) img.Color = col;
                img.FillMethod = Fill(Str(c, "fill"));
                img.FillAmount = Float(c, "fillAmount") ?? 1f;
                img.KeepAspect = Bool(c, "keepAspect") ?? true;
                break;
            case GLoader l:
                // An absent or unknown "fill" resets the loader to Scale, whereas color and url
                // below are left alone when absent.
                l.Fill = Str(c, "fill") switch
                {
                    "none" => LoaderFill.None, "matchHeight" => LoaderFill.ScaleMatchHeight, "matchWidth" => LoaderFill.ScaleMatchWidth,
                    "free" => LoaderFill.ScaleFree, "noBorder" => LoaderFill.ScaleNoBorder, _ => LoaderFill.Scale,
                };
                if (Color(c, "color") is { } lc) l.Color = lc;
                if (Str(c, "url") is { } url) l.Url = FixSkin(url, ComponentBuilder.Url(pkg, url));
                break;
            case GGraph g:
                g.Shape = Str(c, "shape") switch { "none" => GraphShape.None, "roundRect" => GraphShape.RoundRect, "ellipse" => GraphShape.Ellipse, _ => GraphShape.Rect };
                if (Color(c, "color") is { } gc) g.Color = gc;
                if (Color(c, "lineColor") is { } lc2) g.LineColor = lc2;
                // Line size and shadow go back to 0 when absent, but the corner radius keeps the
                // graph's current value.
                g.LineSize = Float(c, "lineSize") ?? 0;
                g.CornerRadius = Float(c, "radius") ?? g.CornerRadius;
                g.ShadowOffset = Float(c, "shadow") ?? 0;
                break;
            case GButton b:
                if (Str(c, "title") is { } title) b.Title = title;
                if (Str(c, "icon") is { } icon) b.Icon = ComponentBuilder.Url(pkg, icon);
                if (Str(c, "mode") is { } mode) b.Mode = mode switch { "check" => ButtonMode.Check, "radio" => ButtonMode.Radio, _ => ButtonMode.Common };
                // The controller is looked up on the parent, not on the button, so the parent's
                // controllers must exist by now. If the name isn't found, the whole link is
                // skipped, "relatedPage" included.
                if (Str(c, "relatedController") is { } rc && parent.GetController(rc) is { } ctl)
                {
                    b.RelatedController = ctl;
                    b.RelatedPage = Str(c, "relatedPage");
                    b.Setup();
                    // Takes the initial state from the controller: if its selected page is "shop"
                    // and "relatedPage" is "shop", the button starts selected. RelatedPage must be
                    // set before this comparison.
                    b.Selected = ctl.SelectedPage == b.RelatedPage;
                }
                // Comes after the controller link so that an explicit "selected" overrides the
                // state derived from the page.
                if (Bool(c, "selected") is { } sel) b.Selected = sel;
                if (Color(c, "titleColor") is { } tc && b.TitleObject is GTextField tf) tf.Color = tc;
                break;
            case GProgressBar p:
                p.Max = Float(c, "max") ?? (float)p.Max;
                p.Value = Float(c, "value") ?? (float)p.Value;
                // An absent "titleType" keeps the bar's own setting, while an unrecognised string
                // selects ValueAndMax.
                if (Str(c, "titleType") is { } tt)
                    p.TitleType = tt switch { "percent" => ProgressTitleType.Percent, "value" => ProgressTitleType.Value, "max" => ProgressTitleType.Max, "none" => ProgressTitleType.None, _ => ProgressTitleType.ValueAndMax };
                break;
            case GList list:
                if (Str(c, "item") is { } item) list.DefaultItem = ComponentBuilder.Url(pkg, item);
                if (Str(c, "layout") is { } lay) list.Layout = ComponentBuilder.ParseListLayout(lay);
                list.LineGap = Float(c, "lineGap") ?? list.LineGap;
                list.ColumnGap = Float(c, "columnGap") ?? list.ColumnGap;
                list.ColumnCount = Int(c, "columns") ?? list.ColumnCount;
                // The count is set last, so that items made in response to it find the default
                // item, layout, gaps and column count already in place.
                if (Int(c, "numItems") is { } n) list.NumItems = n;
                break;
        }
        // Each key is a controller name and each value a page name; keys with no matching
        // controller are passed over without a log entry. Running after the switch, these pages
        // are applied on top of whatever the branch has set.
        if (obj is GComponent com && c.TryGetProperty("pages", out var pages) && pages.ValueKind == JsonValueKind.Object)
            foreach (var p in pages.EnumerateObject())
                if (com.GetController(p.Name) is { } ctl2) ctl2.SelectedPage = p.Value.GetString();
    }

    /// <summary>Icons, skins and files keep their address; a bare name is an item of this package.</summary>
    static string? FixSkin(string? raw, string? url) => raw != null && raw.Contains("://") ? raw : url;

    static FillMethod Fill(string? s) => s switch { "horizontal" => FillMethod.Horizontal, "vertical" => FillMethod.Vertical, _ => FillMethod.None };
}
