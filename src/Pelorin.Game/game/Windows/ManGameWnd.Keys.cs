using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// Desktop keys while the game window is on top: 1–9 and 0 tap pits in pit order (through the same touch message as a
/// tap), Ctrl+Z or Backspace undo, R restart, A or + add a pit, H hint, Esc pause — each as its button does, and
/// only while its button shows: the tutorial hides the tools, and an undo under it would leave its marks on a board
/// it no longer describes.
/// </summary>
public sealed partial class ManGameWnd
{
    long _keysReadFrame = -1;

    /// <summary>
    /// This frame's key presses, read once however often the tick runs in the frame: the presses stay in the input
    /// for the whole frame, so a second tick would act on them again.
    /// </summary>
    void ReadKeys()
    {
        var host = EngineHost.Current;
        if (host == null || host.Clock.FrameCount == _keysReadFrame) return;
        _keysReadFrame = host.Clock.FrameCount;
        var input = host.Input;
        if (input.KeysPressed.Count == 0 || input.PointerClaimed) return;
        if (!IsTopWindow() || !(GRoot.Instance?.Touchable ?? true) || (GRoot.Instance?.TextEntryActive ?? false)) return;
        var keys = input.KeysPressed;
        for (int i = 0; i < keys.Count; i++) OnKey(keys[i], input.Control);
    }

    bool IsTopWindow()
    {
        var windows = WindowManager.Instance?.Windows;
        return windows is { Count: > 0 } && ReferenceEquals(windows[^1], this);
    }

    /// <summary>One key press; false when the key means nothing here.</summary>
    public bool OnKey(KeyCode key, bool control)
    {
        var panel = _OtherPanel;
        switch (key)
        {
            case >= KeyCode.D1 and <= KeyCode.D9:
                return TapPit(key - KeyCode.D1);
            case KeyCode.D0:
                return TapPit(9);
            case KeyCode.Z when control:
            case KeyCode.Backspace:
                if (!Shows(panel?._BackBtn)) return false;
                panel!.OnBackClick();
                return true;
            case KeyCode.R:
                if (!Shows(panel?._RestartBtn)) return false;
                panel!.OnRestartClick();
                return true;
            case KeyCode.A:
            case KeyCode.Equal:
            case KeyCode.KeypadAdd:
                if (!Shows(panel?._AddBtn)) return false;
                panel!.OnAddClick();
                return true;
            case KeyCode.H when panel?._HintBtn is { Visible: true }:
                _EventListen.Hints?.RequestHint();
                return true;
            case KeyCode.Escape:
                if (!Shows(panel?._PauseBtn)) return false;
                panel!.OnPauseClick();
                return true;
            default:
                return false;
        }
    }

    static bool Shows(GObject? button) => button is { Visible: true };

    /// <summary>A touch on the middle of pit <paramref name="index"/>, sent as a tap there would be.</summary>
    public bool TapPit(int index)
    {
        if (Pit(index) is not { } pit) return false;
        var p = pit._Pos;
        MsgBus.SendVec3(MessageId.ManTouch, new System.Numerics.Vector3(p.X, p.Y, p.Z - SceneLayout.PickDepthOffset));
        _OtherPanel?.SetStopTouch();
        return true;
    }
}
