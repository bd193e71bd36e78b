using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// The editor without the pointer. The arrows (the pad's D-pad) move the focus over the palette, the pits and the
/// buttons as in any window, and Enter (A) presses what it is on: a swatch chooses its colour, a pit takes a person of
/// it on top. While a pit has the focus the ring frames the place the next person goes (or, with the eraser, the one
/// that leaves). As in a level, 1–9 and 0 tap pits in order; Backspace or Delete (X) takes the focused pit's top
/// person off; Z or Ctrl+Z undo, Y or Ctrl+Y redo, and on a pad the left shoulder undoes (as in a level) and the right
/// one redoes.
/// </summary>
public sealed partial class EditorWnd
{
    long _keysReadFrame = -1;
    bool _cursorShown;

    public override bool TakesShoulders => true;

    /// <summary>This frame's presses, read once however often the tick runs in the frame.</summary>
    void ReadKeys()
    {
        if (FrameKeys(ref _keysReadFrame) is not { } input || !IsInputFree()) return;
        var keys = input.KeysPressed;
        for (int i = 0; i < keys.Count; i++) OnKey(keys[i]);
        var pad = input.PadPressed;
        for (int i = 0; i < pad.Count; i++)
        {
            var key = pad[i] switch
            {
                GamepadButton.LeftShoulder => KeyCode.Z,
                GamepadButton.RightShoulder => KeyCode.Y,
                GamepadButton.FaceLeft => KeyCode.Backspace,
                _ => KeyCode.None,
            };
            if (key != KeyCode.None) OnKey(key);
        }
    }

    /// <summary>One key press; false when the key means nothing here (the arrows and Enter are the focus's).</summary>
    public bool OnKey(KeyCode key)
    {
        switch (key)
        {
            case >= KeyCode.D1 and <= KeyCode.D9:
                return TapPitKey(key - KeyCode.D1);
            case KeyCode.D0:
                return TapPitKey(9);
            case KeyCode.Z:
                _onUndo();
                return true;
            case KeyCode.Y:
                _onRedo();
                return true;
            case KeyCode.Backspace:
            case KeyCode.Delete:
                if (FocusedPit is not (>= 0 and var pit)) return false;
                Changed(_draft.TakeTop(pit));
                return true;
            default:
                return false;
        }
    }

    bool TapPitKey(int pit)
    {
        if (pit >= _draft.PitCount) return false;
        TapPit(pit);
        return true;
    }

    /// <summary>The pit whose item has the focus, or -1.</summary>
    public int FocusedPit => FocusManager.Current?.Focused is { Data: int pit } item && _pits != null && ReferenceEquals(item.Parent, _pits) ? pit : -1;

    /// <summary>The swatch (colour, 0 the eraser) whose item has the focus, or -1.</summary>
    public int FocusedSwatch => FocusManager.Current?.Focused is { Data: int colour } item && _palette != null && ReferenceEquals(item.Parent, _palette) ? colour : -1;

    /// <summary>The place of the focused pit that Enter acts on: the next free one, or the top person's with the eraser.</summary>
    public int CursorSlot
    {
        get
        {
            int pit = FocusedPit;
            if (pit < 0) return -1;
            int count = _draft.Pit(pit).Count;
            return Colour == 0 ? Math.Max(0, count - 1) : Math.Min(count, Solver.PitCode.Capacity - 1);
        }
    }

    /// <summary>While the ring shows on a pit, it frames the place Enter acts on rather than the whole pit.</summary>
    void ShowSlotCursor()
    {
        if (FocusManager.Current is not { } focus) return;
        int slot = CursorSlot;
        if (slot < 0 || !focus.RingVisible || !IsTopWindow() || focus.Focused is not GComponent item || item.GetChild(SlotNames[slot]) is not { } place)
        {
            HideSlotCursor();
            return;
        }
        focus.Cursor = focus.WindowRect(place);
        _cursorShown = true;
    }

    void HideSlotCursor()
    {
        if (!_cursorShown) return;
        _cursorShown = false;
        if (FocusManager.Current is { } focus) focus.Cursor = null;
    }
}
