using System.Numerics;
using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin.Tests.Harness;

/// <summary>
/// Clicks as a player's mouse does: a press and a release at window pixels, injected into the headless backend's
/// input (or the host's pointer queue in a real window) and run through two frames, so the host's pointer claims
/// (ad cards), the UI's hit-testing, the window manager's top-window guard and the scene's ray cast all see the touch.
/// </summary>
public static class PlayerPointer
{
    /// <summary>Frames a click takes: the press, then the release (the click).</summary>
    public const int ClickFrames = 2;

    static EngineHost Host => EngineHost.Current ?? throw new InvalidOperationException("no running host");

    /// <summary>Presses and releases at <paramref name="window"/> (window pixels) and runs the two frames.</summary>
    public static void ClickAt(Vector2 window)
    {
        var host = Host;
        if (host.Backend is HeadlessBackend backend) backend.InjectClick(window);
        else
        {
            // A real window: the program drives the pointer the way the autoplay does, one state a frame.
            host.Input.QueuePointer(window, true);
            host.Input.QueuePointer(window, false);
        }
        for (int i = 0; i < ClickFrames; i++) host.RunFrame();
    }

    /// <summary>
    /// Clicks the centre of <paramref name="target"/>. False when it is gone, off stage, or something else is on top
    /// there; then whatever is on top gets the click, as it would for a player (nothing is clicked for a missing object).
    /// </summary>
    public static bool Click(GObject? target)
    {
        var root = GRoot.Instance;
        if (root == null || target == null || target.IsDisposed || !target.OnStage) return false;
        var at = root.ScreenPositionOf(target);
        // An overlay holding the pointer (an ad card) takes the touch before the UI sees it.
        bool reaches = !Host.Input.PointerClaimed && Reaches(root, target, at);
        ClickAt(at);
        return reaches;
    }

    /// <summary>Clicks the object at <paramref name="path"/> under the UI root (as <see cref="GRoot.FindByPath"/> finds it).</summary>
    public static bool Click(string path) => Click(GRoot.Instance?.FindByPath(path));

    /// <summary>Whether a touch at <paramref name="window"/> would land on <paramref name="target"/> or inside it.</summary>
    public static bool Reaches(GRoot root, GObject target, Vector2 window)
    {
        for (var o = root.HitTestWindow(window); o != null; o = o.Parent)
            if (ReferenceEquals(o, target)) return true;
        return false;
    }
}
