namespace Pelorin.UI;

/// <summary>How the design resolution is fitted to the screen.</summary>
public enum ScreenMatchMode { MatchWidthOrHeight, MatchWidth, MatchHeight }

/// <summary>
/// Where the UI sits in the window: pixels per design unit, the pillarbox offset, and the root's size in design
/// units (720 wide; taller than 1280 on screens taller than 9:16).
/// </summary>
public readonly record struct UIViewport(float Scale, float OffsetX, float OffsetY, float RootWidth, float RootHeight)
{
    public float PixelWidth => RootWidth * Scale;
    public float PixelHeight => RootHeight * Scale;
    public bool Pillarboxed => OffsetX > 0.5f;
}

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

    /// <summary>
    /// Layouts read from right to left (the game sets it from the player's language): the root mirrors every
    /// position across its width, while pictures and texts keep their own orientation and texts start at the
    /// right of their boxes. Code keeps working in the layout's own coordinates.
    /// </summary>
    public static bool RightToLeft { get; set; }

    static float _textScale = 1f;

    /// <summary>
    /// Every label's font size is its design size times this (the player's text size, 1 to 1.5). Labels that
    /// shrink to fit their boxes wrap onto more lines before they shrink below their design size; a change
    /// lays every label out again when it is next drawn (<see cref="TextScaleVersion"/>).
    /// </summary>
    public static float TextScale
    {
        get => _textScale;
        set
        {
            value = Math.Clamp(value, 1f, 2f);
            if (value == _textScale) return;
            _textScale = value;
            TextScaleVersion++;
        }
    }

    /// <summary>Reduced motion: every tween and transition that would overshoot or bounce runs its plain curve
    /// instead (<see cref="Ease.Steady"/>).</summary>
    public static bool SteadyEases { get; set; }

    /// <summary>Counts changes of <see cref="TextScale"/>, so a label sees a change without a walk of the tree.</summary>
    public static int TextScaleVersion { get; private set; }

    public static void SetContentScaleFactor(int designWidth, int designHeight, ScreenMatchMode mode)
    {
        DesignWidth = designWidth;
        DesignHeight = designHeight;
        MatchMode = mode;
    }

    /// <summary>The viewport of the last <see cref="ApplyScreenSize"/>.</summary>
    public static UIViewport Viewport { get; private set; } = new(1f, 0, 0, 720, 1280);

    /// <summary>Recomputes the scale factor and viewport for a screen of the given pixel size.</summary>
    public static void ApplyScreenSize(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return;
        Viewport = ComputeViewport(screenWidth, screenHeight, DesignWidth, DesignHeight, MatchMode);
        ContentScaleFactor = Viewport.Scale;
    }

    /// <summary>
    /// Fits the design into a screen. A portrait screen wider than the design's aspect gets the design's width centred
    /// (pillarbox); a taller one keeps the width and gives the layout more height; a landscape one is used whole.
    /// </summary>
    public static UIViewport ComputeViewport(int screenWidth, int screenHeight, int designWidth, int designHeight, ScreenMatchMode mode)
    {
        float sx = screenWidth / (float)designWidth, sy = screenHeight / (float)designHeight;
        float scale = mode switch
        {
            ScreenMatchMode.MatchWidth => sx,
            ScreenMatchMode.MatchHeight => sy,
            _ => MathF.Min(sx, sy),
        };
        // A landscape screen gets a root as wide as itself: the puzzle and the HUD spread out, and the windows
        // centre themselves at the design's width (WindowBase). A portrait screen wider than the design's aspect
        // keeps the portrait column between calm sides.
        bool landscape = screenWidth > screenHeight;
        float rootWidth = landscape ? screenWidth / scale : MathF.Min(designWidth, screenWidth / scale);
        float rootHeight = screenHeight / scale;
        float offsetX = MathF.Max(0f, (screenWidth - rootWidth * scale) / 2f);
        return new UIViewport(scale, MathF.Round(offsetX), 0f, rootWidth, rootHeight);
    }

    /// <summary>Back to the defaults (tests that boot the game more than once per process).</summary>
    public static void Reset()
    {
        DesignWidth = 720;
        DesignHeight = 1280;
        MatchMode = ScreenMatchMode.MatchWidthOrHeight;
        ContentScaleFactor = 1f;
        Viewport = new UIViewport(1f, 0, 0, 720, 1280);
        DefaultFont = "";
        RightToLeft = false;
        TextScale = 1f;
        SteadyEases = false;
    }
}
