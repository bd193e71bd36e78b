using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// Desktop keys while the game window is on top: 1–9 and 0 tap pits in pit order (through the same touch message as a
/// tap), Ctrl+Z or Backspace undo, R restart, A or + add a pit, H hint, Esc pause — each as its button does, and
/// only while its button shows: the tutorial hides the tools, and an undo under it would leave its marks on a board
/// it no longer describes. Arrows move a pit cursor over the pits as they stand on screen and Enter picks the pit
/// under it, so a level plays without the pointer. On a gamepad the left shoulder undoes, the right one adds a pit and
/// the top face button asks for a hint.
/// </summary>
public sealed partial class ManGameWnd
{
    long _keysReadFrame = -1;
    int _pitCursor = -1;
    System.Numerics.Vector2[] _pitPoints = new System.Numerics.Vector2[16];

    /// <summary>The pit under the cursor, -1 before the arrows were used in this level.</summary>
    public int PitCursor => _pitCursor;

    /// <summary>The arrows and Tab are the pit cursor's here, not the UI focus's.</summary>
    public override bool UsesFocus => false;

    /// <summary>
    /// This frame's key presses, read once however often the tick runs in the frame: the presses stay in the input
    /// for the whole frame, so a second tick would act on them again.
    /// </summary>
    void ReadKeys()
    {
        if (FrameKeys(ref _keysReadFrame) is not { } input) return;
        var keys = input.KeysPressed;
        for (int i = 0; i < keys.Count; i++) OnKey(keys[i], input.Control);
        // The pad's D-pad and face buttons arrive as keys too; the shoulders and the top button are the tools.
        var pad = input.PadPressed;
        for (int i = 0; i < pad.Count; i++)
        {
            var key = pad[i] switch
            {
                GamepadButton.LeftShoulder => KeyCode.Backspace,
                GamepadButton.RightShoulder => KeyCode.A,
                GamepadButton.FaceUp => KeyCode.H,
                _ => KeyCode.None,
            };
            if (key != KeyCode.None) OnKey(key, false);
        }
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
            case KeyCode.Up: return MoveCursor(FocusDirection.Up);
            case KeyCode.Down: return MoveCursor(FocusDirection.Down);
            case KeyCode.Left: return MoveCursor(FocusDirection.Left);
            case KeyCode.Right: return MoveCursor(FocusDirection.Right);
            case KeyCode.Enter:
            case KeyCode.KeypadEnter:
            case KeyCode.Space:
                return _pitCursor >= 0 && TapPit(_pitCursor);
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

    /// <summary>
    /// Moves the pit cursor to the nearest pit that way on screen; the first arrow shows it on the selected pit (or the
    /// first one). Screen places make rows of any layout work, and a mirrored language needs nothing of its own: the
    /// arrows go where they point.
    /// </summary>
    public bool MoveCursor(FocusDirection direction)
    {
        var scene = _Man3DCtrl;
        var root = GRoot.Instance;
        if (scene == null || root == null || scene.Count == 0) return false;
        if (FocusManager.Current is { } focus) focus.RingVisible = true;
        int count = scene.Count;
        if ((uint)_pitCursor >= (uint)count)
        {
            int selected = _SelectPitUI == null ? -1 : scene._PitUIs.IndexOf(_SelectPitUI);
            _pitCursor = Math.Max(0, selected);
            return true;
        }
        if (_pitPoints.Length < count) _pitPoints = new System.Numerics.Vector2[count * 2];
        for (int i = 0; i < count; i++)
        {
            var p = scene[i]._Pos;
            _pitPoints[i] = WindowPointOf(root, new System.Numerics.Vector3(p.X, 0f, p.Z - SceneLayout.PickDepthOffset));
        }
        int next = SpatialPick.Best(_pitPoints.AsSpan(0, count), _pitCursor, direction);
        if (next < 0) return false;
        _pitCursor = next;
        return true;
    }

    /// <summary>Hands the cursor's place on screen to the focus ring while this window is on top.</summary>
    void ShowCursor()
    {
        if (GRoot.Instance is not { } root || FocusManager.Current is not { } focus) return;
        var scene = _Man3DCtrl;
        if (scene == null || (uint)_pitCursor >= (uint)scene.Count || !IsTopWindow())
        {
            if (scene != null && _pitCursor >= scene.Count) _pitCursor = -1;
            focus.Cursor = null;
            return;
        }
        var p = scene[_pitCursor]._Pos;
        float half = GameParams._PitDis * 0.45f, length = SceneLayout.PickDepthOffset * 2f;
        var a = WindowPointOf(root, new System.Numerics.Vector3(p.X - half, 0f, p.Z));
        var b = WindowPointOf(root, new System.Numerics.Vector3(p.X + half, 0f, p.Z - length));
        var min = System.Numerics.Vector2.Min(a, b);
        var max = System.Numerics.Vector2.Max(a, b);
        focus.Cursor = new System.Drawing.RectangleF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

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
