namespace Pelorin.Sdk.Core;

/// <summary>Where a banner sits in the portrait game viewport.</summary>
public enum AdPosition { Top, Bottom }

/// <summary>A banner size in density-independent units (one unit is two design units of the 720-wide UI).</summary>
public readonly record struct AdSize(int Width, int Height, bool Adaptive = false)
{
    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize MediumRectangle = new(300, 250);

    /// <summary>The anchored adaptive banner for a full-width slot: the height follows the width, 50 to 90.</summary>
    public static AdSize AnchoredAdaptive(int width)
    {
        int w = Math.Max(1, width);
        return new AdSize(w, Math.Clamp(w * 3 / 20, 50, 90), true);
    }
}
