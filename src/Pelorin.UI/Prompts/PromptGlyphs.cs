/*
 * Joins TextureCache.IconPrefix to a short icon name at compile time, so each constant is a
 * finished address that costs nothing to build while drawing. PromptLayer passes such addresses to
 * the texture cache, and one for which the cache returns no art is skipped, leaving a gap where
 * the glyph would be. The part after the prefix therefore has to match an icon the cache can find.
 */
namespace Pelorin.UI.Prompts;

/// <summary>Icon addresses of the key and pad glyphs, made once so a frame that draws them builds no strings.</summary>
public static class PromptGlyphs
{
    public const string KeyEnter = TextureCache.IconPrefix + "key-enter";
    public const string KeyEsc = TextureCache.IconPrefix + "key-esc";
    public const string KeyTab = TextureCache.IconPrefix + "key-tab";
    public const string KeySpace = TextureCache.IconPrefix + "key-space";
    public const string KeyBackspace = TextureCache.IconPrefix + "key-backspace";
    public const string KeyUp = TextureCache.IconPrefix + "key-up";
    public const string KeyDown = TextureCache.IconPrefix + "key-down";
    public const string KeyLeft = TextureCache.IconPrefix + "key-left";
    public const string KeyRight = TextureCache.IconPrefix + "key-right";
    public const string KeyA = TextureCache.IconPrefix + "key-a";
    public const string KeyH = TextureCache.IconPrefix + "key-h";
    public const string KeyR = TextureCache.IconPrefix + "key-r";
    public const string KeyZ = TextureCache.IconPrefix + "key-z";
    public const string PadA = TextureCache.IconPrefix + "pad-a";
    public const string PadB = TextureCache.IconPrefix + "pad-b";
    public const string PadX = TextureCache.IconPrefix + "pad-x";
    public const string PadY = TextureCache.IconPrefix + "pad-y";
    public const string PadLeftShoulder = TextureCache.IconPrefix + "pad-lb";
    public const string PadRightShoulder = TextureCache.IconPrefix + "pad-rb";
    public const string PadStart = TextureCache.IconPrefix + "pad-start";
    /// <summary>
    /// One picture covers all four directions, so the pad's cursor hint needs two glyphs where the
    /// keyboard's needs five.
    /// </summary>
    public const string PadDpad = TextureCache.IconPrefix + "pad-dpad";
}
