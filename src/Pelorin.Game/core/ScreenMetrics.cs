using System.Numerics;
using Pelorin.UI;

namespace Pelorin;

/// <summary>Screen geometry from the native side; windows and effects are placed at <see cref="UiCenter"/>.</summary>
public static class ScreenMetrics
{
    static ScreenMetricsState S => GameSession.Current.Screen;

    /// <summary>Screen width in pixels.</summary>
    public static int ScreenWidth { get => S.ScreenWidth; set => S.ScreenWidth = value; }

    /// <summary>Screen height in pixels less the top inset (notch).</summary>
    public static int UsableHeight { get => S.UsableHeight; set => S.UsableHeight = value; }

    /// <summary>Centre of the usable screen in UI units.</summary>
    public static Vector2 UiCenter { get => S.UiCenter; set => S.UiCenter = value; }

    /// <summary>The privacy-policy page; set from the product's settings.</summary>
    public static string PrivacyUrl { get => S.PrivacyUrl; set => S.PrivacyUrl = value; }

    /// <summary>The top inset (notch) in pixels, as the native side reported it.</summary>
    public static int TopInset => S.TopInset;

    /// <summary>
    /// Usable width in UI units. A desktop window wider than the portrait game shows the game pillarboxed: the UI
    /// is then as wide as its root, not as the window.
    /// </summary>
    public static int UiWidth() => (int)MathF.Min(ScreenWidth / UIConfig.ContentScaleFactor, UIConfig.Viewport.RootWidth);

    public static int UiHeight() => (int)MathF.Min(UsableHeight / UIConfig.ContentScaleFactor, UIConfig.Viewport.RootHeight);

    /// <summary>Takes a screen of <paramref name="width"/> × <paramref name="height"/> pixels with a top inset.</summary>
    public static void Apply(int width, int height, int topInset)
    {
        ScreenWidth = width;
        UsableHeight = height - topInset;
        S.TopInset = topInset;
        UiCenter = new Vector2(UiWidth() * 0.5f, UiHeight() * 0.5f + topInset / UIConfig.ContentScaleFactor);
    }
}

/// <summary>The screen geometry of one session.</summary>
public sealed class ScreenMetricsState
{
    public int ScreenWidth, UsableHeight, TopInset;
    public Vector2 UiCenter;
    public string PrivacyUrl = "";
}
