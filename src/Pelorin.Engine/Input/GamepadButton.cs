namespace Pelorin.Engine.Input;

/// <summary>Gamepad buttons by place on the pad (values match the windowing library's button codes).</summary>
public enum GamepadButton
{
    None = 0,
    DpadUp = 1,
    DpadRight = 2,
    DpadDown = 3,
    DpadLeft = 4,
    /// <summary>The top face button (Y on most pads).</summary>
    FaceUp = 5,
    /// <summary>The right face button (B): back.</summary>
    FaceRight = 6,
    /// <summary>The bottom face button (A): press.</summary>
    FaceDown = 7,
    /// <summary>The left face button (X).</summary>
    FaceLeft = 8,
    LeftShoulder = 9,
    RightShoulder = 11,
    Back = 13,
    Start = 15,
}

/// <summary>
/// What the pad's buttons mean beyond themselves: the D-pad is the arrows, the bottom face button Enter, the right
/// one and Start are Esc (back, and pause in a level). The shoulders and the top face button keep their own meaning
/// (undo, add, hint in a level; previous and next focus elsewhere), read as pad buttons.
/// </summary>
public static class GamepadKeys
{
    public static KeyCode KeyOf(GamepadButton button) => button switch
    {
        GamepadButton.DpadUp => KeyCode.Up,
        GamepadButton.DpadDown => KeyCode.Down,
        GamepadButton.DpadLeft => KeyCode.Left,
        GamepadButton.DpadRight => KeyCode.Right,
        GamepadButton.FaceDown => KeyCode.Enter,
        GamepadButton.FaceRight or GamepadButton.Start => KeyCode.Escape,
        _ => KeyCode.None,
    };

    static readonly GamepadButton[] Buttons =
    [
        GamepadButton.DpadUp, GamepadButton.DpadRight, GamepadButton.DpadDown, GamepadButton.DpadLeft,
        GamepadButton.FaceUp, GamepadButton.FaceRight, GamepadButton.FaceDown, GamepadButton.FaceLeft,
        GamepadButton.LeftShoulder, GamepadButton.RightShoulder, GamepadButton.Back, GamepadButton.Start,
    ];

    /// <summary>The buttons a backend reads, each frame (one array for the whole run).</summary>
    public static ReadOnlySpan<GamepadButton> All => Buttons;
}
