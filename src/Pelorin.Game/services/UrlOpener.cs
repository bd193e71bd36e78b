using Pelorin.Engine;

namespace Pelorin;

/// <summary>The desktop families whose URL handlers differ.</summary>
public enum DesktopOs { Linux, MacOS, Windows }

/// <summary>
/// Opens web and mail addresses in the desktop's browser or mail client. Only http, https and mailto addresses
/// pass; anything else (file:, javascript:, ftp:, relative text) is refused with an error, so game data can never
/// make the desktop open a local file or run a script.
/// </summary>
public sealed class UrlOpener
{
    readonly IProcessLauncher _launcher;
    readonly DesktopOs _os;

    public UrlOpener(IProcessLauncher launcher, DesktopOs os)
    {
        _launcher = launcher;
        _os = os;
    }

    public static DesktopOs CurrentOs =>
        OperatingSystem.IsWindows() ? DesktopOs.Windows : OperatingSystem.IsMacOS() ? DesktopOs.MacOS : DesktopOs.Linux;

    /// <summary>Opens <paramref name="address"/>; false when it is refused or the handler cannot start.</summary>
    public bool Open(string? address)
    {
        var safe = Normalize(address);
        if (safe == null)
        {
            Log.Error("refused to open an address that is not http, https or mailto: " + address);
            return false;
        }
        var (program, arguments) = CommandFor(_os, safe);
        return _launcher.Launch(program, arguments);
    }

    /// <summary>The address in the form handed to the handler, or null when its scheme is not allowed.</summary>
    public static string? Normalize(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        address = address.Trim();
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme == Uri.UriSchemeMailto) return address.IndexOfAny(ControlChars) < 0 ? address : null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host)) return null;
        // The escaped form: spaces and quotes become %20 and %22, so the handler sees one clean address.
        return uri.AbsoluteUri;
    }

    static readonly char[] ControlChars = ['\r', '\n', '\t', '\0'];

    /// <summary>The program and argument list that open <paramref name="address"/> on <paramref name="os"/>.</summary>
    public static (string Program, string[] Arguments) CommandFor(DesktopOs os, string address) => os switch
    {
        DesktopOs.Windows => ("rundll32", ["url.dll,FileProtocolHandler", address]),
        DesktopOs.MacOS => ("open", [address]),
        _ => ("xdg-open", [address]),
    };

    /// <summary>A mailto: address with the subject and body escaped; line breaks in the body become CRLF.</summary>
    public static string MailTo(string address, string subject, string body)
    {
        string to = Uri.EscapeDataString(address.Trim()).Replace("%40", "@", StringComparison.Ordinal);
        string text = body.Replace("\r\n", "\n", StringComparison.Ordinal).Replace("\n", "\r\n", StringComparison.Ordinal);
        return "mailto:" + to + "?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(text);
    }
}
