using System.Numerics;
using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin.Desktop.Autoplay;

/// <summary>
/// Plays with the keyboard alone: a button is reached by Tab through the window's focus order and pressed with
/// Enter, a pit by the arrows moving the level's cursor and Enter, an ad card closed with Esc, the tools with their
/// keys. Keys go in through the host's input one press at a time; each decision sends one key and looks again.
/// A button a touch would reach but the focus cannot is a failure, named with its window. On a gamepad the same
/// moves are its buttons: the right shoulder for Tab (and for adding a pit), A for Enter, B for Esc, the D-pad for
/// the arrows, Y for a hint.
/// </summary>
sealed class KeyDriver(EngineHost host, bool gamepad = false) : PlayerHands
{
    /// <summary>Steps towards one target beyond the number of places there are, before it counts as unreachable.</summary>
    const int SpareSteps = 4;

    GObject? _target;
    int _steps;
    int _pitTarget = -1, _pitSteps;

    public override bool Busy => host.Input.QueuedKeyCount > 0;

    public int KeysSent { get; private set; }

    void Send(KeyCode key)
    {
        if (gamepad) host.Input.QueueGamepad(PadButtonFor(key));
        else host.Input.QueueKey(key);
        KeysSent++;
    }

    static GamepadButton PadButtonFor(KeyCode key) => key switch
    {
        KeyCode.Tab or KeyCode.A => GamepadButton.RightShoulder,
        KeyCode.Enter => GamepadButton.FaceDown,
        KeyCode.Escape => GamepadButton.FaceRight,
        KeyCode.Up => GamepadButton.DpadUp,
        KeyCode.Down => GamepadButton.DpadDown,
        KeyCode.Left => GamepadButton.DpadLeft,
        KeyCode.Right => GamepadButton.DpadRight,
        KeyCode.H => GamepadButton.FaceUp,
        _ => throw new ArgumentOutOfRangeException(nameof(key), key, "no pad button plays this key"),
    };

    public override bool Click(GObject? target)
    {
        var root = GRoot.Of(host);
        if (target == null || root == null || target.IsDisposed || !target.OnStage) return false;
        var button = ButtonAround(target);
        if (button == null) return Unreachable(target, "it is not a button");
        if (FocusManager.Current is not { } focus) return false;
        focus.Refresh();
        if (focus.IndexOf(button) < 0)
        {
            // Not focusable while no touch would reach it either (fading in, covered): wait like the pointer does.
            return PointerDriver.Reachable(root, button, out _) && Unreachable(target, "it takes no focus");
        }
        if (!ReferenceEquals(_target, button))
        {
            _target = button;
            _steps = 0;
        }
        if (focus.RingVisible && ReferenceEquals(focus.Focused, button))
        {
            Send(KeyCode.Enter);
            _target = null;
            return true;
        }
        if (++_steps > focus.Count + SpareSteps) return Unreachable(target, $"Tab went round {focus.Count} buttons without it");
        Send(KeyCode.Tab);
        return false;
    }

    bool Unreachable(GObject target, string why)
    {
        var top = WindowManager.Instance?.Windows is { Count: > 0 } w ? w[^1] as WindowBase : null;
        Failure ??= $"the {(gamepad ? "gamepad" : "keyboard")} focus cannot reach {target.Name} in window {top?._WndName ?? "(none)"}: {why}";
        return false;
    }

    static GButton? ButtonAround(GObject o)
    {
        for (GObject? p = o; p != null; p = p.Parent) if (p is GButton b) return b;
        return null;
    }

    public override void CloseAd(System.Drawing.RectangleF closeButton) => Send(KeyCode.Escape);

    /// <summary>One arrow towards the pit on screen, or Enter once the cursor is on it.</summary>
    public override PitPick PickPit(ManGameWnd game, int index)
    {
        var root = GRoot.Of(host);
        var scene = game._Man3DCtrl;
        if (root == null || scene == null || (uint)index >= (uint)scene.Count) return PitPick.Unreachable;
        int at = game.PitCursor;
        if (index != _pitTarget)
        {
            _pitTarget = index;
            _pitSteps = 0;
        }
        if (at == index)
        {
            Send(KeyCode.Enter);
            _pitTarget = -1;
            return PitPick.Done;
        }
        if (++_pitSteps > scene.Count + SpareSteps)
        {
            Failure ??= $"the pit cursor cannot reach pit {index + 1} in window {game._WndName}";
            return PitPick.Unreachable;
        }
        if (at < 0)
        {
            // The first arrow only shows the cursor.
            Send(KeyCode.Down);
            return PitPick.Moving;
        }
        var d = PitPoint(game, root, scene, index) - PitPoint(game, root, scene, at);
        Send(MathF.Abs(d.X) >= MathF.Abs(d.Y) ? (d.X > 0 ? KeyCode.Right : KeyCode.Left) : (d.Y > 0 ? KeyCode.Down : KeyCode.Up));
        return PitPick.Moving;
    }

    static Vector2 PitPoint(ManGameWnd game, GRoot root, Man3DCtrl scene, int index)
    {
        var p = scene[index]._Pos;
        return game.WindowPointOf(root, new Vector3(p.X, 0f, p.Z - SceneLayout.PickDepthOffset));
    }

    public override bool PressTool(ManGameWnd game, string button)
    {
        if (game.Root?.GetChild(button) is not { Visible: true }) return false;
        Send(button == "_HintBtn" ? KeyCode.H : KeyCode.A);
        return true;
    }
}
