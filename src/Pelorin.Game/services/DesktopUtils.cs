using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// The bridge on the desktop. Each operation does the desktop's equivalent of the phone call: store, channel
/// and mail addresses open in the browser or mail client (argument lists, http/https/mailto only), the clipboard
/// is the window's, brightness is a dimming overlay, the launcher badge is a " (n)" after the window title, and
/// vibrations go to a stand-in. The answers the phone sends later (OS version) arrive by name on "main" on
/// the next frame, as they would from the phone.
/// </summary>
public sealed class DesktopUtils : ISDKUtils
{
    /// <summary>The toast of a button whose address is not set ("Not available yet").</summary>
    public const string UnavailableKey = "暂时无法使用";

    /// <summary>Badges need this OS version or later.</summary>
    public const int BadgeMinOsVersion = 24;

    /// <summary>App-open ads are allowed at launch once more launches than this were counted.</summary>
    public const int OpenAdMinLaunches = 3;

    readonly EngineHost _host;
    readonly DimmingOverlay _overlay;
    string? _deviceId;
    int _lastBadge;

    public DesktopUtils(GameObject main) : base(main)
    {
        _host = main.Host;
        _overlay = new DimmingOverlay(_host);
        Opener = new UrlOpener(new SystemProcessLauncher(), UrlOpener.CurrentOs);
    }

    public BridgeSettings Settings { get; set; } = BridgeSettings.FromProduct(ProductSettings.Current);

    /// <summary>Opens addresses; tests give it a recording launcher.</summary>
    public UrlOpener Opener { get; set; }

    public IVibrator Vibrator { get; set; } = new LogVibrator();

    /// <summary>The app-open ad, once the ads stand-in provides one.</summary>
    public IAppOpenAds? AppOpenAds { get; set; }

    /// <summary>The ads hub's ad-free flag, once the ads hub exists.</summary>
    public Func<bool>? AdFree { get; set; }

    /// <summary>Localizes the badge texts; a key without a text is used as it stands.</summary>
    public Func<string, string?>? Localize { get; set; } = Localization.Get;

    public DimmingOverlay Overlay => _overlay;

    /// <summary>Launches counted for app-open ads ("OpenScreenNum").</summary>
    public int OpenAdLaunchCount { get; private set; }

    /// <summary>The window title without a badge.</summary>
    public string BaseTitle { get; private set; } = "";

    public override void Init() => BaseTitle = _host.Options.Title;

    // A desktop window has no cut-out: no answer comes, and the 0.1 s fallback delivers an inset of 0.
    public override void Fit() { }

    public override void GetOSVersion()
    {
        string answer = Settings.OsVersion.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var main = Main;
        _host.MainThread.Post(() => main.SendMessage("ResultOsVersion", answer));
    }

    public override void Clipboard(string title, string text) => _host.Backend.SetClipboard(text ?? "");

    public override void JumpAppStore() => OpenSetting(Settings.StorePageUrl, "", "store page");

    public override void JumpAppStoreUrl(string text) => OpenSetting(Settings.AppDetailsUrl, text ?? "", "app details page");

    public override void JumpYoutubeURL(string id) => OpenSetting(Settings.VideoChannelUrl, id ?? "", "video channel");

    /// <summary>Opens a web address in the browser (http and https only).</summary>
    public bool OpenBrowser(string address) => Opener.Open(address);

    void OpenSetting(string prefix, string suffix, string what)
    {
        if (string.IsNullOrEmpty(prefix))
        {
            Log.Warning($"no {what} address is configured");
            // The player pressed a button: say why nothing opens.
            PopTxt.Toast(UnavailableKey);
            return;
        }
        Opener.Open(prefix + suffix);
    }

    public override void SendEmail(string address, string title, string content, string error)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            Log.Warning("no mail address is configured");
            return;
        }
        if (Opener.Open(UrlOpener.MailTo(address, title ?? "", content ?? ""))) return;
        // No mail client took the address: the player is told, as the phone's own message would.
        Log.Error(error);
        if (!string.IsNullOrEmpty(error)) PopTxt.ToastText(error);
    }

    public override string GetCountryCode() => DesktopDeviceInfo.CountryCode();

    public override string RequestSign() => Settings.PackageName + "|" + Settings.AnalyticsAppKey + "|" + Settings.AnalyticsChannel;

    public override void SetVibrator(long milliseconds, int amplitude) => Vibrator.Vibrate(milliseconds, amplitude);

    public override void SetApplicationBrightnessTo(float value) => _overlay.SetBrightness(value);

    public override void SetBadger(int number)
    {
        if (number == _lastBadge) return;
        _lastBadge = number;
        string title = Format(L("{0}惊喜{1}"), "👉👉", "💡💡");
        string message = Format(L(Localization.PluralKey("{0}你可以领取{1}个奖励{2}", number)), "👉👉",
            number.ToString(System.Globalization.CultureInfo.InvariantCulture), "🎁🎁🎁🎁🎁🎁");
        if (_OSVersion < BadgeMinOsVersion) return;
        Log.Debug($"badge {number}: {title} {message}");
        _host.Backend.SetTitle(number > 0 ? $"{BaseTitle} ({number})" : BaseTitle);
    }

    string L(string key) => Localize?.Invoke(key) ?? key;

    static string Format(string pattern, params object[] values)
    {
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, values); }
        catch (FormatException) { return pattern; }
    }

    public override void SetAbOpen(bool opening)
    {
        int count = PreferenceStore.GetInt(SDKUtils.OpenScreenNumKey, 0);
        if (opening)
        {
            count++;
            PreferenceStore.SetInt(SDKUtils.OpenScreenNumKey, count);
        }
        OpenAdLaunchCount = count;
        AppOpenAds?.SetAllowed(opening && count > OpenAdMinLaunches);
    }

    public override void ShareCancel() => Log.Error("ShareCancel is not supported");

    public override void ShareSuccess() => Log.Error("ShareSuccess is not supported");

    public override string GetDeviceID() => _deviceId ??= DesktopDeviceInfo.DeviceId(_host.Options.DataDir);

    public override void ShowOpenAd() => AppOpenAds?.Show();

    public override void ReLoadOpenAds() => AppOpenAds?.Reload();

    public override bool IsOpenAdAvailable()
    {
        if ((AdFree?.Invoke() ?? false) || OpenAdLaunchCount < OpenAdMinLaunches) return false;
        return AppOpenAds?.IsAvailable ?? false;
    }

    public override string GetPkgName() => Settings.PackageName;

    /// <summary>Where installed apps are looked for; the system's folders unless set (a test points it at its own).</summary>
    public IReadOnlyList<string> AppFolders
    {
        get => _appFolders ??= DesktopDeviceInfo.ApplicationFolders();
        set => _appFolders = value;
    }

    IReadOnlyList<string>? _appFolders;

    /// <summary>Free megabytes for a folder; the drive's real figure unless set (a test simulates a full disk).</summary>
    public Func<string?, long> FreeSpace { get; set; } = DesktopDeviceInfo.FreeDiskSpaceMegabytes;

    public override bool CheckAppInstalled(string package) => DesktopDeviceInfo.AppInstalled(package, AppFolders);

    public override long GetFreeDiskSpace() => FreeSpace(_host.Options.DataDir);
}
