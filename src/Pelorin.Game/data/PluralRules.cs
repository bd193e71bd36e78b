namespace Pelorin;

/// <summary>
/// Which plural form a count takes in a language (the usual cardinal categories for whole numbers): "one", "two",
/// "few", "many", "zero" or "other". A locale file gives a form as an extra key, the source key followed by "#" and
/// the category; the source key itself holds the "other" form.
/// </summary>
public static class PluralRules
{
    public const string Other = "other";

    static readonly string[] Categories = ["zero", "one", "two", "few", "many", Other];

    /// <summary>Whether <paramref name="name"/> names a plural category (the suffix of a form's key).</summary>
    public static bool IsCategory(string name) => Array.IndexOf(Categories, name) >= 0;

    /// <summary>The category of <paramref name="n"/> in the language with file code <paramref name="code"/>.</summary>
    public static string Category(string code, long n)
    {
        long a = Math.Abs(n), mod10 = a % 10, mod100 = a % 100;
        switch (code)
        {
            case "en": case "de": case "es":
                return a == 1 ? "one" : Other;
            case "fr": case "pt":
                return a <= 1 ? "one" : Other;
            case "ru":
                if (mod10 == 1 && mod100 != 11) return "one";
                if (mod10 is >= 2 and <= 4 && mod100 is < 12 or > 14) return "few";
                return "many";
            case "ar":
                if (a == 0) return "zero";
                if (a == 1) return "one";
                if (a == 2) return "two";
                if (mod100 is >= 3 and <= 10) return "few";
                if (mod100 >= 11) return "many";
                return Other;
            default:
                // Chinese, Japanese, Korean, Indonesian and Vietnamese do not inflect for number.
                return Other;
        }
    }
}
