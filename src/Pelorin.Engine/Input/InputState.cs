using System.Numerics;

namespace Pelorin.Engine.Input;

/// <summary>
/// This frame's input: the mouse as the single touch, keys pressed this frame, and typed characters. The backend
/// fills it at the start of every frame; tests feed the headless backend the same way a player would.
/// </summary>
public sealed class InputState
{
    /// <summary>Characters typed in one frame beyond this are dropped (a paste goes through the clipboard).</summary>
    public const int MaxTypedPerFrame = 64;

    readonly List<KeyCode> _pressed = new();
    readonly HashSet<KeyCode> _held = new();
    readonly char[] _typed = new char[MaxTypedPerFrame];
    int _typedCount;

    /// <summary>The text typed this frame (UTF-16, as the keyboard layout made it), empty on most frames.</summary>
    public ReadOnlySpan<char> Typed => _typed.AsSpan(0, _typedCount);

    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public float Wheel { get; private set; }

    /// <summary>Whether several touches are tracked at once; the mouse is a single touch either way.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Keys that went down this frame, in order.</summary>
    public IReadOnlyList<KeyCode> KeysPressed => _pressed;

    public bool IsKeyDown(KeyCode key) => _held.Contains(key);

    public bool WasPressed(KeyCode key)
    {
        for (int i = 0; i < _pressed.Count; i++) if (_pressed[i] == key) return true;
        return false;
    }

    public bool Control => IsKeyDown(KeyCode.LeftControl) || IsKeyDown(KeyCode.RightControl);

    readonly List<object> _pointerClaims = new();

    /// <summary>
    /// True while an overlay above the UI (a full-screen ad card, say) owns the pointer: the UI then ignores it.
    /// </summary>
    public bool PointerClaimed => _pointerClaims.Count > 0;

    /// <summary>Claims (or gives back) the pointer for <paramref name="owner"/>; claims by several owners nest.</summary>
    public void SetPointerClaim(object owner, bool claimed)
    {
        int at = _pointerClaims.IndexOf(owner);
        if (claimed && at < 0) _pointerClaims.Add(owner);
        else if (!claimed && at >= 0) _pointerClaims.RemoveAt(at);
    }

    /// <summary>True when anything moved or was pressed this frame (idle timers reset on it).</summary>
    public bool AnyActivity { get; private set; }

    /// <summary>Real time of the last activity, in the host's real-time seconds.</summary>
    public double LastActivityTime { get; private set; }

    readonly List<GamepadButton> _padPressed = new();
    readonly HashSet<GamepadButton> _padHeld = new();
    readonly StickDirections _stick = new();

    /// <summary>Whether a gamepad is plugged in (it may come and go while the game runs).</summary>
    public bool GamepadConnected { get; private set; }

    /// <summary>The left stick, each axis -1..1 (down is positive), before the dead zone.</summary>
    public Vector2 LeftStick { get; private set; }

    /// <summary>Pad buttons that went down this frame, in order (the stick counts as the D-pad).</summary>
    public IReadOnlyList<GamepadButton> PadPressed => _padPressed;

    public bool IsPadDown(GamepadButton button) => _padHeld.Contains(button);

    public bool WasPressed(GamepadButton button)
    {
        for (int i = 0; i < _padPressed.Count; i++) if (_padPressed[i] == button) return true;
        return false;
    }

    /// <summary>
    /// The pad this frame: plugged in or not, and the left stick, whose tilt past the dead zone presses the D-pad's
    /// arrow that way (again and again while held). Unplugging releases everything held.
    /// </summary>
    internal void SetGamepad(bool connected, Vector2 stick, double now)
    {
        if (!connected && GamepadConnected)
        {
            foreach (var b in GamepadKeys.All) if (_padHeld.Contains(b)) PadUp(b);
            _stick.Reset();
        }
        GamepadConnected = connected;
        LeftStick = connected ? stick : Vector2.Zero;
        var (release, press) = _stick.Update(LeftStick, now);
        if (release != GamepadButton.None) PadUp(release);
        if (press != GamepadButton.None) PadDown(press, now);
    }

    internal void PadDown(GamepadButton button, double now)
    {
        _padPressed.Add(button);
        _padHeld.Add(button);
        if (GamepadKeys.KeyOf(button) is var key and not KeyCode.None) KeyDown(key, now);
        MarkActivity(now);
    }

