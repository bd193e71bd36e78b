namespace Pelorin.Sdk.Ads;

/// <summary>Ad formats the mediation SDK is initialised for.</summary>
public enum MediationAdUnit { RewardedVideo, Interstitial, Banner }

/// <summary>
/// The mediation ad SDK, one static agent as such SDKs have: meta data, initialisation with the app key, a
/// bottom banner, an interstitial and a rewarded video that loads by itself. Every event is raised on the
/// SDK's thread. Its ads show the same desktop cards as the primary SDK's. The agent holds nothing itself: it
/// forwards to the running <see cref="SdkRuntime"/>'s <see cref="MediationAdsState"/>.
/// </summary>
public static class MediationAds
{
    static MediationAdsState S => SdkRuntime.Current.Part<MediationAdsState>();

    public static bool IsInitialized => S.IsInitialized;
    public static string AppKey => S.AppKey;
    public static bool IsPaused => S.IsPaused;

    public static event Action? OnInitializationCompleted { add => S.OnInitializationCompleted += value; remove => S.OnInitializationCompleted -= value; }

    public static event Action? OnBannerLoaded { add => S.OnBannerLoaded += value; remove => S.OnBannerLoaded -= value; }
    public static event Action<AdError>? OnBannerLoadFailed { add => S.OnBannerLoadFailed += value; remove => S.OnBannerLoadFailed -= value; }
    public static event Action? OnBannerClicked { add => S.OnBannerClicked += value; remove => S.OnBannerClicked -= value; }

    public static event Action? OnInterstitialReady { add => S.OnInterstitialReady += value; remove => S.OnInterstitialReady -= value; }
    public static event Action<AdError>? OnInterstitialLoadFailed { add => S.OnInterstitialLoadFailed += value; remove => S.OnInterstitialLoadFailed -= value; }
    public static event Action? OnInterstitialOpened { add => S.OnInterstitialOpened += value; remove => S.OnInterstitialOpened -= value; }
    public static event Action<AdError>? OnInterstitialShowFailed { add => S.OnInterstitialShowFailed += value; remove => S.OnInterstitialShowFailed -= value; }
    public static event Action? OnInterstitialClosed { add => S.OnInterstitialClosed += value; remove => S.OnInterstitialClosed -= value; }
    public static event Action? OnInterstitialClicked { add => S.OnInterstitialClicked += value; remove => S.OnInterstitialClicked -= value; }

    public static event Action<bool>? OnRewardedVideoAvailabilityChanged { add => S.OnRewardedVideoAvailabilityChanged += value; remove => S.OnRewardedVideoAvailabilityChanged -= value; }
    public static event Action? OnRewardedVideoOpened { add => S.OnRewardedVideoOpened += value; remove => S.OnRewardedVideoOpened -= value; }
    public static event Action<AdError>? OnRewardedVideoShowFailed { add => S.OnRewardedVideoShowFailed += value; remove => S.OnRewardedVideoShowFailed -= value; }
    public static event Action<Reward>? OnRewardedVideoRewarded { add => S.OnRewardedVideoRewarded += value; remove => S.OnRewardedVideoRewarded -= value; }
    public static event Action? OnRewardedVideoClosed { add => S.OnRewardedVideoClosed += value; remove => S.OnRewardedVideoClosed -= value; }
    public static event Action? OnRewardedVideoClicked { add => S.OnRewardedVideoClicked += value; remove => S.OnRewardedVideoClicked -= value; }

    public static void SetMetaData(string key, string value) => S.SetMetaData(key, value);

    public static string? GetMetaData(string key) => S.GetMetaData(key);

    /// <summary>Starts the SDK for the given formats; the rewarded video then loads by itself.</summary>
    public static void Init(string appKey, params MediationAdUnit[] adUnits) => S.Init(appKey, adUnits);

    /// <summary>Loads a banner (size and position as given); once loaded it shows unless hidden.</summary>
    public static void LoadBanner(AdSize size, AdPosition position, string placementName = "") =>
        S.LoadBanner(size, position, placementName);

    public static void DisplayBanner() => S.DisplayBanner();
    public static void HideBanner() => S.HideBanner();
    public static void DestroyBanner() => S.DestroyBanner();

    public static bool IsBannerVisible => S.IsBannerVisible;

    public static void LoadInterstitial() => S.LoadInterstitial();

    public static bool IsInterstitialReady() => S.IsInterstitialReady();

    public static void ShowInterstitial(string placementName = "") => S.ShowInterstitial(placementName);

    public static bool IsRewardedVideoAvailable() => S.IsRewardedVideoAvailable();

    public static void ShowRewardedVideo(string placementName = "") => S.ShowRewardedVideo(placementName);

    /// <summary>The application lost (true) or regained (false) the foreground.</summary>
    public static void OnApplicationPause(bool paused) => S.OnApplicationPause(paused);
}
