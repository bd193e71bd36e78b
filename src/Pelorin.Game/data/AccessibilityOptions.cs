using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// The player's accessibility choices, kept in the preference store: reduced motion (no shake, confetti, bounces or
/// flying coins; counters simply count up), high-contrast pits and plates, and the text size (100, 125 or 150 % of
/// the design size, pushed to the UI toolkit as <see cref="UIConfig.TextScale"/>; reduced motion also steadies
/// its overshooting eases, <see cref="UIConfig.SteadyEases"/>).
/// </summary>
public static class AccessibilityOptions
{
    public const string ReducedMotionKey = "Pelorin.ReducedMotion";
    public const string HighContrastKey = "Pelorin.HighContrast";
    public const string TextSizeKey = "Pelorin.TextSize";

    /// <summary>The text sizes the settings row steps through, in per cent of the design size.</summary>
    public static ReadOnlySpan<int> TextSizes => [100, 125, 150];

    public static bool ReducedMotion => PreferenceStore.GetInt(ReducedMotionKey, 0) != 0;

    public static void SetReducedMotion(bool on)
    {
        PreferenceStore.SetInt(ReducedMotionKey, on ? 1 : 0);
        Apply();
    }

    public static bool HighContrast => PreferenceStore.GetInt(HighContrastKey, 0) != 0;

    public static void SetHighContrast(bool on) => PreferenceStore.SetInt(HighContrastKey, on ? 1 : 0);

    /// <summary>The stored text size; a value that is not one of <see cref="TextSizes"/> reads as 100.</summary>
    public static int TextSizePercent
    {
        get
        {
            int stored = PreferenceStore.GetInt(TextSizeKey, 100);
            return TextSizes.Contains(stored) ? stored : 100;
        }
    }

    /// <summary>Stores <paramref name="percent"/> (one of <see cref="TextSizes"/>) and applies it to every label.</summary>
    public static void SetTextSizePercent(int percent)
    {
        if (!TextSizes.Contains(percent)) percent = 100;
        PreferenceStore.SetInt(TextSizeKey, percent);
        Apply();
    }

    /// <summary>The size after the stored one, back to 100 after the largest.</summary>
    public static int NextTextSize()
    {
        var sizes = TextSizes;
        int i = sizes.IndexOf(TextSizePercent);
        return sizes[(i + 1) % sizes.Length];
    }

    /// <summary>Hands the stored text size and motion choice to the toolkit (at start-up and after a change).</summary>
    public static void Apply()
    {
        UIConfig.TextScale = TextSizePercent / 100f;
        UIConfig.SteadyEases = ReducedMotion;
    }
}
