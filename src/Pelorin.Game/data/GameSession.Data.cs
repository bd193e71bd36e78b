using Pelorin.Engine;

namespace Pelorin;

/// <summary>The data part of the session: the preference caches, tables, language and texts, launch count.</summary>
public sealed partial class GameSession
{
    internal readonly PreferenceCache Prefs = new();

    /// <summary>Where table texts come from; null uses the running host's resource loader.</summary>
    public ResourceLoader? TableResources { get; set; }

    internal BottleColorManager? BottleColors;
    internal EffectManager? Effects;
    internal LevelsManager? Levels;
    internal SoundManager? Sounds;
    internal TaskManager? Tasks;

    internal LanguageManager? Language;

    /// <summary>Where the locale files come from; null uses the running host's resource loader.</summary>
    public ResourceLoader? LocaleResources { get; set; }

    internal string LoadedLocale = "";
    internal readonly Dictionary<string, string> LocaleTexts = new(StringComparer.Ordinal);
    /// <summary>The loaded language's plural forms: source key, then category, to the form's own key.</summary>
    internal readonly Dictionary<string, Dictionary<string, string>> LocaleForms = new(StringComparer.Ordinal);
}
