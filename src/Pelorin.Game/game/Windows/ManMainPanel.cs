using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// A scene component that delivers a background tap on a mouse-down over its own collider, as the game window's
/// background does, but without resetting the HUD's idle time. The puzzle scene as built taps through the game
/// window's background instead, so it carries none of these and no tap is delivered twice.
/// </summary>
public sealed class ManMainPanel : Component
{
    protected override void Update()
    {
        var input = Host.Input;
        if (!input.PointerPressed || input.PointerClaimed) return;
        var cam = Camera.main;
        if (cam == null) return;
        if (!Physics.Raycast(cam.ScreenPointToRay(input.PointerPosition), out var hit) || hit.GameObject != GameObject) return;
        var wnd = ManEventListen.Instance?._ManGameWnd;
        if (wnd != null && WindowManager.Instance?.TopWindow() == wnd) MsgBus.SendVec3(MessageId.ManTouch, hit.Point);
    }
}

/// <summary>A scene component that only logs a mouse-down over its collider (a check that taps reach the scene).</summary>
public sealed class TestClick : Component
{
    protected override void Update()
    {
        var input = Host.Input;
        if (!input.PointerPressed) return;
        var cam = Camera.main;
        if (cam == null) return;
        if (Physics.Raycast(cam.ScreenPointToRay(input.PointerPosition), out var hit) && hit.GameObject == GameObject)
            Log.Info("MouseDown");
    }
}
