using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// The native-bridge component on "main": creates the desktop implementation, starts the screen-fit handshake
/// (the fit answer, or an inset of 0 after 0.1 s) and asks for the OS version on its first frame. It also
/// receives the platform's by-name answers on "main" and hands them to the implementation.
/// </summary>
public sealed class SDKUtils : Component
{
    const double FitTimeoutSeconds = 0.1;

    /// <summary>Launches counted for app-open ads.</summary>
    public const string OpenScreenNumKey = "OpenScreenNum";

    /// <summary>The one bridge implementation, set when the component is created.</summary>
    public static ISDKUtils? inst => GameSession.Current.Bridge;

    /// <summary>The app-open launch count as last read or stored by <see cref="SetAbOpen"/>.</summary>
    public static int OpenScreenNum => (inst as DesktopUtils)?.OpenAdLaunchCount ?? 0;

    /// <summary>Counts a launch when the splash opens (<paramref name="opening"/> true); app-open ads are allowed past 3.</summary>
    public static void SetAbOpen(bool opening) => inst?.SetAbOpen(opening);

    protected override void Awake()
    {
        var utils = new DesktopUtils(GameObject)
        {
            AppOpenAds = new DesktopAppOpenAds(),
            AdFree = static () => RZUtilsAds._RemoveAds,
        };
        GameSession.Of(Host).Bridge = utils;
        utils.Init();
        utils.Fit();
        var scheduler = GameObject.GetComponent<Scheduler>();
        if (scheduler != null) scheduler.Delay(FitTimeoutSeconds, static s => ((ISDKUtils)s!).InitScreen(0), utils);
        else utils.InitScreen(0);
    }

    protected override void Start() => inst?.GetOSVersion();

    /// <summary>The badge tells of rewards waiting while the player is away; back in the game it goes.</summary>
    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) inst?.SetBadger(0);
    }

    /// <summary>By-name answer to <see cref="ISDKUtils.Fit"/>.</summary>
    public void GetFitHeight(string text) => inst?.GetFitHeight(text);

    /// <summary>By-name answer to <see cref="ISDKUtils.GetOSVersion"/>.</summary>
    public void ResultOsVersion(string text) => inst?.ResultOsVersion(text);

    /// <summary>Delivers the screen geometry with <paramref name="topInset"/> now, unless it was delivered already.</summary>
    public void DeliverGameMain(int topInset) => inst?.InitScreen(topInset);
}
