using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.UI.Prompts;

/// <summary>
/// Follows the device the player last used, frame by frame: a pad button (or the stick pushed past its dead zone), a
/// key of the keyboard itself (not one the pad stands in for), or the pointer pressed, scrolled or moved by at least a
/// pixel. A frame where several devices act keeps the current one if it is among them, else the pad comes before the
/// keys and the keys before the pointer. A pad pulled out while it was the last device leaves the pointer, so no
/// prompt names a pad that is not there.
/// </summary>
public sealed class LastDevice
{
    Vector2 _pointerAt;
    bool _pointerSeen, _padWasConnected;

    public InputDevice Device { get; private set; } = InputDevice.Pointer;

    /// <summary>Raised once when the device changes, with the new one.</summary>
    public event Action<InputDevice>? Changed;

    /// <summary>Reads this frame's input; the device it says was used (the current one when nothing was).</summary>
    public InputDevice Observe(InputState input)
    {
        bool pad = input.PadPressed.Count > 0;
        bool keys = input.Typed.Length > 0 || KeyOfItsOwn(input);
        bool pointer = input.PointerPressed || input.PointerReleased || input.Wheel != 0
            || (_pointerSeen && input.PointerPosition != _pointerAt);
        // The first reading only says where the pointer rests.
        _pointerAt = input.PointerPosition;
        _pointerSeen = true;
        bool unplugged = _padWasConnected && !input.GamepadConnected;
        _padWasConnected = input.GamepadConnected;

        var next = Device;
        if (!Used(next, pad, keys, pointer))
        {
            if (pad) next = InputDevice.Gamepad;
            else if (keys) next = InputDevice.Keyboard;
            else if (pointer) next = InputDevice.Pointer;
            else if (unplugged && next == InputDevice.Gamepad) next = InputDevice.Pointer;
        }
        Set(next);
        return next;
    }

    /// <summary>
    /// Takes the next pointer reading as where it rests, not as a move: after the window changed size or went full
    /// screen the pointer's place in it changes though the mouse never moved.
    /// </summary>
    public void ForgetPointer() => _pointerSeen = false;

    /// <summary>Sets the device (a test, or a program that knows better); raises <see cref="Changed"/> when it differs.</summary>
    public void Set(InputDevice device)
    {
        if (device == Device) return;
        Device = device;
        Changed?.Invoke(device);
    }

    static bool Used(InputDevice device, bool pad, bool keys, bool pointer) => device switch
    {
        InputDevice.Gamepad => pad,
        InputDevice.Keyboard => keys,
        _ => pointer,
    };

    /// <summary>A key pressed this frame that no pad button pressed with it stands for (the D-pad comes as arrows).</summary>
    static bool KeyOfItsOwn(InputState input)
    {
        var keys = input.KeysPressed;
        var pad = input.PadPressed;
        for (int i = 0; i < keys.Count; i++)
        {
            bool fromPad = false;
            for (int j = 0; j < pad.Count && !fromPad; j++) fromPad = GamepadKeys.KeyOf(pad[j]) == keys[i];
            if (!fromPad) return true;
        }
        return false;
    }
}
