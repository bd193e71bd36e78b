namespace Pelorin.UI;

/// <summary>How the design resolution is fitted to the screen.</summary>
public enum ScreenMatchMode { MatchWidthOrHeight, MatchWidth, MatchHeight }

/// <summary>
/// Toolkit-wide settings: the design resolution, the content scale factor derived from the screen, and the
/// default font. The content scale factor converts design units to screen pixels.
/// </summary>
public static class UIConfig
{
    public static int DesignWidth { get; private set; } = 720;
    public static int DesignHeight { get; private set; } = 1280;
    public static ScreenMatchMode MatchMode { get; private set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>Screen pixels per design unit; 1 until a screen size is known.</summary>
    public static float ContentScaleFactor { get; private set; } = 1f;

    public static string DefaultFont { get; set; } = "";

    public static void SetContentScaleFactor(int designWidth, int designHeight, ScreenMatchMode mode)
    {
        DesignWidth = designWidth;
        DesignHeight = designHeight;
        MatchMode = mode;
    }

    /// <summary>Recomputes the scale factor for a screen of the given pixel size.</summary>
    public static void ApplyScreenSize(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return;
        float sx = screenWidth / (float)DesignWidth, sy = screenHeight / (float)DesignHeight;
        ContentScaleFactor = MatchMode switch
        {
            ScreenMatchMode.MatchWidth => sx,
            ScreenMatchMode.MatchHeight => sy,
            _ => MathF.Min(sx, sy),
        };
    }

    /// <summary>Back to the defaults (tests that boot the game more than once per process).</summary>
    public static void Reset()
    {
        DesignWidth = 720;
        DesignHeight = 1280;
        MatchMode = ScreenMatchMode.MatchWidthOrHeight;
        ContentScaleFactor = 1f;
        DefaultFont = "";
    }
}
