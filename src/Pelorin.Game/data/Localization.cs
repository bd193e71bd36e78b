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

    /// <summary>The session's <see cref="GameSession.LocaleResources"/>: the running host's loader when not set.</summary>
    public static ResourceLoader? Resources
    {
        get => GameSession.Current.LocaleResources;
        set => GameSession.Current.LocaleResources = value;
    }

    public static string CodeOf(string languageName) => CodeByName.TryGetValue(languageName, out var c) ? c : "en";

    /// <summary>The text of <paramref name="key"/> in the current language, or null (logged) when it has none.</summary>
    public static string? Get(string key)
    {
        var text = Find(key);
        if (text == null) Log.Error("没查到：" + key);
        return text;
    }

    /// <summary>The text of <paramref name="key"/> in the current language, or null, unlogged: for callers with a
    /// fallback of their own.</summary>
    public static string? Find(string key)
    {
        var session = GameSession.Current;
        var current = LanguageManager.CurrentLanguage();
        if (current != session.LoadedLocale) Load(session, current);
        return session.LocaleTexts.TryGetValue(key, out var text) ? text : null;
    }

    /// <summary>
    /// The key of the form that <paramref name="count"/> takes in the current language: "key#one", "key#few"... when
    /// the language's file has that form, else the key itself (its "other" form).
    /// </summary>
    public static string PluralKey(string key, long count)
    {
        var session = GameSession.Current;
        var current = LanguageManager.CurrentLanguage();
        if (current != session.LoadedLocale) Load(session, current);
        if (!session.LocaleForms.TryGetValue(key, out var forms)) return key;
        return forms.TryGetValue(PluralRules.Category(CodeOf(current), count), out var form) ? form : key;
    }

    /// <summary>
    /// The key of the form a count text takes for its values (the toolkit's formatted texts ask here): the count is
    /// the first whole-number value, an integer or a text of digits. A key without forms is its own form.
    /// </summary>
    public static string PluralForm(string key, object?[] args)
    {
        var session = GameSession.Current;
        if (LanguageManager.CurrentLanguage() != session.LoadedLocale) Load(session, LanguageManager.CurrentLanguage());
        if (!session.LocaleForms.ContainsKey(key)) return key;
        foreach (var arg in args)
            if (WholeNumber(arg) is { } count) return PluralKey(key, count);
        return key;
    }

    static long? WholeNumber(object? value) => value switch
    {
        int i => i,
        long l => l,
        short s => s,
        byte b => b,
        uint u => u,
        string text when IsDigits(text) => long.Parse(text, System.Globalization.CultureInfo.InvariantCulture),
        _ => null,
    };

    static bool IsDigits(string text)
    {
        if (text.Length is 0 or > 18) return false;
        foreach (var c in text)
            if (!char.IsAsciiDigit(c)) return false;
        return true;
    }

    /// <summary>The language whose file stands in when the current language's file is missing or unreadable.</summary>
    public const string FallbackLanguage = "English";

    static void Load(GameSession session, string language)
    {
        session.LoadedLocale = language;
        session.LocaleTexts.Clear();
        var loader = session.LocaleResources ?? EngineHost.Current?.Resources;
        if (loader == null) return;
        string path = PathOf(language);
        var source = loader.LoadText(path);
        if (source == null && language != FallbackLanguage)
        {
            // One line for the whole file, not one per label: the English texts stand in, so no label goes blank.
            Log.Error($"locale file {path} is missing or unreadable; showing the {FallbackLanguage} texts");
            source = loader.LoadText(PathOf(FallbackLanguage));
        }
        if (source != null) Parse(source, session.LocaleTexts);
        session.LocaleForms.Clear();
        foreach (var key in session.LocaleTexts.Keys)
        {
            int mark = key.LastIndexOf('#');
            if (mark <= 0 || !PluralRules.IsCategory(key[(mark + 1)..])) continue;
            var baseKey = key[..mark];
            if (!session.LocaleForms.TryGetValue(baseKey, out var forms))
                session.LocaleForms[baseKey] = forms = new Dictionary<string, string>(StringComparer.Ordinal);
            forms[key[(mark + 1)..]] = key;
        }
    }

    static string PathOf(string language) => "cfg/locales/" + CodeOf(language);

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
}
