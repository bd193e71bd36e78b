using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// The player's language: the stored choice, else the device language when it is one of the thirteen, else
/// English. A choice is stored under "lge" and announced with <c>ChangeLge</c>.
/// </summary>
public sealed class LanguageManager
{
    public const string StoreKey = "lge";

    /// <summary>The thirteen language names, in index order.</summary>
    public static readonly string[] Names =
    [
        "English", "ChineseSimplified", "ChineseTraditional", "Russian", "French", "Spanish", "Japanese",
        "Arabic", "Korean", "Portuguese", "German", "Indonesian", "Vietnamese",
    ];

    /// <summary>
    /// How each language names itself, by index, as its speakers write it in a language list (only shown; the
    /// stored "lge" value is the name in <see cref="Names"/>).
    /// </summary>
    public static readonly string[] DisplayNames =
    [
        "English", "简体中文", "繁體中文", "Русский", "Français", "Español", "日本語",
        "العربية", "한국어", "Português", "Deutsch", "Bahasa Indonesia", "Tiếng Việt",
    ];

    static readonly Dictionary<string, int> IndexByName = BuildIndex();
    string _current = "";

    public static LanguageManager instance => GameSession.Current.Language ??= new LanguageManager();

    static Dictionary<string, int> BuildIndex()
    {
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < Names.Length; i++) map[Names[i]] = i;
        return map;
    }

    public static bool IsSupported(string? name) => name != null && IndexByName.ContainsKey(name);

    public static string CurrentLanguage()
    {
        var self = instance;
        if (self._current.Length > 0) return self._current;
        var stored = PreferenceStore.GetString(StoreKey);
        if (!string.IsNullOrEmpty(stored)) self._current = stored;
        else
        {
            var device = SystemInfo.SystemLanguage;
            self._current = IsSupported(device) ? device : "English";
        }
        UIConfig.RightToLeft = ReadsRightToLeft(self._current);
        return self._current;
    }

    public static void SetLanguage(string name)
    {
        instance._current = name;
        UIConfig.RightToLeft = ReadsRightToLeft(name);
        PreferenceStore.SetString(StoreKey, name);
        MsgBus.SendNil(MessageId.ChangeLge);
    }

    /// <summary>Whether the current language reads from right to left: the UI toolkit then mirrors every layout.</summary>
    public static bool IsRightToLeft() => ReadsRightToLeft(CurrentLanguage());

    static bool ReadsRightToLeft(string name) => name == "Arabic";

    public static int CurrentIndex() => IndexByName.TryGetValue(CurrentLanguage(), out var i) ? i : 0;

    public static string CurrentDisplayName() => DisplayNames[CurrentIndex()];
}
