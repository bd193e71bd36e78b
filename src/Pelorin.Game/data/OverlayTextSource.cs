using Pelorin.Sdk;

namespace Pelorin;

/// <summary>The SDK screens' words from the game's locale files, in the player's current language.</summary>
public sealed class OverlayTextSource : IOverlayTextSource
{
    public string? Text(string key) => Localization.Find(key);

    public string CountKey(string key, long count) => Localization.PluralKey(key, count);

    public bool RightToLeft => LanguageManager.IsRightToLeft();
}
