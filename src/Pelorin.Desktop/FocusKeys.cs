using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin.Desktop;

/// <summary>
/// The keys that move the UI focus over the top window: arrows to the nearest button that way, Tab and Shift+Tab
/// through the reading order, Enter on the focused button once the player navigated. The focus follows the top
/// window, starting on its main button. The pad's D-pad and A come in as arrows and Enter; its shoulders cycle (where
/// the window does not keep them for itself).
/// </summary>
static class FocusKeys
{
    public static void FollowTop(WindowBase? top)
    {
        if (FocusManager.Current is not { } focus) return;
        if (top is { UsesFocus: true } && top.IsOpen()) focus.SetScope(top.Root, top.MainButton(), top.BackButton());
        else focus.SetScope(null);
    }

    /// <summary>Presses the focused button when the ring shows; false leaves Enter to the window's main button.</summary>
    public static bool PressFocused(WindowBase window)
    {
        if (!window.UsesFocus || FocusManager.Current is not { RingVisible: true } focus) return false;
        return focus.Press();
    }

    public static void Navigate(InputState input, WindowBase window)
    {
        if (!window.UsesFocus || FocusManager.Current is not { } focus) return;
        var keys = input.KeysPressed;
        for (int i = 0; i < keys.Count; i++)
        {
            switch (keys[i])
            {
                case KeyCode.Up: focus.Move(FocusDirection.Up); break;
                case KeyCode.Down: focus.Move(FocusDirection.Down); break;
                case KeyCode.Left: focus.Move(FocusDirection.Left); break;
                case KeyCode.Right: focus.Move(FocusDirection.Right); break;
                case KeyCode.Tab:
                    focus.Cycle(input.IsKeyDown(KeyCode.LeftShift) || input.IsKeyDown(KeyCode.RightShift));
                    break;
            }
        }
        // On a pad the shoulders step through the reading order as Tab does, unless the window keeps them.
        if (window.TakesShoulders) return;
        var pad = input.PadPressed;
        for (int i = 0; i < pad.Count; i++)
        {
            if (pad[i] == GamepadButton.RightShoulder) focus.Cycle(backwards: false);
            else if (pad[i] == GamepadButton.LeftShoulder) focus.Cycle(backwards: true);
        }
    }
}