    internal void PadUp(GamepadButton button)
    {
        _padHeld.Remove(button);
        if (GamepadKeys.KeyOf(button) is var key and not KeyCode.None) KeyUp(key);
    }

    internal void BeginFrame()
    {
        _pressed.Clear();
        _padPressed.Clear();
        _typedCount = 0;
        PointerPressed = false;
        PointerReleased = false;
        Wheel = 0;
        AnyActivity = false;
    }

    readonly Queue<(Vector2 Position, bool Down)> _queuedPointer = new();

    /// <summary>
    /// True once a program drives the pointer (<see cref="QueuePointer"/>): from then on the device's pointer is
    /// ignored, so a stray mouse cannot interfere with the driven run.
    /// </summary>
    public bool PointerDriven { get; private set; }

    /// <summary>Pointer states queued and not yet applied.</summary>
    public int QueuedPointerCount => _queuedPointer.Count;

    /// <summary>Queues a pointer state (window pixels) for a coming frame; one state applies per frame, like a device's.</summary>
    public void QueuePointer(Vector2 position, bool down)
    {
        PointerDriven = true;
        _queuedPointer.Enqueue((position, down));
    }

    /// <summary>Applies the next queued pointer state, after the backend read the devices.</summary>
    internal void ApplyQueuedPointer(double now)
    {
        if (_queuedPointer.Count == 0) return;
        var (position, down) = _queuedPointer.Dequeue();
        ApplyPointer(position, down, now);
    }

    readonly Queue<(KeyCode Key, bool Down)> _queuedKeys = new();

    readonly Queue<(GamepadButton Button, bool Down)> _queuedPad = new();

    /// <summary>Key and pad events queued by a program (the autoplay's keyboard or pad) and not yet applied.</summary>
    public int QueuedKeyCount => _queuedKeys.Count + _queuedPad.Count;

    /// <summary>Queues a pad button press for coming frames, down on one and up on the next, as <see cref="QueueKey"/> does.</summary>
    public void QueueGamepad(GamepadButton button)
    {
        _queuedPad.Enqueue((button, true));
        _queuedPad.Enqueue((button, false));
    }

    /// <summary>
    /// Queues a key press for coming frames: down on one frame, up on the next, as a device's would. It joins what the
    /// devices report, so the game cannot tell it from a real key.
    /// </summary>
    public void QueueKey(KeyCode key)
    {
        _queuedKeys.Enqueue((key, true));
        _queuedKeys.Enqueue((key, false));
    }

    /// <summary>Applies the next queued key event, after the backend read the devices.</summary>
    internal void ApplyQueuedKey(double now)
    {
        if (_queuedPad.Count > 0)
        {
            var (button, pressed) = _queuedPad.Dequeue();
            if (pressed) PadDown(button, now);
            else PadUp(button);
        }
        if (_queuedKeys.Count == 0) return;
        var (key, down) = _queuedKeys.Dequeue();
        if (down) KeyDown(key, now);
        else KeyUp(key);
    }

    internal void SetPointer(Vector2 position, bool down, double now)
    {
        if (!PointerDriven) ApplyPointer(position, down, now);
    }

    void ApplyPointer(Vector2 position, bool down, double now)
    {
        if (position != PointerPosition || down != PointerDown) MarkActivity(now);
        if (down && !PointerDown) PointerPressed = true;
        if (!down && PointerDown) PointerReleased = true;
        PointerPosition = position;
        PointerDown = down;
    }

    internal void AddWheel(float delta, double now)
    {
        if (delta == 0) return;
        Wheel += delta;
        MarkActivity(now);
    }

    internal void KeyDown(KeyCode key, double now)
    {
        _pressed.Add(key);
        _held.Add(key);
        MarkActivity(now);
    }

    internal void KeyUp(KeyCode key) => _held.Remove(key);

    /// <summary>One typed character (a Unicode code point); controls are left to the key events.</summary>
    internal void CharTyped(int codePoint, double now)
    {
        if (codePoint < 0x20 || codePoint == 0x7F || !System.Text.Rune.IsValid(codePoint)) return;
        var rune = new System.Text.Rune(codePoint);
        if (_typedCount + rune.Utf16SequenceLength > _typed.Length) return;
        _typedCount += rune.EncodeToUtf16(_typed.AsSpan(_typedCount));
        MarkActivity(now);
    }

    void MarkActivity(double now)
    {
        AnyActivity = true;
        LastActivityTime = now;
    }
}
