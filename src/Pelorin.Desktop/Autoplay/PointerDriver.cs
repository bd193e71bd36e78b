using System.Numerics;
using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin.Desktop.Autoplay;

/// <summary>
/// Presses and releases the host's pointer at window pixels, one state per frame, as a player's mouse would; UI
/// objects are clicked at their centre only when a touch there would really reach them (nothing on top).
/// </summary>
sealed class PointerDriver(EngineHost host) : PlayerHands
{
    public override bool Busy => host.Input.QueuedPointerCount > 0;

    public int Clicks { get; private set; }

    public void Click(Vector2 window)
    {
        host.Input.QueuePointer(window, false);
        host.Input.QueuePointer(window, true);
        host.Input.QueuePointer(window, false);
        Clicks++;
    }

    /// <summary>Clicks <paramref name="target"/> when it is on screen and uncovered; false otherwise (nothing queued).</summary>
    public override bool Click(GObject? target)
    {
        var root = GRoot.Of(host);
        if (target == null || root == null || !Reachable(root, target, out var at)) return false;
        Click(at);
        return true;
    }

    public override void CloseAd(System.Drawing.RectangleF r) => Click(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));

    /// <summary>Clicks a point of the pit's floor that reaches the scene (not a button) and picks that very pit.</summary>
    public override PitPick PickPit(ManGameWnd game, int index)
    {
        if (!game.TryTapPoint(index, out var window)) return PitPick.Unreachable;
        Click(window);
        return PitPick.Done;
    }

    public override bool PressTool(ManGameWnd game, string button) => Click(game.Root?.GetChild(button));

    /// <summary>Whether a touch at the object's centre would land on it, and where that is in window pixels.</summary>
    public static bool Reachable(GRoot root, GObject target, out Vector2 window)
    {
        window = default;
        if (target.IsDisposed || !target.OnStage || !target.Visible) return false;
        window = root.ScreenPositionOf(target);
        return IsSelfOrAncestor(target, root.HitTestWindow(window));
    }

    public static bool IsSelfOrAncestor(GObject ancestor, GObject? o)
    {
        for (; o != null; o = o.Parent)
            if (ReferenceEquals(o, ancestor)) return true;
        return false;
    }
}
