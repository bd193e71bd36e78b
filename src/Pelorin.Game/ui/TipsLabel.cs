using System.Numerics;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// A tip area of a window: a component with a "title" text field and a "show" transition that flashes the tip.
/// A "plate" behind the title (the game's tip plate) is fitted to each text, so a short message reads on its own
/// dark card rather than over the labels and people below it. <see cref="Global"/> is a shared tip on top of the
/// UI root, for code that has no window of its own.
/// </summary>
public sealed class TipsLabel
{
    /// <summary>Design units of plate on each side of the text, and around it top and bottom.</summary>
    public const float PlatePadX = 28f, PlatePadY = 12f;

    public TipsLabel(GComponent component)
    {
        Component = component;
        Show = component.GetTransition("show");
        Title = component.GetChild("title") as GTextField;
        Plate = component.GetChild("plate");
        if (Plate is GGraph g) _designPlate = (g.Color, g.LineColor, g.LineSize);
    }

    /// <summary>The plate under high contrast: opaque near black with a wide yellow edge.</summary>
    public static readonly (Color4 Fill, Color4 Line, float Size) ContrastPlate =
        (new Color4(12, 12, 20), new Color4(255, 214, 58), 4f);

    readonly (Color4 Fill, Color4 Line, float Size) _designPlate;

    public GComponent Component { get; }
    public Transition? Show { get; }
    public GTextField? Title { get; }
    public GObject? Plate { get; }

    /// <summary>The plate hugs the text as drawn (shrunk to the title's width when it is longer).</summary>
    void FitPlate()
    {
        if (Plate == null || Title == null) return;
        if (Plate is GGraph g)
        {
            var look = AccessibilityOptions.HighContrast ? ContrastPlate : _designPlate;
            (g.Color, g.LineColor, g.LineSize) = look;
        }
        float shown = MathF.Min(Title.TextSize.X, Title.Width);
        bool empty = Title.Text.Length == 0;
        float w = empty ? 0 : MathF.Min(Component.Width, shown + 2 * PlatePadX);
        float h = MathF.Min(Component.Height, MathF.Min(Title.TextSize.Y, Title.Height) + 2 * PlatePadY);
        Plate.SetSize(w, h);
        Plate.SetXY(Title.X + (Title.Width - w) / 2f, Title.Y + (Title.Height - h) / 2f);
    }

    /// <summary>
    /// The shared tip ("TipsLabel" of "UtilsPkg") placed a little above the usable screen's centre, made on first
    /// use and again after a new UI root; none when the package is missing.
    /// </summary>
    public static TipsLabel? Global
    {
        get
        {
            var root = GRoot.Instance;
            if (root == null) return null;
            if (GameSession.Current.GlobalTip is { Component.IsDisposed: false } g && g.Component.Parent == root)
            {
                root.BringToFront(g.Component);
                return g;
            }
            if (UIPackage.CreateObject(UtilsPackageLoader.PackageName, "TipsLabel") is not GComponent com) return null;
            com.Touchable = false;
            com.SortingOrder = 1000;
            com.SetPivot(0.5f, 0.5f, asAnchor: true);
            var c = ScreenMetrics.UiCenter;
            if (c == Vector2.Zero) c = new Vector2(root.Width / 2f, root.Height / 2f);
            com.SetXY(c.X, c.Y - 160f);
            root.AddChild(com);
            GameSession.Current.GlobalTip = new TipsLabel(com);
            return GameSession.Current.GlobalTip;
        }
    }

    /// <summary>Sets the title to the localized text of <paramref name="key"/> and plays "show".</summary>
    public void ShowTip(string key)
    {
        Title?.SetLocalizedText(key);
        FitPlate();
        Show?.Play();
    }

    /// <summary>
    /// An empty key empties the title and stops "show" at once. Otherwise the localized text (formatted with
    /// <paramref name="args"/> when given) is shown: kept at full alpha when <paramref name="keep"/>, else flashed by "show".
    /// </summary>
    public void SetTip(string? key, bool keep = false, params object?[]? args)
    {
        if (string.IsNullOrEmpty(key))
        {
            if (Title != null) Title.Text = "";
            Show?.Stop(setToEnd: false);
            if (Plate != null) Plate.Alpha = 0f;
            return;
        }
        if (Title != null)
        {
            if (args is { Length: > 0 }) Title.SetLocalizedFormat(key, args);
            else Title.SetLocalizedText(key);
        }
        FitPlate();
        if (keep)
        {
            Show?.Stop(setToEnd: false);
            if (Title != null) Title.Alpha = 1f;
            if (Plate != null) { Plate.Alpha = 1f; Plate.SetScale(1f, 1f); }
        }
        else Show?.Play();
    }
}
