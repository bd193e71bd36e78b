using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// Owns the settings and language windows, composes the feedback mail and opens the privacy page. The support
/// address, the store's app-details address and the privacy page are product settings.
/// </summary>
public sealed class SettingsController : HandlerRegistry
{
    public const string SupportEmailSetting = "product.supportEmail";
    public const string PrivacyUrlSetting = "product.privacyUrl";
    public const string ProductNameSetting = "product.name";
    public const string DetailsUrlSetting = "store.detailsUrl";

    /// <summary>Shown when the packager left an address empty.</summary>
    public const string UnavailableKey = DesktopUtils.UnavailableKey;

    const int RuleLength = 51;

    SettingWnd? _settingWnd;
    LanguageWnd? _languageWnd;

    public SettingWnd? Settings => _settingWnd;
    public LanguageWnd? Languages => _languageWnd;

    public override void InitMgr()
    {
        Bind(MessageId.OpenSettingWnd, OnOpenSettingWnd);
        Bind(MessageId.OpenLanguageWnd, OnOpenLanguageWnd);
        Bind(MessageId.SendEmail, OnSendEmail);
        Bind(MessageId.OpenHelpWnd, OnOpenHelpWnd);
        Bind(MessageId.OpenPrivacyURL, OnOpenPrivacyUrl);
    }

    IMessageResult? OnOpenSettingWnd(IMessage message)
    {
        _settingWnd ??= new SettingWnd();
        _settingWnd.Open();
        return MsgRstInt.One();
    }

    IMessageResult? OnOpenLanguageWnd(IMessage message)
    {
        _languageWnd ??= new LanguageWnd();
        _languageWnd.Open();
        return MsgRstInt.One();
    }

    IMessageResult? OnSendEmail(IMessage message)
    {
        string address = ProductSettings.Current.GetString(SupportEmailSetting).Trim();
        if (address.Length == 0) Unavailable("no support address is configured (" + SupportEmailSetting + ")");
        else SDKUtils.inst?.SendEmail(address, Text("反馈"), MailBody(), Text("您的手机没有可使用的邮件应用程序"));
        return MsgRstInt.One();
    }

    /// <summary>
    /// The feedback mail's body: room to write at the top, a rule, then the facts support needs (product name and
    /// its store page), and the request to leave them as they are.
    /// </summary>
    public static string MailBody()
    {
        var settings = ProductSettings.Current;
        string package = SDKUtils.inst?.GetPkgName() ?? "";
        return "\n\n\n\n\n" + new string('-', RuleLength) + "\n"
            + settings.GetString(ProductNameSetting) + "\n"
            + OnlineSettings.Address(settings, DetailsUrlSetting) + package + "&referrer=utm_source=Email\n"
            + Text("请勿修改水平线下方的内容，谢谢");
    }

    static IMessageResult? OnOpenHelpWnd(IMessage message)
    {
        // No window of this game answers the guide; the message is kept for the maker's other games.
        MsgBus.SendInt2(MessageId.OpenGuide, 0, 1);
        return MsgRstInt.One();
    }

    IMessageResult? OnOpenPrivacyUrl(IMessage message)
    {
        string address = (ScreenMetrics.PrivacyUrl.Length > 0 ? ScreenMetrics.PrivacyUrl : ProductSettings.Current.GetString(PrivacyUrlSetting)).Trim();
        if (address.Length == 0) Unavailable("no privacy page is configured (" + PrivacyUrlSetting + ")");
        else if (SDKUtils.inst is DesktopUtils desktop && !desktop.OpenBrowser(address)) PopTxt.Toast(UnavailableKey);
        return MsgRstInt.One();
    }

    static void Unavailable(string why)
    {
        Log.Warning(why);
        PopTxt.Toast(UnavailableKey);
    }

    static string Text(string key) => Localization.Get(key) ?? "";
}
