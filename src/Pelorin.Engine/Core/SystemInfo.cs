using System.Globalization;

namespace Pelorin.Engine.Core;

/// <summary>Facts about the device the game runs on.</summary>
public static class SystemInfo
{
    /// <summary>A language name forced for this run (the desktop's --lang), or null.</summary>
    public static string? LanguageOverride { get; set; }

    /// <summary>
    /// The platform's name of the device language ("English", "Japanese", "ChineseSimplified", "Chinese" for a
    /// Chinese setting with no script or region, "Unknown"...), from LANGUAGE/LC_ALL/LC_MESSAGES/LANG or the UI culture.
    /// </summary>
    public static string SystemLanguage => LanguageOverride ?? LanguageName(DeviceLocale());

    /// <summary>The device locale as an IETF-like tag ("ja-JP", "zh-Hant-TW"), or "" when unknown.</summary>
    public static string DeviceLocale()
    {
        foreach (var name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            // LANGUAGE may list several ("fr:en"); the first counts. Drop encoding and modifier.
            var first = value.Split(':')[0];
            int cut = first.IndexOfAny(['.', '@']);
            if (cut >= 0) first = first[..cut];
            if (first is "C" or "POSIX" or "") continue;
            return first.Replace('_', '-');
        }
        return CultureInfo.CurrentUICulture.Name;
    }

    /// <summary>Maps a locale tag to the platform's language name.</summary>
    public static string LanguageName(string locale)
    {
        int cut = locale.IndexOfAny(['.', '@']);
        if (cut >= 0) locale = locale[..cut];
        if (string.IsNullOrEmpty(locale)) return "Unknown";
        var parts = locale.Split('-', '_');
        var lang = parts[0].ToLowerInvariant();
        if (lang == "zh")
        {
            for (int i = 1; i < parts.Length; i++)
            {
                var p = parts[i].ToLowerInvariant();
                if (p is "hans" or "cn" or "sg") return "ChineseSimplified";
                if (p is "hant" or "tw" or "hk" or "mo") return "ChineseTraditional";
            }
            return "Chinese";
        }
        return lang switch
        {
            "en" => "English", "ru" => "Russian", "fr" => "French", "es" => "Spanish", "ja" => "Japanese",
            "ar" => "Arabic", "ko" => "Korean", "pt" => "Portuguese", "de" => "German", "id" or "in" => "Indonesian",
            "vi" => "Vietnamese", "it" => "Italian", "nl" => "Dutch", "pl" => "Polish", "tr" => "Turkish",
            "th" => "Thai", "uk" => "Ukrainian", "sv" => "Swedish", "cs" => "Czech", "el" => "Greek",
            "he" => "Hebrew", "hu" => "Hungarian", "fi" => "Finnish", "da" => "Danish", "nb" or "no" => "Norwegian",
            "ro" => "Romanian", "bg" => "Bulgarian", "ca" => "Catalan", "eu" => "Basque", "is" => "Icelandic",
            _ => "Unknown",
        };
    }
}
