using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin.Desktop;

/// <summary>
/// Keys of the desktop program itself: F11 toggles full screen; Esc is the phone's back key for the top window
/// (it closes a pop-up, and on the bare main menu asks whether to quit); Enter presses the top window's main
/// button. A key acts on the window that was on top when the frame began, so the game window's own Esc (pause)
/// is never followed by closing the pause window it just opened.
/// </summary>
public sealed class DesktopKeys
{
    readonly EngineHost _host;
    WindowBase? _seen;

    DesktopKeys(EngineHost host) => _host = host;

    public static DesktopKeys Install(EngineHost host)
    {
        var keys = new DesktopKeys(host);
        host.FrameUpdated += keys.OnFrame;
        return keys;
    }

    void OnFrame()
    {
        var input = _host.Input;
        if (input.WasPressed(KeyCode.F11)) _host.Backend.ToggleFullscreen();
        var top = TopWindow();
        var seen = _seen;
        _seen = top;
        FocusKeys.FollowTop(top);
        if ((input.KeysPressed.Count == 0 && input.PadPressed.Count == 0) || seen == null || !ReferenceEquals(seen, top)) return;
        // An ad card owns the keys while it shows; a window that blocks its input is mid-animation.
        var root = GRoot.Of(_host);
        if (input.PointerClaimed || !seen.IsOpen() || !seen.IsInputFree() || !(root?.Touchable ?? false)) return;
        // A text entry with the keyboard takes Esc and Enter itself.
        if (root.TextEntryActive) return;
        if (input.WasPressed(KeyCode.Escape)) seen.OnBackKey();
        else if (input.WasPressed(KeyCode.Enter) || input.WasPressed(KeyCode.KeypadEnter))
        {
            // Once the player navigated, Enter presses the focused button; before that the window's main one.
            if (FocusKeys.PressFocused(seen)) return;
            if (seen.MainButton() is { IsDisposed: false } button) root.Click(button);
        }
        else FocusKeys.Navigate(input, seen);
    }

    static WindowBase? TopWindow()
    {
        var windows = WindowManager.Instance?.Windows;
        return windows is { Count: > 0 } ? windows[^1] as WindowBase : null;
    }
}

/// <summary>
/// The start level of a fresh data folder (<c>--level N</c>); a folder with a saved level keeps it. The first-level
/// tutorial would force its touches onto another level's pits, so a later start counts it as shown.
/// </summary>
static class StartLevel
{
    public static void Apply(EngineHost host, int? level)
    {
        if (level is not int n) return;
        if (host.Preferences.HasKey(GameParams._CurLvKey))
        {
            Log.Warning($"--level {n} ignored: this data folder already has a saved level");
            return;
        }
        host.Preferences.SetInt(GameParams._CurLvKey, n);
        if (n > 1) host.Preferences.SetInt(ManGuide.Key, 1);
    }
}
