using Pelorin.Engine;
using Pelorin.Sdk;

namespace Pelorin;

/// <summary>
/// What the ads service asks of the world outside it: the app-open ad and badge calls of the native bridge
/// (<see cref="SDKUtils.inst"/>), the launch count of the auto-open pop-ups, the "not ready" toast and network
/// reachability. A test may hand the hub another one.
/// </summary>
public class AdsNative
{
    /// <summary>The toast shown when a rewarded video is asked for and none is ready.</summary>
    public const string NotReadyToast = "广告没有准备好,请保证网络通畅";

    /// <summary>Replaces the auto-open controller's launch count (tests).</summary>
    public Func<int>? LaunchCountSource { get; set; }

    public virtual bool IsOpenAdAvailable() => SDKUtils.inst?.IsOpenAdAvailable() ?? false;

    public virtual void ShowOpenAd() => SDKUtils.inst?.ShowOpenAd();

    public virtual void ReLoadOpenAds() => SDKUtils.inst?.ReLoadOpenAds();

    public virtual void SetBadger(int number) => SDKUtils.inst?.SetBadger(number);

    /// <summary>The auto-open controller's launch count (0 until it counted this launch).</summary>
    public virtual int LaunchCount() => LaunchCountSource?.Invoke() ?? GameSession.Current.Launch.LaunchCount;

    /// <summary>The localized floating text at the usable screen's centre for half a second.</summary>
    public virtual void Toast(string key)
    {
        if (PopTxt.Toast(key) == null) Log.Info("toast (no UI): " + key);
    }

    /// <summary>
    /// The desktop is online while the SDK stand-in is installed, unless the setting
    /// <see cref="AdsData.NetworkReachableKey"/> takes it off the network.
    /// </summary>
    public virtual bool NetworkReachable() =>
        DesktopSdk.IsInstalled && ProductSettings.Current.GetBool(AdsData.NetworkReachableKey, true);
}
