using Pelorin.Sdk.Ads;

namespace Pelorin;

/// <summary>The app-open ad of the desktop's native side (the SDK stand-in), as the native bridge reaches it.</summary>
public sealed class DesktopAppOpenAds : IAppOpenAds
{
    public bool IsAvailable => OpenAdBridge.IsOpenAdAvailable();

    public void Show() => OpenAdBridge.ShowOpenAd();

    public void Reload() => OpenAdBridge.ReLoadOpenAds();

    /// <summary>The native side's "SetAdOpen": whether a loaded app-open ad may show by itself.</summary>
    public void SetAllowed(bool allowed) => OpenAdBridge.SetAdOpen(allowed);
}
