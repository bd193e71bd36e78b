namespace Pelorin.UI.Prompts;

/// <summary>
/// The glyphs that say what presses a button: one for the keyboard and one for the pad, as icon addresses
/// (<see cref="PromptGlyphs"/>); either may be missing when that device has no way to press it.
/// </summary>
public readonly record struct ButtonPrompt(string? Key, string? Pad)
{
    /// <summary>The glyph for <paramref name="device"/>; none for the pointer.</summary>
    public string? For(InputDevice device) => device switch
    {
        InputDevice.Keyboard => Key,
        InputDevice.Gamepad => Pad,
        _ => null,
    };

    /// <summary>A window's confirm: Enter, or the pad's bottom face button.</summary>
    public static ButtonPrompt Confirm { get; } = new(PromptGlyphs.KeyEnter, PromptGlyphs.PadA);

    /// <summary>A window's way back: Esc, or the pad's right face button.</summary>
    public static ButtonPrompt Back { get; } = new(PromptGlyphs.KeyEsc, PromptGlyphs.PadB);
}
