/*
 * Clicks the settings window's contact and privacy buttons and checks what reaches the session's
 * launcher, which records launches, or which toast the player sees instead. Each test passes its
 * addresses as settings before the session starts, and WithSettings opens the window. The help
 * test is separate: it sends a message and listens for the one that follows.
 */
using Pelorin.Tests.Harness;
using Pelorin.Tests.Pause;
using Pelorin.UI;

namespace Pelorin.Tests.Settings;

[Collection(GameCollection.Name)]
public sealed class FeedbackAndPrivacyTests
{
    static PlaySession WithSettings(params (string Key, object Value)[] settings)
    {
        var s = PlaySession.Returning(2, settings);
        MsgBus.SendNil(MessageId.OpenSettingWnd);
        s.H.AdvanceSeconds(0.6);
        return s;
    }

    /// <summary>The texts of the toasts on screen.</summary>
    internal static IEnumerable<string> Toasts() =>
        GRoot.Instance!.Children.OfType<GComponent>().Where(c => c.GetChild("title1") != null).Select(c => c.GetChild("title1")!.Text);

    [Fact]
    public void Contact_us_hands_the_mail_client_one_address_with_the_subject_and_body_percent_encoded()
    {
        using var s = WithSettings(("product.supportEmail", "help@example.org"), ("store.detailsUrl", "https://store.example.org/details?id="));
        Assert.True(s.Click("SettingWnd/_ContactUs"));

        var (program, arguments) = Assert.Single(s.Launcher.Launches);
        Assert.Equal("xdg-open", program);
        // The store address gains the package name and a referrer, and its own & and = become %26
        // and %3D. Left bare they would end the body early; only the & before "body" separates
        // mailto fields.
        Assert.Equal(
            "mailto:help@example.org?subject=Feedback&body="
            + "%0D%0A%0D%0A%0D%0A%0D%0A%0D%0A" + new string('-', 51) + "%0D%0A"
            + "Pelorin%0D%0A"
            + "https%3A%2F%2Fstore.example.org%2Fdetails%3Fid%3Dcom.pelorin.game%26referrer%3Dutm_source%3DEmail%0D%0A"
            + "Please%20do%20not%20change%20anything%20below%20the%20line%2C%20thank%20you",
            Assert.Single(arguments));
    }

    [Fact]
    public void Without_a_mail_client_the_player_is_told_in_their_language()
    {
        using var s = WithSettings(("product.supportEmail", "help@example.org"));
        // The launcher now reports failure, which is what leads to the toast instead of a mail
        // window.
        s.Launcher.Succeeds = false;
        Assert.True(s.Click("SettingWnd/_ContactUs"));
        s.H.Step();
        Assert.Contains("No mail app is available on this device", Toasts());
    }

    [Theory]
    [InlineData("product.supportEmail", "SettingWnd/_ContactUs")]
    [InlineData("product.privacyUrl", "SettingWnd/_PrivacyBtn")]
    public void An_address_the_packager_left_empty_opens_nothing_and_says_so(string setting, string button)
    {
        using var s = WithSettings((setting, ""));
        Assert.True(s.Click(button));
        // One frame is run before the toasts are read from the screen.
        s.H.Step();
        Assert.Empty(s.Launcher.Launches);
        Assert.Contains("Not available yet", Toasts());
    }

    /// <summary>
    /// Only absolute http and https addresses may reach the launcher. Other schemes and a bare path
    /// are treated like an empty setting and give the same toast.
    /// </summary>
    [Theory]
    [InlineData("https://pelorin.org/privacy", true)]
    [InlineData("http://pelorin.org/privacy?lang=en", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://pelorin.org/privacy", false)]
    [InlineData("/privacy.html", false)]
    public void The_privacy_button_opens_web_pages_only(string address, bool opens)
    {
        using var s = WithSettings(("product.privacyUrl", address));
        Assert.True(s.Click("SettingWnd/_PrivacyBtn"));
        s.H.Step();
        if (opens) Assert.Equal(address, Assert.Single(s.Launcher.Launches).Arguments[^1]);
        else
        {
            Assert.Empty(s.Launcher.Launches);
            Assert.Contains("Not available yet", Toasts());
        }
    }

    [Fact]
    public void Help_asks_for_the_guide_which_nothing_here_answers()
    {
        using var s = PlaySession.Returning();
        s.Heard.Listen(MessageId.OpenGuide);
        // The sender gets 1 back although nothing answers the guide request, and Single on the
        // next line requires exactly one such request.
        Assert.Equal(1, MsgBus.SendNil(MessageId.OpenHelpWnd)!.AsInt());
        Assert.Equal("0,1", s.Heard.Of(MessageId.OpenGuide).Single());
    }
}
