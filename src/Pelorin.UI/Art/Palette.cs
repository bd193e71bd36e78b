/*
 * Holds the colours that the icon and skin painters share, so changing one recolours every drawing
 * that reads it: Gold, for example, reaches the coin, key, trophy and crown alike.
 */
using Pelorin.Engine;

namespace Pelorin.UI.Art;

/// <summary>The game's colours: bright primaries, warm gold, cream panels, dark readable text.</summary>
public static class Palette
{
    public static readonly Color4 Blue = new(0x3A, 0x9B, 0xF5);
    public static readonly Color4 Green = new(0x5C, 0xC9, 0x3E);
    public static readonly Color4 Orange = new(0xFF, 0x9A, 0x2E);
    public static readonly Color4 Red = new(0xF2, 0x4B, 0x4B);
    public static readonly Color4 Purple = new(0x9B, 0x6B, 0xF0);
    public static readonly Color4 Pink = new(0xFF, 0x7E, 0xB6);
    public static readonly Color4 Gold = new(0xFF, 0xC8, 0x2E);
    public static readonly Color4 GoldDark = new(0xD9, 0x8A, 0x0B);
    public static readonly Color4 Grey = new(0xA7, 0xB0, 0xBE);
    public static readonly Color4 TextDark = new(0x4A, 0x33, 0x2A);
    public static readonly Color4 TextLight = new(0xFF, 0xFF, 0xFF);
    public static readonly Color4 PanelCream = new(0xFF, 0xF4, 0xDE);
    public static readonly Color4 PanelBorder = new(0xE8, 0xC9, 0x96);
    /// <summary>
    /// The fourth value is alpha: 0x50 is 80 of 255, roughly 31% opaque.
    /// </summary>
    public static readonly Color4 Shadow = new(0x2A, 0x1A, 0x10, 0x50);
    /// <summary>
    /// Besides the progress track, this also colours the keyholes of the lock and chest icons.
    /// </summary>
    public static readonly Color4 TrackDark = new(0x6B, 0x4A, 0x3A);
}
