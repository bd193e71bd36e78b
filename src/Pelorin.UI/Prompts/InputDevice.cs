namespace Pelorin.UI.Prompts;

/// <summary>What the player last played with; the prompts on screen follow it.</summary>
public enum InputDevice
{
    /// <summary>The mouse or a touch: no prompts, the buttons speak for themselves.</summary>
    Pointer,
    Keyboard,
    Gamepad,
}
