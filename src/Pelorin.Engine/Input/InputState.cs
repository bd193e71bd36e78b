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

    internal void BeginFrame()
    {
        _pressed.Clear();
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

    /// <summary>Key events queued by a program (the autoplay's keyboard) and not yet applied.</summary>
    public int QueuedKeyCount => _queuedKeys.Count;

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
