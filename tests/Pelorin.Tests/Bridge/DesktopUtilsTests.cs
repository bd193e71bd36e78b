/*
 * Checks the desktop side of the game's bridge: opening addresses and mail, the title badge, the
 * reported OS version, clipboard, vibration and the rules for app-open ads. Each test that needs
 * the game boots a BridgeSession, calls DesktopUtils directly or by message name, and reads the
 * result from a recorder, the headless backend or the log. The OS version arrives only after some
 * frames, so tests that depend on it step the game first.
 */
using Pelorin.Engine;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Bridge;

[Collection(GameCollection.Name)]
public sealed class DesktopUtilsTests
{
    /// <summary>
    /// The app address ends in an open query value and the channel address in a slash, because the
    /// bridge appends the caller's text to them.
    /// </summary>
    static readonly BridgeSettings Addresses = new()
    {
        StorePageUrl = "https://store.example.org/dev?id=Maker",
        AppDetailsUrl = "https://store.example.org/details?id=",
        VideoChannelUrl = "https://video.example.org/",
    };

    [Fact]
    public void Store_channel_and_mail_open_through_the_launcher_as_argument_lists()
    {
        using var s = new BridgeSession(Addresses);

        s.Utils.JumpAppStore();
        s.Utils.JumpAppStoreUrl("org.other.game&referrer=utm_source=org_pelorin_game");
        // The space must be escaped as %20 while the @ stays readable.
        s.Utils.JumpYoutubeURL("@maker channel");
        // Subject and body are escaped as UTF-8, so the two Chinese characters become six bytes,
        // and the line feed becomes a CR LF pair, %0D%0A. The last argument is not part of the
        // address; it is the text logged when the launch fails.
        s.Utils.SendEmail("help@example.org", "反馈", "a\nb", "no mail app");

        Assert.All(s.Launcher.Launches, l => Assert.Equal("xdg-open", l.Program));
        Assert.Equal(
            new[]
            {
                "https://store.example.org/dev?id=Maker",
                "https://store.example.org/details?id=org.other.game&referrer=utm_source=org_pelorin_game",
                "https://video.example.org/@maker%20channel",
                "mailto:help@example.org?subject=%E5%8F%8D%E9%A6%88&body=a%0D%0Ab",
            },
            s.Launcher.Launches.Select(l => Assert.Single(l.Arguments)));
    }

