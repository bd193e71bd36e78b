/*
 * Builds a Transition from one JSON definition, adding its items in file order. Without an "items"
 * field the result is an empty transition, and an item with an unknown property is logged and
 * skipped while the others are kept.
 */
using System.Text.Json;
using Pelorin.Engine;
using static Pelorin.UI.Package.LayoutValues;

namespace Pelorin.UI.Package;

/// <summary>Reads a component's "transitions": named lists of keyframes on its children.</summary>
internal static class Transitions
{
    public static Transition Read(GComponent owner, JsonElement t)
    {
        // Absent fields give a transition named "t0" that doesn't start by itself and has a play
        // count of 1.
        var tr = new Transition(owner, Str(t, "name") ?? "t0")
        {
            AutoPlay = Bool(t, "autoPlay") ?? false,
            AutoPlayTimes = Int(t, "times") ?? 1,
        };
        if (!t.TryGetProperty("items", out var items)) return tr;
        foreach (var i in items.EnumerateArray())
        {
            var propName = Str(i, "prop") ?? "xy";
            if (!Enum.TryParse<TransitionProperty>(propName, ignoreCase: true, out var prop))
            {
                Log.Error($"UI: transition {tr.Name} of {owner.Name} has an unknown property '{propName}'");
                continue;
            }
            JsonElement from = default, to = default;
            // A missing "from" must stay distinguishable from zero: it becomes null in the item,
            // whereas a missing "to" becomes a zero vector.
            bool hasFrom = i.TryGetProperty("from", out from);
            i.TryGetProperty("to", out to);
            // "to" can fill two fields. True gives (1, 0, 0, 0), and false or nothing gives zeros;
            // a string is kept as Value and also tried as a color for To, which stays zero if it
            // doesn't parse.
            tr.AddItem(new TransitionItem
            {
                TargetName = Str(i, "target") ?? "",
                Property = prop,
                Time = Float(i, "time") ?? 0,
                Duration = Float(i, "duration") ?? 0,
                From = hasFrom ? AsVec4(from) : null,
                To = to.ValueKind switch
                {
                    JsonValueKind.True => System.Numerics.Vector4.UnitX,
                    JsonValueKind.False or JsonValueKind.Undefined => default,
                    _ => AsVec4(to) ?? default,
                },
                Value = to.ValueKind == JsonValueKind.String ? to.GetString() : null,
                Ease = Ease.Parse(Str(i, "ease")),
            });
        }
        return tr;
    }
}
