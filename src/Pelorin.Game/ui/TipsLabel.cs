using System.Numerics;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// A tip area of a window: a component with a "title" text field and a "show" transition that flashes the tip.
/// <see cref="Global"/> is a shared tip on top of the UI root, for code that has no window of its own.
/// </summary>
public sealed class TipsLabel
{
    public TipsLabel(GComponent component)
    {
        Component = component;
        Show = component.GetTransition("show");
        Title = component.GetChild("title") as GTextField;
    }

    public GComponent Component { get; }
    public Transition? Show { get; }
    public GTextField? Title { get; }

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
            return;
        }
        if (Title != null)
        {
            if (args is { Length: > 0 }) Title.SetLocalizedFormat(key, args);
            else Title.SetLocalizedText(key);
        }
        if (keep)
        {
            Show?.Stop(setToEnd: false);
            if (Title != null) Title.Alpha = 1f;
        }
        else Show?.Play();
    }
}