    [Fact]
    public void Without_configured_addresses_nothing_opens_and_a_bad_setting_is_refused()
    {
        using var s = new BridgeSession();
        using var log = new LogCapture();
        // Clears whatever settings the boot chose, so that no address is configured.
        s.Utils.Settings = new BridgeSettings();
        s.Utils.JumpAppStore();
        s.Utils.JumpYoutubeURL("x");
        s.Utils.SendEmail("", "t", "c", "no mail app");
        Assert.Empty(s.Launcher.Launches);
        // One warning for each of the three calls; the mail call counts because its recipient is
        // empty.
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith("no ", StringComparison.Ordinal)));

        // A configured address is still checked before launch: a file scheme is logged as an error
        // and never reaches the launcher.
        s.Utils.Settings = new BridgeSettings { StorePageUrl = "file:///home/user/.ssh/id_rsa" };
        s.Utils.JumpAppStore();
        Assert.Empty(s.Launcher.Launches);
        Assert.Contains(log.Errors, e => e.StartsWith("refused to open", StringComparison.Ordinal));
    }

    [Fact]
    public void A_mail_that_cannot_be_handed_over_logs_the_error_text()
    {
        using var s = new BridgeSession();
        using var log = new LogCapture();
        // The launcher still records the attempt but reports failure, which makes the bridge log
        // the caller's message.
        s.Launcher.Succeeds = false;
        s.Utils.SendEmail("help@example.org", "t", "c", "您的手机没有可使用的邮件应用程序");
        Assert.Contains("您的手机没有可使用的邮件应用程序", log.Errors);
    }

    [Fact]
    public void The_badge_is_a_count_after_the_window_title_set_once_per_change()
    {
        using var s = new BridgeSession();
        s.H.Step(2); // the OS version answer arrives by name on the next frame
        Assert.Equal(34, s.Utils._OSVersion);
        Assert.Equal("Pelorin", s.H.Backend.Title);

        s.Utils.SetBadger(3);
        Assert.Equal("Pelorin (3)", s.H.Backend.Title);
        // Overwrites the title behind the bridge's back, so a repeated write of the same badge
        // would show. The second SetBadger(3) must leave this text alone, as the count has not
        // changed.
        s.H.Backend.SetTitle("changed elsewhere");
        s.Utils.SetBadger(3);
        Assert.Equal("changed elsewhere", s.H.Backend.Title);
        // Zero removes the suffix instead of showing "(0)".
        s.Utils.SetBadger(0);
        Assert.Equal("Pelorin", s.H.Backend.Title);
    }

    [Fact]
    public void Below_version_24_the_badge_is_never_set_but_the_number_is_remembered()
    {
        using var s = new BridgeSession(new BridgeSettings { OsVersion = 23 });
        s.H.Step(2);
        // Version 23 is below the limit, so the title stays plain, yet 2 is stored as the last
        // count.
        s.Utils.SetBadger(2);
        Assert.Equal("Pelorin", s.H.Backend.Title);

        s.Utils.ResultOsVersion("30");
        // The version now allows badges, but 2 equals the remembered count and is skipped as no
        // change; only the 5 below reaches the title.
        s.Utils.SetBadger(2);
        Assert.Equal("Pelorin", s.H.Backend.Title);
        s.Utils.SetBadger(5);
        Assert.Equal("Pelorin (5)", s.H.Backend.Title);
    }

    [Fact]
    public void Button_sweeps_follow_the_reported_os_version()
    {
        using var s = new BridgeSession(new BridgeSettings { OsVersion = 23 });
        s.H.Step(2);
        var holder = new Pelorin.UI.Core.GComponent();
        var image = new Pelorin.UI.Widgets.GImage();
        image.SetSize(100, 40);
        holder.AddChild(image);
        // On version 23 the call leaves the image without a flash material; the same call succeeds
        // once 30 is reported, with no new session needed.
        ButtonFlash.ApplyFlash(image, 30, 0.2f, 1f, 2);
        Assert.Null(ButtonFlash.MaterialOf(image));

        s.Utils.ResultOsVersion("30");
        ButtonFlash.ApplyFlash(image, 30, 0.2f, 1f, 2);
        Assert.NotNull(ButtonFlash.MaterialOf(image));
    }

    [Fact]
    public void The_os_version_is_unknown_until_answered_and_ignores_text_that_is_no_number()
    {
        using var s = new BridgeSession();
        Assert.Equal(-1, s.Utils._OSVersion);
        s.H.Step(2);
        Assert.Equal(34, s.Utils._OSVersion);
        // Goes through the by-name message route; text that does not parse as a number must keep
        // the earlier 34 rather than reset it to -1.
        s.H.Main.SendMessage("ResultOsVersion", "Android 14");
        Assert.Equal(34, s.Utils._OSVersion);
        s.H.Main.SendMessage("ResultOsVersion", "35");
        Assert.Equal(35, s.Utils._OSVersion);
    }

    [Fact]
    public void The_os_version_can_come_from_the_environment()
    {
        // Environment variables belong to the whole process, so the old value is kept and put back
        // in the finally block even when an assertion fails.
        var old = Environment.GetEnvironmentVariable(BridgeSettings.OsVersionVariable);
        try
        {
            Environment.SetEnvironmentVariable(BridgeSettings.OsVersionVariable, "21");
            Assert.Equal(21, BridgeSettings.FromEnvironment().OsVersion);
            Environment.SetEnvironmentVariable(BridgeSettings.OsVersionVariable, "twenty");
            Assert.Equal(BridgeSettings.DefaultOsVersion, BridgeSettings.FromEnvironment().OsVersion);
        }
        finally { Environment.SetEnvironmentVariable(BridgeSettings.OsVersionVariable, old); }
    }

    [Fact]
    public void Clipboard_vibration_and_the_plain_queries_answer_from_the_desktop()
    {
        using var s = new BridgeSession();
        // Only the second argument reaches the clipboard, with its quotes unchanged.
        s.Utils.Clipboard("title", "copied \"text\"");
        Assert.Equal("copied \"text\"", s.H.Backend.GetClipboard());

        s.Utils.SetVibrator(15, 170);
        Assert.Equal(new[] { (15L, 170) }, s.Vibrator.Calls);

        Assert.Equal("com.pelorin.game", s.Utils.GetPkgName());
        Assert.Equal(3, s.Utils.RequestSign().Split('|').Length);
        Assert.True(s.Utils.GetFreeDiskSpace() > 0);
    }

    [Fact]
    public void Share_answers_are_not_supported_and_say_so()
    {
        using var s = new BridgeSession();
        using var log = new LogCapture();
        s.Utils.ShareCancel();
        s.Utils.ShareSuccess();
        Assert.Equal(2, log.Errors.Count(e => e.Contains("not supported", StringComparison.Ordinal)));
    }

    [Fact]
    public void App_open_ads_are_allowed_from_the_fifth_launch_and_only_asked_past_three()
    {
        using var s = new BridgeSession();
        var ads = new FakeAppOpenAds();
        s.Utils.AppOpenAds = ads;
        Assert.True(s.H.AdvanceToGame()); // the splash counted this launch and played its intro
        Assert.Equal(1, SDKUtils.OpenScreenNum);
        // The fake reports an ad as available by default, so the refusal comes from the launch
        // count of 1.
        Assert.False(s.Utils.IsOpenAdAvailable());
        Assert.Equal(new[] { false, false }, ads.Allowed); // the first launch: opening, then closing the splash
        // The fake's list keeps growing, so the first launch's answers are dropped before the next
        // sequence.
        ads.Allowed.Clear();

        // Sets the stored count directly instead of booting again. The two opening calls take it
        // from 2 to 4, and the closing call reports false without counting, so 4 remains.
        PreferenceStore.SetInt(SDKUtils.OpenScreenNumKey, 2);
        SDKUtils.SetAbOpen(true); // the fourth launch
        SDKUtils.SetAbOpen(true); // the fifth
        SDKUtils.SetAbOpen(false);
        Assert.Equal(new[] { false, true, false }, ads.Allowed);
        Assert.Equal(4, PreferenceStore.GetInt(SDKUtils.OpenScreenNumKey, 0));

        Assert.True(s.Utils.IsOpenAdAvailable());
        // The ad and the launch count still qualify, so only the ad-free answer can turn the
        // result to false.
        s.Utils.AdFree = () => true;
        Assert.False(s.Utils.IsOpenAdAvailable());
    }
}
