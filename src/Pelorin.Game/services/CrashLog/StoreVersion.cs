using System.Globalization;
using System.Text.RegularExpressions;

namespace Pelorin;

/// <summary>
/// Reads the newest released version from the store's app-details page: the page's data blocks
/// <c>AF_initDataCallback(...)</c>, the first that mentions "包含廣告" (contains ads), and in it the version written
/// as <c>[[["1.5"]],</c>.
/// </summary>
public static partial class StoreVersion
{
    // The page is outside input: a pattern that runs longer than a second gives up (no version).
    [GeneratedRegex(@"AF_initDataCallback\((.*?)\)", RegexOptions.None, 1000)]
    private static partial Regex DataBlock();

    [GeneratedRegex(@"\[\[\[""\d{1,}\.\d{1,}""\]\],", RegexOptions.None, 1000)]
    private static partial Regex VersionMark();

    /// <summary>The version the page lists, or null when it lists none the two patterns find.</summary>
    public static float? Parse(string page)
    {
        if (string.IsNullOrEmpty(page)) return null;
        try
        {
            foreach (Match block in DataBlock().Matches(page))
            {
                if (!block.Value.Contains("包含廣告", StringComparison.Ordinal)) continue;
                var mark = VersionMark().Match(block.Groups[1].Value);
                if (!mark.Success) continue;
                var text = mark.Value.Replace('[', ' ').Replace(']', ' ').Replace('"', ' ').Replace(',', ' ').Trim();
                if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float version)) return version;
            }
        }
        catch (RegexMatchTimeoutException) { }
        return null;
    }

    /// <summary>The app's version text as a number; 0 when it is not one.</summary>
    public static float ParseAppVersion(string? text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : 0f;
}
