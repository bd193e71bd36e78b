/*
 * Checks how addresses are handed to the desktop's own handler. UrlOpener tests the scheme,
 * escapes the address and passes a program name with an argument list to its launcher;
 * RecordingLauncher only notes these, so no browser starts. The last test uses the real
 * SystemProcessLauncher, with a program that does not exist. Refusals and failed starts are
 * checked twice, by the false answer and by the logged error.
 */
using Pelorin.Engine;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Bridge;

[Collection(GameCollection.Name)]
public sealed class UrlOpenerTests
{
    /// <summary>
    /// Spaces, quotes, backticks and bars are percent-escaped and outer blanks are trimmed, while
    /// marks such as ; &amp; $ and brackets stay as they are. An escape already needed by the
    /// query, such as the second = in referrer=utm_source=a_b, is not added.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/a b?q=\"x\";rm -rf ~&y=1", "https://example.com/a%20b?q=%22x%22;rm%20-rf%20~&y=1")]
    [InlineData("http://example.com/$(reboot)`id`|cat", "http://example.com/$(reboot)%60id%60%7Ccat")]
    [InlineData("  https://store.example.org/details?id=org.x&referrer=utm_source=a_b  ", "https://store.example.org/details?id=org.x&referrer=utm_source=a_b")]
    public void An_address_reaches_the_handler_as_one_escaped_argument_never_through_a_shell(string address, string expected)
    {
        var launcher = new RecordingLauncher();
        Assert.True(new UrlOpener(launcher, DesktopOs.Linux).Open(address));

        var (program, arguments) = Assert.Single(launcher.Launches);
        Assert.Equal("xdg-open", program);
        // Comparing the whole list shows that the address was not split at its spaces into several
        // arguments.
        Assert.Equal(new[] { expected }, arguments);
    }

    /// <summary>
    /// On Windows the handler needs its own entry point as the first argument, so the address comes
    /// second there.
    /// </summary>
    [Theory]
    [InlineData(DesktopOs.Linux, "xdg-open", new[] { "https://example.com/" })]
    [InlineData(DesktopOs.MacOS, "open", new[] { "https://example.com/" })]
    [InlineData(DesktopOs.Windows, "rundll32", new[] { "url.dll,FileProtocolHandler", "https://example.com/" })]
    public void Each_desktop_gets_its_own_handler_with_the_address_as_the_last_argument(DesktopOs os, string program, string[] arguments)
    {
        var launcher = new RecordingLauncher();
        new UrlOpener(launcher, os).Open("https://example.com/");
        var launch = Assert.Single(launcher.Launches);
        Assert.Equal(program, launch.Program);
        Assert.Equal(arguments, launch.Arguments);
    }

    /// <summary>
    /// The scheme is refused in capitals too. Null, empty text, an address without a scheme and a
    /// mail address with a line break end the same way: false and a log line, with no exception.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/file")]
    [InlineData("FILE:///C:/Windows/system32/calc.exe")]
    [InlineData("example.com/no-scheme")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("mailto:a@example.com?bcc=b@example.com\r\nX: y")]
    public void Other_schemes_are_refused_with_an_error_and_launch_nothing(string? address)
    {
        using var log = new LogCapture();
        var launcher = new RecordingLauncher();

        Assert.False(new UrlOpener(launcher, DesktopOs.Linux).Open(address));

        Assert.Empty(launcher.Launches);
        Assert.Contains(log.Errors, e => e.StartsWith("refused to open", StringComparison.Ordinal));
    }

    [Fact]
    public void A_mail_address_escapes_subject_and_body_so_they_cannot_add_fields()
    {
        // Unescaped, the & in the subject would begin a bcc field of its own.
        string mail = UrlOpener.MailTo("support@example.com", "反馈 & bcc=x@y.z", "line 1\nline 2 = 50% #?&");

        // The single line feed in the body comes out as %0D%0A, a carriage return and line feed.
        Assert.Equal(
            "mailto:support@example.com?subject=%E5%8F%8D%E9%A6%88%20%26%20bcc%3Dx%40y.z"
            + "&body=line%201%0D%0Aline%202%20%3D%2050%25%20%23%3F%26",
            mail);
        // Splitting at the bare & and finding just two names proves that no field was added;
        // unescaping the body then shows that its text survived.
        var query = new Uri(mail).Query.TrimStart('?').Split('&');
        Assert.Equal(new[] { "subject", "body" }, query.Select(p => p.Split('=')[0]));
        Assert.Equal("line 1\r\nline 2 = 50% #?&", Uri.UnescapeDataString(query[1]["body=".Length..]));
    }

    /// <summary>
    /// A failed start must come back as false with the program's name in the log, since an
    /// exception here would reach the caller.
    /// </summary>
    [Fact]
    public void A_handler_that_cannot_start_is_reported_as_not_opened()
    {
        using var log = new LogCapture();
        Assert.False(new SystemProcessLauncher().Launch("/nonexistent/pelorin-no-such-program", ["https://example.com/"]));
        Assert.Contains(log.Errors, e => e.Contains("pelorin-no-such-program", StringComparison.Ordinal));
    }
}
