using System.Globalization;
using Pelorin.Engine;

namespace Pelorin.UI.Widgets;

/// <summary>
/// Where labels get their translations: the game plugs its localization in through <see cref="Translate"/>
/// (key in, text out). Until then a key shows as itself.
/// A translator that throws or answers null falls back to the key.
/// </summary>
public static class UILocalization
{
    static readonly Func<string, string> Identity = static key => key;

    public static Func<string, string> Translate { get; set; } = Identity;

    /// <summary>
    /// The key of the form a count text takes for its values (a language's "one", "few"... form), plugged in by the
    /// game with its plural rules; unset, or answering null, a key is its own form.
    /// </summary>
    public static Func<string, object?[], string?>? PluralForm { get; set; }

    public static string Lookup(string key)
    {
        try { return Translate(key ?? "") ?? key ?? ""; }
        catch (Exception ex)
        {
            Log.Exception($"translating '{key}'", ex);
            return key ?? "";
        }
    }

    /// <summary>The translation of <paramref name="key"/> (in the form its values take) with {0}, {1}... filled; a
    /// bad pattern shows unfilled.</summary>
    public static string Format(string key, object?[] args)
    {
        if (args == null || args.Length == 0) return Lookup(key);
        var pattern = Lookup(FormOf(key, args));
        try { return string.Format(CultureInfo.InvariantCulture, pattern, args); }
        catch (FormatException)
        {
            Log.Error($"UI: text '{pattern}' does not fit {args.Length} values");
            return pattern;
        }
    }

    static string FormOf(string key, object?[] args)
    {
        var plural = PluralForm;
        if (plural == null || key == null) return key ?? "";
        try { return plural(key, args) ?? key; }
        catch (Exception ex)
        {
            Log.Exception($"plural form of '{key}'", ex);
            return key;
        }
    }

    public static void Reset()
    {
        Translate = Identity;
        PluralForm = null;
    }
}
