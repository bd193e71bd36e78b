namespace Pelorin.UI.Core;

/// <summary>
/// An object that takes typed text while it has the keyboard focus (<see cref="GRoot.KeyboardFocus"/>): the root
/// hands it each frame's typed characters, and a press anywhere outside it ends the entry.
/// </summary>
public interface ITextEntry
{
    /// <summary>True while it has the focus and is on screen: then the keys are its, not the windows'.</summary>
    bool TakesKeys { get; }

    /// <summary>Text typed this frame.</summary>
    void Type(ReadOnlySpan<char> text);

    /// <summary>The player pressed somewhere else: the entry ends as if confirmed.</summary>
    void LoseFocus();
}
