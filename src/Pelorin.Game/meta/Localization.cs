using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// Looks texts up by key (the Chinese source text) in the current language's file "cfg/locales/&lt;code&gt;".
/// The file of a language is read on the first lookup after the language changed.
/// </summary>
public static class Localization
{
    /// <summary>Language name to file code.</summary>
    static readonly Dictionary<string, string> CodeByName = new(StringComparer.Ordinal)
    {
        ["English"] = "en", ["ChineseSimplified"] = "zh-CHS", ["ChineseTraditional"] = "zh-TW", ["Russian"] = "ru",
        ["French"] = "fr", ["Spanish"] = "es", ["Japanese"] = "ja", ["Arabic"] = "ar", ["Korean"] = "ko",
        ["Portuguese"] = "pt", ["German"] = "de", ["Indonesian"] = "id", ["Vietnamese"] = "vi",
    };

    static readonly Dictionary<string, string> Texts = new(StringComparer.Ordinal);
    static string _loaded = "";

    /// <summary>Where locale files come from; the running host's loader when not set (tests set their own).</summary>
    public static ResourceLoader? Resources { get; set; }

    public static string CodeOf(string languageName) => CodeByName.TryGetValue(languageName, out var c) ? c : "en";

    /// <summary>The text of <paramref name="key"/> in the current language, or null (logged) when it has none.</summary>
    public static string? Get(string key)
    {
        var current = LanguageManager.CurrentLanguage();
        if (current != _loaded) Load(current);
        if (Texts.TryGetValue(key, out var text)) return text;
        Log.Error("没查到：" + key);
        return null;
    }

    static void Load(string language)
    {
        _loaded = language;
        Texts.Clear();
        var source = (Resources ?? EngineHost.Current?.Resources)?.LoadText("cfg/locales/" + CodeOf(language));
        if (source != null) Parse(source, Texts);
    }

    /// <summary>
    /// Reads "key=text" lines: the key is trimmed, the text runs to a second "=" or the line's end, unchanged.
    /// Lines without "=" are ignored.
    /// </summary>
    public static void Parse(string source, Dictionary<string, string> into)
    {
        foreach (var line in source.Split('\r', '\n'))
        {
            int eq = line.IndexOf('=');
            if (eq < 0) continue;
            int second = line.IndexOf('=', eq + 1);
            var text = second < 0 ? line[(eq + 1)..] : line[(eq + 1)..second];
            into[line[..eq].Trim()] = text;
        }
    }

    internal static void ResetStatics()
    {
        Texts.Clear();
        _loaded = "";
        Resources = null;
    }
}
