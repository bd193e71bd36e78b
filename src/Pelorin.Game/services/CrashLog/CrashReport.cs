using System.Runtime.InteropServices;
using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// The texts of a crash report: a device header, then the exception or error with its stack trace. The header
/// names no person: the device name is always <see cref="NeutralDeviceName"/> (a desktop's host name often is the
/// owner's name), and the user's home folder is written "~" wherever it appears.
/// </summary>
public static class CrashReport
{
    /// <summary>Sent instead of the machine's host name.</summary>
    public const string NeutralDeviceName = "desktop";

    const string HeaderPattern = "deviceName: {0}\ndeviceModel: {1}\noperatingSystem:{2}\ngraphicsDeviceName: {3}\n";

    /// <summary>Errors of the phone's graphics layer that say nothing about the game.</summary>
    static readonly string[] IgnoredErrors = ["EGL_BAD_ALLOC", "EGL_BAD_NATIVE_WINDOW"];

    /// <summary>The device header for this machine.</summary>
    public static string Header(string graphicsDeviceName) => Format(HeaderPattern, NeutralDeviceName,
        RuntimeInformation.OSArchitecture + " desktop", RuntimeInformation.OSDescription, graphicsDeviceName);

    /// <summary>The report for one log entry, or null for entries that are not sent (warnings, logs, the graphics errors).</summary>
    public static string? Build(LogKind kind, string header, string text, string trace)
    {
        switch (kind)
        {
            case LogKind.Exception:
                return Format("device: {0}\nException: {1}\nstack trace: {2}", header, text, trace);
            case LogKind.Error:
                for (int i = 0; i < IgnoredErrors.Length; i++)
                    if (text.Contains(IgnoredErrors[i], StringComparison.Ordinal)) return null;
                return Format("{0}\n Error:{1}\nstack trace: {2}", header, text, trace);
            default:
                return null;
        }
    }

    /// <summary><paramref name="text"/> with every occurrence of <paramref name="home"/> written "~".</summary>
    public static string Scrub(string text, string? home)
    {
        if (string.IsNullOrEmpty(home) || home.Length < 2) return text;
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return text.Replace(home.TrimEnd('/', '\\'), "~", comparison);
    }

    static string Format(string pattern, params object[] values) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, values);
}
