/*
 * Builds the gears that let a controller's current page drive one property of a child. Apply finds
 * the controller on the owning component, has Display or Values fill a gear of the requested kind,
 * sets its tween fields and stores it in the slot KindOf picks. Controllers must already be on the
 * owner when Apply runs, because they are looked up by name there and then. An unknown controller,
 * kind or page is logged and only that entry is dropped, so the rest of the list still loads.
 */
using System.Text.Json;
using Pelorin.Engine;
using static Pelorin.UI.Package.LayoutValues;

namespace Pelorin.UI.Package;

/// <summary>Reads a child's "gears" list: each binds one property to a controller of the component, page by page.</summary>
internal static class Gears
{
    public static void Apply(GComponent owner, GObject obj, JsonElement c)
    {
        if (!c.TryGetProperty("gears", out var gears)) return;
        foreach (var g in gears.EnumerateArray())
        {
            var ctlName = Str(g, "controller") ?? "";
            var ctl = owner.GetController(ctlName);
            if (ctl == null) { Log.Error($"UI: gear on {obj.Name} in {owner.Name} names a missing controller '{ctlName}'"); continue; }
            var kind = Str(g, "kind") ?? "display";
            // An unreadable "xy" value falls back to the child's position at this moment, so the
            // child should be placed first. For "size", a zero in the third or fourth number
            // becomes 1: [100, 50] reads as (100, 50, 0, 0) and is stored as (100, 50, 1, 1).
            GearBase? gear = kind switch
            {
                "display" => Display(obj, ctl, g),
                "xy" => Values(new GearXY(obj, ctl), ctl, g, v => AsVec2(v) ?? obj.Position),
                "size" => Values(new GearSize(obj, ctl), ctl, g, v => AsVec4(v) is { } s ? new System.Numerics.Vector4(s.X, s.Y, s.Z == 0 ? 1 : s.Z, s.W == 0 ? 1 : s.W) : default),
                "look" => Values(new GearLook(obj, ctl), ctl, g, v => new LookValue(Float(v, "alpha") ?? 1, Float(v, "rotation") ?? 0, Bool(v, "grayed") ?? false, Bool(v, "touchable") ?? true)),
                "color" => Values(new GearColor(obj, ctl), ctl, g, v => SkinAddress.ParseColor(v.GetString()) ?? Color4.White),
                "text" => Values(new GearText(obj, ctl), ctl, g, v => v.GetString() ?? ""),
                "icon" => Values(new GearIcon(obj, ctl), ctl, g, v => v.GetString()),
                _ => null,
            };
            if (gear == null) { Log.Error($"UI: unknown gear kind '{kind}' on {obj.Name}"); continue; }
            gear.Tween = Bool(g, "tween") ?? false;
            gear.TweenDuration = Float(g, "duration") ?? gear.TweenDuration;
            gear.TweenEase = Str(g, "ease") is { } e ? Ease.Parse(e) : gear.TweenEase;
            obj.SetGear(KindOf(gear), gear);
        }
    }

    /// <summary>
    /// The last arm takes whatever is not listed, which is how GearIcon gets its slot; a new gear
    /// type needs an arm of its own or it lands there too.
    /// </summary>
    static int KindOf(GearBase g) => g switch
    {
        GearDisplay => GearSlot.Display,
        GearXY => GearSlot.XY,
        GearSize => GearSlot.Size,
        GearLook => GearSlot.Look,
        GearColor => GearSlot.Color,
        GearText => GearSlot.Text,
        _ => GearSlot.Icon,
    };

    static GearDisplay Display(GObject obj, Controller ctl, JsonElement g)
    {
        var d = new GearDisplay(obj, ctl);
        if (g.TryGetProperty("pages", out var pages))
            foreach (var p in pages.EnumerateArray())
            {
                // A page may be given by index or by name: 2 is used as it is, while a string is
                // looked up in the controller and gives a negative index when no page has that
                // name.
                int i = p.ValueKind == JsonValueKind.Number ? p.GetInt32() : ctl.IndexOfPage(p.GetString() ?? "");
                if (i < 0) Log.Error($"UI: display gear on {obj.Name} names a missing page '{p}' of {ctl.Name}");
                else d.AddPage(i);
            }
        return d;
    }

    static GearValue<T> Values<T>(GearValue<T> gear, Controller ctl, JsonElement g, Func<JsonElement, T> read)
    {
        if (!g.TryGetProperty("values", out var values)) return gear;
        foreach (var p in values.EnumerateObject())
        {
            // "default" is a reserved key here, tested before the page lookup, so a page of that
            // name can't be given a value of its own.
            if (p.Name == "default") { gear.SetDefault(read(p.Value)); continue; }
            int i = ctl.IndexOfPage(p.Name);
            if (i < 0) { Log.Error($"UI: gear on {gear.Owner.Name} names a missing page '{p.Name}' of {ctl.Name}"); continue; }
            gear.SetValue(i, read(p.Value));
        }
        return gear;
    }
}
