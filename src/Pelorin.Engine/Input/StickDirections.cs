using System.Numerics;

namespace Pelorin.Engine.Input;

/// <summary>
/// Turns the left stick into D-pad presses: past the dead zone the stronger axis presses its arrow, held it repeats
/// after a pause, and back inside the zone (or turned another way) it lets go.
/// </summary>
sealed class StickDirections
{
    /// <summary>Tilt (0..1) below which the stick counts as centred; worn sticks rest well above zero.</summary>
    public const float DeadZone = 0.5f;

    /// <summary>Seconds before a held tilt presses again, then between presses.</summary>
    public const double FirstRepeat = 0.45, Repeat = 0.15;

    GamepadButton _held;
    double _nextPress;

    public void Reset() => _held = GamepadButton.None;

    /// <summary>The arrow to let go of and the arrow to press this frame (either may be none).</summary>
    public (GamepadButton Release, GamepadButton Press) Update(Vector2 stick, double now)
    {
        var dir = Direction(stick);
        if (dir != _held)
        {
            var released = _held;
            _held = dir;
            _nextPress = now + FirstRepeat;
            return (released, dir);
        }
        if (dir != GamepadButton.None && now >= _nextPress)
        {
            _nextPress = now + Repeat;
            // A repeat is a fresh press of the same arrow: up, then down again.
            return (dir, dir);
        }
        return (GamepadButton.None, GamepadButton.None);
    }

    public static GamepadButton Direction(Vector2 stick)
    {
        if (stick.Length() < DeadZone) return GamepadButton.None;
        return MathF.Abs(stick.X) >= MathF.Abs(stick.Y)
            ? (stick.X > 0 ? GamepadButton.DpadRight : GamepadButton.DpadLeft)
            : (stick.Y > 0 ? GamepadButton.DpadDown : GamepadButton.DpadUp);
    }
}
