/*
 * Turns the JSON definition of a named component into a live tree of UI objects. Build looks the
 * definition up and guards against deep nesting and malformed data, and BuildComponent does the
 * assembly. Each child goes through BuildChild, which either creates an object directly or returns
 * to Build through FromSource for another component of the same package, one level deeper.
 * Relations and gears wait until the children are in place, and FinishWidget then applies the
 * settings particular to buttons, progress bars and lists. The class holds no state of its own, so
 * package, parent and depth travel as arguments.
 */
using System.Text.Json;
using Pelorin.Engine;
using Pelorin.UI.Art;
using Pelorin.UI.Text;
using static Pelorin.UI.Package.LayoutValues;

namespace Pelorin.UI.Package;

/// <summary>
/// Builds objects from a package's layout, in the fixed order controllers → children → relations → gears →
/// transitions, so gears can name any controller and transitions any child.
/// </summary>
internal static class ComponentBuilder
{
    /// <summary>
    /// A component that contains itself, directly or through others, would recurse without end; a
    /// build at depth 16 still runs and one at 17 is refused.
    /// </summary>
    const int MaxDepth = 16;

    /// <summary>
    /// Returns null after logging when the name is unknown, the nesting too deep or the layout
    /// malformed, so callers must handle null.
    /// </summary>
    public static GComponent? Build(UIPackage pkg, string name, int depth)
    {
        if (!pkg.TryGetComponent(name, out var def))
        {
            Log.Error($"UI: package {pkg.Name} has no component '{name}'");
            return null;
        }
        if (depth > MaxDepth)
        {
            Log.Error($"UI: component {pkg.Name}/{name} nests itself too deep");
            return null;
        }
        // These are the exceptions JsonElement throws for a value of the wrong kind, a bad number
        // format or a missing required property. A nested component built from a source catches
        // its own, so its parent loses just that child; an error in an inline child's own
        // properties discards the whole component being built here.
        try { return BuildComponent(pkg, name, def, depth); }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or KeyNotFoundException)
        {
            Log.Error($"UI: layout {pkg.Name}/{name} is malformed: {ex.Message}");
            return null;
        }
    }

    static GComponent BuildComponent(UIPackage pkg, string name, JsonElement def, int depth)
    {
        // An absent or unknown "extends" gives a plain GComponent.
        string kind = Str(def, "extends") ?? "component";
        GComponent com = kind switch
        {
            "button" => new GButton(),
            "progress" => new GProgressBar(),
            "list" => new GList(),
            _ => new GComponent(),
        };
        com.Name = name;
        com.SourceName = name;
        com.PackageName = pkg.Name;
        var size = Vec2(def, "size") ?? new System.Numerics.Vector2(100, 100);
        com.SetSizeDirect(size.X, size.Y);
        com.SourceSize = size;
        // Without the key, the value the chosen class set for itself stays; the same goes for
        // clipping below.
        com.Opaque = Bool(def, "opaque") ?? com.Opaque;
        com.ClipChildren = Bool(def, "clip") ?? com.ClipChildren;

        // 1. controllers
        if (def.TryGetProperty("controllers", out var ctls))
            foreach (var c in ctls.EnumerateArray())
            {
                var pages = new List<string>();
                foreach (var p in c.GetProperty("pages").EnumerateArray()) pages.Add(p.GetString() ?? "");
                var ctl = com.AddController(new Controller(Str(c, "name") ?? "c", pages.ToArray()));
                // Page 0 and indexes out of range are left alone: with three pages, "selected" 1
                // or 2 is set, while 3 or -1 is ignored.
                int sel = Int(c, "selected") ?? 0;
                if (sel > 0 && sel < pages.Count) ctl.SetSelectedIndexSilently(sel);
            }

        // 2. children
        var childDefs = new List<(GObject Obj, JsonElement Def)>();
        // Each built child is remembered with its JSON, because the relation and gear steps read
        // the same definition again once all siblings exist. A child that could not be built is
        // left out of both, and its siblings carry on.
        if (def.TryGetProperty("children", out var children))
            foreach (var c in children.EnumerateArray())
            {
                var child = BuildChild(pkg, com, c, depth);
                if (child == null) continue;
                com.AddChild(child);
                childDefs.Add((child, c));
            }

        // 3. relations (targets are the component itself or siblings)
        foreach (var (obj, cdef) in childDefs) ApplyRelations(com, obj, cdef);

        // 4. gears
        foreach (var (obj, cdef) in childDefs) Gears.Apply(com, obj, cdef);

        // 5. transitions
        if (def.TryGetProperty("transitions", out var trans))
            foreach (var t in trans.EnumerateArray()) com.AddTransition(Transitions.Read(com, t));

        FinishWidget(pkg, com, def);
        // The starting page was chosen before any child or gear existed, so each controller is
        // applied once now that they do. Auto-play transitions start after that, on the finished
        // component.
        for (int i = 0; i < com.Controllers.Count; i++) com.ApplyController(com.Controllers[i]);
        for (int i = 0; i < com.Animations.Count; i++)
            if (com.Animations[i] is Transition { AutoPlay: true } tr) tr.Play(null, tr.AutoPlayTimes, 0);
        return com;
    }

    /// <summary>
    /// Handles what only the three widget classes have; a plain component passes through unchanged.
    /// A button gets its mode and down scale before Setup runs, and an unknown mode counts as
    /// common.
    /// </summary>
    static void FinishWidget(UIPackage pkg, GComponent com, JsonElement def)
    {
        switch (com)
        {
            case GButton b:
                b.Mode = Str(def, "mode") switch { "check" => ButtonMode.Check, "radio" => ButtonMode.Radio, _ => ButtonMode.Common };
                b.DownScale = Float(def, "downScale") ?? b.DownScale;
                b.Setup();
                break;
            case GProgressBar p:
                p.Setup();
                break;
            case GList l:
                l.DefaultItem = Url(pkg, Str(def, "item"));
                l.Layout = ParseListLayout(Str(def, "layout"));
                l.LineGap = Float(def, "lineGap") ?? 0;
                l.ColumnGap = Float(def, "columnGap") ?? 0;
                l.ColumnCount = Int(def, "columns") ?? 0;
                break;
        }
    }

    /// <summary>
    /// "grid" is another spelling of "flowHorizontal"; a missing or unknown name gives a single
    /// column.
    /// </summary>
    internal static ListLayout ParseListLayout(string? s) => s switch
    {
        "row" => ListLayout.SingleRow,
        "flowHorizontal" or "grid" => ListLayout.FlowHorizontal,
        "flowVertical" => ListLayout.FlowVertical,
        _ => ListLayout.SingleColumn,
    };

    /// <summary>A bare item name means "this package".</summary>
    internal static string? Url(UIPackage pkg, string? item) =>
        item == null ? null : item.StartsWith(UIPackage.UrlPrefix, StringComparison.Ordinal) ? item : UIPackage.UrlPrefix + pkg.Name + "/" + item;

    /// <summary>
    /// Creates one child and applies its placement and properties, but leaves adding it to the
    /// parent, its relations and its gears to BuildComponent. Null means the child is skipped.
    /// </summary>
    static GObject? BuildChild(UIPackage pkg, GComponent parent, JsonElement c, int depth)
    {
        string type = Str(c, "type") ?? "component";
        string? src = Str(c, "src");
        // The arms are tried in order, so a widget type with a plain "src" is built from that
        // component, and its class then comes from the source's "extends" rather than from "type"
        // here. Without "src", or with one containing "://", the later arms make a template or an
        // empty object.
        GObject? obj = type switch
        {
            "image" => new GImage(),
            "text" => new GTextField(),
            "richtext" => new GRichTextField(),
            "loader" => new GLoader(),
            "graph" => new GGraph(),
            "button" or "progress" or "list" or "component" when src != null && !src.Contains("://") => FromSource(pkg, src, depth),
            "button" => Templates.Button(c),
            "progress" => Templates.Progress(c),
            "list" => new GList(),
            "component" => new GComponent(),
            _ => null,
        };
        if (obj == null)
        {
            // A known type is null here only when its source failed to build, and Build has
            // already logged that.
            if (!(type is "button" or "progress" or "list" or "component"))
                Log.Error($"UI: {pkg.Name}/{parent.Name} has a child of unknown type '{type}'");
            return null;
        }
        // Replaces the component name that BuildComponent gave an object made from a source, even
        // with an empty string when the child has no name.
        obj.Name = Str(c, "name") ?? "";
        var size = Vec2(c, "size");
        // Without "size" the object keeps the size it was created with. SourceSize then takes the
        // size as placed here, not the one in the source's definition.
        if (size is { } s) { obj.SetSize(s.X, s.Y); }
        obj.SourceSize = obj.Size;
        Common(obj, c);
        Props.Apply(pkg, parent, obj, c);
        return obj;
    }

    static GObject? FromSource(UIPackage pkg, string src, int depth)
    {
        var made = Build(pkg, src, depth + 1);
        return made;
    }

    /// <summary>
    /// Pivot, position and scale are touched only when present, and "anchor" counts only beside a
    /// pivot. The values from rotation to sorting order are written every time, so an absent key
    /// resets them to the default shown.
    /// </summary>
    static void Common(GObject obj, JsonElement c)
    {
        if (Vec2(c, "pivot") is { } pv) obj.SetPivot(pv.X, pv.Y, Bool(c, "anchor") ?? false);
        if (Vec2(c, "xy") is { } xy) obj.SetXY(xy.X, xy.Y);
        if (Vec2(c, "scale") is { } sc) obj.SetScale(sc.X, sc.Y);
        obj.Rotation = Float(c, "rotation") ?? 0;
        obj.Alpha = Float(c, "alpha") ?? 1;
        obj.Visible = Bool(c, "visible") ?? true;
        obj.Touchable = Bool(c, "touchable") ?? true;
        obj.Grayed = Bool(c, "grayed") ?? false;
        obj.SortingOrder = Int(c, "sortingOrder") ?? 0;
        // In a right-to-left layout: false keeps an object left to right, true turns a picture over with the layout.
        if (Bool(c, "mirror") is { } mirror)
        {
            // Both flags are set together; without "mirror" neither is touched.
            obj.KeepsLeftToRight = !mirror;
            obj.MirrorsPicture = mirror;
        }
    }

    /// <summary>
    /// An entry is either a bare string, which relates the object to its parent, or an object with
    /// "types" and an optional "target" sibling. A missing sibling skips the entry and an unknown
    /// relation skips just that one, but an object without "types" throws and fails the whole
    /// component.
    /// </summary>
    static void ApplyRelations(GComponent parent, GObject obj, JsonElement c)
    {
        if (!c.TryGetProperty("relations", out var rels)) return;
        foreach (var r in rels.EnumerateArray())
        {
            GObject target = parent;
            IEnumerable<JsonElement> types;
            if (r.ValueKind == JsonValueKind.String) types = [r];
            else
            {
                var tname = Str(r, "target");
                if (!string.IsNullOrEmpty(tname))
                {
                    // Works for siblings listed later too, since all children were added before
                    // this step.
                    var t = parent.GetChild(tname);
                    if (t == null) { Log.Error($"UI: relation of {obj.Name} in {parent.Name} names a missing sibling '{tname}'"); continue; }
                    target = t;
                }
                types = r.GetProperty("types").EnumerateArray();
            }
            foreach (var t in types)
            {
                var rt = Relations.Parse(t.GetString() ?? "");
                if (rt == null) { Log.Error($"UI: unknown relation '{t.GetString()}' on {obj.Name}"); continue; }
                obj.AddRelation(target, rt.Value);
            }
        }
    }

    /// <summary>
    /// Lays the keys present in the JSON over the base style; absent keys keep the base value.
    /// </summary>
    internal static TextStyle ReadStyle(JsonElement c, TextStyle baseStyle)
    {
        var s = baseStyle;
        // An explicit font wins. Otherwise the configured default applies only while the base
        // still has the font name of a new TextStyle, so a base with its own font keeps it.
        if (Str(c, "font") is { } f) s = s with { FontName = f };
        else if (UIConfig.DefaultFont.Length > 0 && baseStyle.FontName == new TextStyle().FontName) s = s with { FontName = UIConfig.DefaultFont };
        if (Float(c, "fontSize") is { } fs) s = s with { FontSize = fs };
        if (Color(c, "color") is { } col) s = s with { Color = col };
        // A present but unknown value gives left, or top for "valign" below, whatever the base
        // had.
        if (Str(c, "align") is { } a) s = s with { Align = a switch { "center" => TextAlign.Center, "right" => TextAlign.Right, _ => TextAlign.Left } };
        if (Str(c, "valign") is { } v) s = s with { VAlign = v switch { "middle" => VerticalAlign.Middle, "bottom" => VerticalAlign.Bottom, _ => VerticalAlign.Top } };
        if (Bool(c, "bold") is { } b) s = s with { Bold = b };
        if (Float(c, "lineSpacing") is { } ls) s = s with { LineSpacing = ls };
        if (Float(c, "letterSpacing") is { } lt) s = s with { LetterSpacing = lt };
        if (Bool(c, "wrap") is { } w) s = s with { WordWrap = w };
        // The key alone turns the effect on: an empty "stroke" object gives the dark text colour
        // at width 2, and an empty "shadow" the palette's shadow colour offset by 0, 2.
        if (c.TryGetProperty("stroke", out var st))
            s = s with { StrokeColor = Color(st, "color") ?? Palette.TextDark, StrokeWidth = Float(st, "width") ?? 2 };
        if (c.TryGetProperty("shadow", out var sh))
            s = s with { ShadowColor = Color(sh, "color") ?? Palette.Shadow, ShadowOffsetX = Float(sh, "x") ?? 0, ShadowOffsetY = Float(sh, "y") ?? 2 };
        return s;
    }
}
