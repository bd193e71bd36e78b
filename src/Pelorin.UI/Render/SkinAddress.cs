using Pelorin.Engine;
using Pelorin.UI.Art;

namespace Pelorin.UI.Render;

/// <summary>
/// Skin addresses: "skin://" + kind[:colour][:pressed]. Kinds: panel (cream, white, dark), button, pill, track,
/// fill, badge, ribbon. Colours are palette names (blue, green, orange, red, purple, pink, gold, grey) or #RRGGBB.
/// </summary>
public static class SkinAddress
{
    public const string Prefix = "skin://";

    public static SkinImage? Paint(string address, float scale)
    {
        var parts = address.Split(':');
        string kind = parts[0];
        string? colorName = parts.Length > 1 ? parts[1] : null;
        bool pressed = parts.Length > 2 && parts[2] == "pressed";
        var color = ParseColor(colorName) ?? Palette.Blue;
        return kind switch
        {
            "panel" => SkinPainter.Panel(colorName switch { "white" => PanelStyle.White, "dark" => PanelStyle.Dark, _ => PanelStyle.Cream }, scale),
            "button" => SkinPainter.Button(color, pressed, scale),
            "pill" => SkinPainter.Pill(color, scale),
            "track" => SkinPainter.ProgressTrack(scale),
            "fill" => SkinPainter.ProgressFill(ParseColor(colorName) ?? Palette.Green, scale),
            "badge" => SkinPainter.Badge(scale),
            "ribbon" => SkinPainter.Ribbon(ParseColor(colorName) ?? Palette.Red, scale),
            _ => Unknown(address),
        };
    }

    static SkinImage? Unknown(string address)
    {
        Log.Error($"UI: unknown skin '{address}'");
        return null;
    }

    /// <summary>A palette name or "#RRGGBB" / "#AARRGGBB"; null when neither.</summary>
    public static Color4? ParseColor(string? name) => name switch
    {
        null or "" => null,
        "blue" => Palette.Blue,
        "green" => Palette.Green,
        "orange" => Palette.Orange,
        "red" => Palette.Red,
        "purple" => Palette.Purple,
        "pink" => Palette.Pink,
        "gold" => Palette.Gold,
        "grey" or "gray" => Palette.Grey,
        "white" => Color4.White,
        "cream" => Palette.PanelCream,
        "dark" => Palette.TextDark,
        _ => Color4.TryParseHex(name),
    };
}
