using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// Adds the shared UI package "UI/UtilsPkg" (occlusion, floating text, tap effect, guide finger, tips) before any
/// window opens, and plugs the game's text lookup and plural forms into the toolkit's localized-text setters.
/// </summary>
public sealed class UtilsPackageLoader : IModule
{
    public const string PackagePath = "UI/UtilsPkg";
    public const string PackageName = "UtilsPkg";

    static readonly Func<string, string> Translator = Translate;
    static readonly Func<string, object?[], string?> PluralForm = Localization.PluralForm;

    public void InitMgr()
    {
        UILocalization.Translate = Translator;
        UILocalization.PluralForm = PluralForm;
        UIPackage.AddPackage(PackagePath);
    }

    /// <summary>The current language's text of a key; an empty key is empty, a key without a text shows as itself.</summary>
    public static string Translate(string key) => key.Length == 0 ? "" : Localization.Get(key) ?? key;
}
