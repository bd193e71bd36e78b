using System.Numerics;
using Pelorin.UI;

namespace Pelorin;

/// <summary>Screen geometry from the native side; windows and effects are placed at <see cref="UiCenter"/>.</summary>
public static class ScreenMetrics
{
    /// <summary>Screen width in pixels.</summary>
    public static int ScreenWidth { get; set; }

    /// <summary>Screen height in pixels less the top inset (notch).</summary>
    public static int UsableHeight { get; set; }

    /// <summary>Centre of the usable screen in UI units.</summary>
    public static Vector2 UiCenter { get; set; }

    /// <summary>The privacy-policy page; set from the product's settings.</summary>
    public static string PrivacyUrl { get; set; } = "";

    public static int UiWidth() => (int)(ScreenWidth / UIConfig.ContentScaleFactor);

    public static int UiHeight() => (int)(UsableHeight / UIConfig.ContentScaleFactor);

    internal static void ResetStatics()
    {
        ScreenWidth = 0;
        UsableHeight = 0;
        UiCenter = Vector2.Zero;
        PrivacyUrl = "";
    }
}
