using System.Globalization;
using Pelorin.Engine;

namespace Pelorin.UI;

/// <summary>
/// Where labels get their translations: the game plugs its localization in through <see cref="Translate"/>
/// (key in, text out). Until then a key shows as itself.
/// A translator that throws or answers null falls back to the key.
/// </summary>
public static class UILocalization
{
    static readonly Func<string, string> Identity = static key => key;

    public static Func<string, string> Translate { get; set; } = Identity;

    public static string Lookup(string key)
    {
        try { return Translate(key ?? "") ?? key ?? ""; }
        catch (Exception ex)
        {
            Log.Exception($"translating '{key}'", ex);
            return key ?? "";
        }
    }

    /// <summary>The translation of <paramref name="key"/> with {0}, {1}... filled; a bad pattern shows unfilled.</summary>
    public static string Format(string key, object?[] args)
    {
        var pattern = Lookup(key);
        if (args == null || args.Length == 0) return pattern;
        try { return string.Format(CultureInfo.InvariantCulture, pattern, args); }
        catch (FormatException)
        {
            Log.Error($"UI: text '{pattern}' does not fit {args.Length} values");
            return pattern;
        }
    }

    public static void Reset() => Translate = Identity;
}
