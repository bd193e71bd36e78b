namespace Pelorin.UI.Art;

/// <summary>Nine-slice borders in pixels: the parts that do not stretch.</summary>
public readonly record struct SliceInsets(int Left, int Top, int Right, int Bottom);

/// <summary>A painted skin: straight-alpha RGBA pixels plus the nine-slice insets the toolkit stretches by.</summary>
public sealed record SkinImage(int Width, int Height, byte[] Rgba, SliceInsets Insets);
