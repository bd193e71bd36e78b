namespace Pelorin.Server.Logs;

/// <summary>
/// Reads the game's report texts: "device: &lt;header&gt;\nException: &lt;text&gt;\nstack trace: &lt;trace&gt;" for an
/// exception and "&lt;header&gt;\n Error:&lt;text&gt;\nstack trace: &lt;trace&gt;" for an error. The group's message is the
/// exception's or error's text; a report of another shape is grouped by its first line.
/// </summary>
public static class CrashReportText
{
    public const int MaxMessageChars = 1000;

    static readonly string[] Marks = ["\nException: ", "\n Error:"];
    const string TraceMark = "\nstack trace: ";

    public static string MessageOf(string report)
    {
        foreach (var mark in Marks)
        {
            int start = report.IndexOf(mark, StringComparison.Ordinal);
            if (start < 0) continue;
            start += mark.Length;
            int end = report.IndexOf(TraceMark, start, StringComparison.Ordinal);
            var text = (end < 0 ? report[start..] : report[start..end]).Trim();
            return Cap((mark.Contains("Exception", StringComparison.Ordinal) ? "Exception: " : "Error: ") + text);
        }
        int line = report.IndexOf('\n');
        return Cap((line < 0 ? report : report[..line]).Trim());
    }

    /// <summary>The version after the last "/" of the app name ("Pelorin/1.4" → "1.4"); "?" when there is none.</summary>
    public static string VersionOf(string? apkName)
    {
        if (string.IsNullOrWhiteSpace(apkName)) return "?";
        int slash = apkName.LastIndexOf('/');
        var version = (slash < 0 ? apkName : apkName[(slash + 1)..]).Trim();
        return version.Length == 0 ? "?" : version.Length > 32 ? version[..32] : version;
    }

    static string Cap(string text) => text.Length <= MaxMessageChars ? text : text[..MaxMessageChars];
}
