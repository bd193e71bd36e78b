/*
 * Reads optional JSON fields as nullable values, so that callers supply their own fallback with ??
 * or skip the assignment with an "is" pattern. The readers that take a name look up a field of an
 * object; AsVec2 and AsVec4 convert an element already in hand and accept several shapes for it.
 */
using System.Numerics;
using System.Text.Json;
using Pelorin.Engine;

namespace Pelorin.UI.Package;

/// <summary>Typed reads of optional layout fields; a field of the wrong kind reads as absent.</summary>
internal static class LayoutValues
{
    /// <summary>
    /// The object check has to come first, because TryGetProperty throws on an element that is not
    /// an object.
    /// </summary>
    public static string? Str(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public static float? Float(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : null;

    /// <summary>
    /// Goes through double and a cast, so a fraction is cut off rather than refused: 2.9 reads as
    /// 2.
    /// </summary>
    public static int? Int(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? (int)v.GetDouble() : null;

    public static bool? Bool(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && (v.ValueKind is JsonValueKind.True or JsonValueKind.False) ? v.GetBoolean() : null;

    public static Vector2? Vec2(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? AsVec2(v) : null;

    public static Vector2? AsVec2(JsonElement v)
    {
        // A single number fills both axes: 5 gives (5, 5).
        if (v.ValueKind == JsonValueKind.Number) return new Vector2(v.GetSingle());
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < 2) return null;
        return new Vector2(v[0].GetSingle(), v[1].GetSingle());
    }

    /// <summary>A number, or an array of up to four numbers.</summary>
    public static Vector4? AsVec4(JsonElement v)
    {
        // Unlike AsVec2, a single number fills X alone: 0.5 gives (0.5, 0, 0, 0).
        if (v.ValueKind == JsonValueKind.Number) return new Vector4(v.GetSingle(), 0, 0, 0);
        if (v.ValueKind == JsonValueKind.String && SkinAddress.ParseColor(v.GetString()) is { } c) return c.ToVector();
        if (v.ValueKind != JsonValueKind.Array) return null;
        Vector4 r = default;
        // Elements past the fourth are ignored and missing ones stay 0, so [1, 2] gives (1, 2, 0,
        // 0) and an empty array gives a zero vector, not null.
        int n = Math.Min(4, v.GetArrayLength());
        for (int i = 0; i < n; i++) r[i] = v[i].GetSingle();
        return r;
    }

    public static Color4? Color(JsonElement e, string name) => SkinAddress.ParseColor(Str(e, name));
}
