namespace Pelorin.Sdk.Core;

/// <summary>
/// The game's texts as the SDK screens read them, handed to <see cref="DesktopSdk.Install"/> at boot. Keys are the
/// game's source texts, so the SDK screens share the game's locale files.
/// </summary>
public interface IOverlayTextSource
{
    /// <summary>The text of <paramref name="key"/> in the player's language, or null when that language has none.</summary>
    string? Text(string key);

    /// <summary>The key of the form <paramref name="count"/> takes in the player's language ("key#one"...), or
    /// <paramref name="key"/> itself.</summary>
    string CountKey(string key, long count);

    /// <summary>Whether the player's language reads from right to left.</summary>
    bool RightToLeft { get; }
}
