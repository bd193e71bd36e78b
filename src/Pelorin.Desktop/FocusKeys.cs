using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin.Desktop;

/// <summary>
/// The keys that move the UI focus over the top window: arrows to the nearest button that way, Tab and Shift+Tab
/// through the reading order, Enter on the focused button once the player navigated. The focus follows the top
/// window, starting on its main button.
/// </summary>
static class FocusKeys
{
    public static void FollowTop(WindowBase? top)
    {
        if (GRoot.Instance is not { } root) return;
        if (top is { UsesFocus: true } && top.IsOpen()) root.Focus.SetScope(top.Root, top.MainButton());
        else root.Focus.SetScope(null);
    }

    /// <summary>Presses the focused button when the ring shows; false leaves Enter to the window's main button.</summary>
    public static bool PressFocused(WindowBase window)
    {
        if (!window.UsesFocus || GRoot.Instance is not { Focus: { RingVisible: true } focus }) return false;
        return focus.Press();
    }

    public static void Navigate(InputState input, WindowBase window)
    {
        if (!window.UsesFocus || GRoot.Instance is not { } root) return;
        var keys = input.KeysPressed;
        for (int i = 0; i < keys.Count; i++)
        {
            switch (keys[i])
            {
                case KeyCode.Up: root.Focus.Move(FocusDirection.Up); break;
                case KeyCode.Down: root.Focus.Move(FocusDirection.Down); break;
                case KeyCode.Left: root.Focus.Move(FocusDirection.Left); break;
                case KeyCode.Right: root.Focus.Move(FocusDirection.Right); break;
                case KeyCode.Tab:
                    root.Focus.Cycle(input.IsKeyDown(KeyCode.LeftShift) || input.IsKeyDown(KeyCode.RightShift));
                    break;
            }
        }
    }
}
