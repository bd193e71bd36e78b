using Pelorin.Engine;

namespace Pelorin.Sdk.Ads;

/// <summary>Ad formats the mediation SDK is initialised for.</summary>
public enum MediationAdUnit { RewardedVideo, Interstitial, Banner }

/// <summary>
/// The mediation ad SDK, one static agent as such SDKs have: meta data, initialisation with the app key, a
/// bottom banner, an interstitial and a rewarded video that loads by itself. Every event is raised on the
/// SDK's thread. Its ads show the same desktop cards as the primary SDK's.
/// </summary>
public static class MediationAds
{
    const double InitSeconds = 0.3;
    const double RewardedRetrySeconds = 10;

    static readonly Dictionary<string, string> MetaData = new(StringComparer.Ordinal);
    static readonly MediationBanner Banner = new();
    static bool _interstitialReady;
    static bool _interstitialLoading;
    static bool _rewardedAvailable;
    static bool _rewardedWanted;
    static bool _rewardedLoading;

    public static bool IsInitialized { get; private set; }
    public static string AppKey { get; private set; } = "";
    public static bool IsPaused { get; private set; }

    public static event Action? OnInitializationCompleted;

    public static event Action? OnBannerLoaded;
    public static event Action<AdError>? OnBannerLoadFailed;
#pragma warning disable CS0067 // a desktop banner takes no taps
    public static event Action? OnBannerClicked;
#pragma warning restore CS0067

    public static event Action? OnInterstitialReady;
    public static event Action<AdError>? OnInterstitialLoadFailed;
    public static event Action? OnInterstitialOpened;
    public static event Action<AdError>? OnInterstitialShowFailed;
    public static event Action? OnInterstitialClosed;
    public static event Action? OnInterstitialClicked;

    public static event Action<bool>? OnRewardedVideoAvailabilityChanged;
    public static event Action? OnRewardedVideoOpened;
    public static event Action<AdError>? OnRewardedVideoShowFailed;
    public static event Action<Reward>? OnRewardedVideoRewarded;
    public static event Action? OnRewardedVideoClosed;
    public static event Action? OnRewardedVideoClicked;

    public static void SetMetaData(string key, string value) => MetaData[key] = value;

    public static string? GetMetaData(string key) => MetaData.TryGetValue(key, out var v) ? v : null;

    /// <summary>Starts the SDK for the given formats; the rewarded video then loads by itself.</summary>
    public static void Init(string appKey, params MediationAdUnit[] adUnits)
    {
        var runtime = DesktopSdk.Require("MediationAds.Init");
        if (runtime == null) return;
        AppKey = appKey ?? "";
        _rewardedWanted = Array.IndexOf(adUnits, MediationAdUnit.RewardedVideo) >= 0;
        runtime.After(InitSeconds, () =>
        {
            IsInitialized = true;
            runtime.Raise(() => OnInitializationCompleted?.Invoke());
            if (_rewardedWanted) LoadRewarded(runtime);
        });
    }

    /// <summary>Loads a banner (size and position as given); once loaded it shows unless hidden.</summary>
    public static void LoadBanner(AdSize size, AdPosition position, string placementName = "")
    {
        var runtime = DesktopSdk.Require("MediationAds.LoadBanner");
        if (runtime == null) return;
        int generation = Banner.Reset(size, position);
        var sim = runtime.Simulation;
        bool fills = AppKey.Length > 0 && sim.NextLoadFills();
        var art = sim.NextHouseAd();
        runtime.After(sim.NextLoadDelay(), () =>
        {
            if (generation != Banner.Generation) return;
            if (!fills)
            {
                runtime.Raise(() => OnBannerLoadFailed?.Invoke(new AdError(AdError.NoFill, "no fill")));
                return;
            }
            Banner.Loaded = true;
            Banner.Art = art;
            runtime.Overlay.TrackBanner(Banner);
            runtime.Raise(() => OnBannerLoaded?.Invoke());
        });
    }

    public static void DisplayBanner() => Banner.Hidden = false;
    public static void HideBanner() => Banner.Hidden = true;

    public static void DestroyBanner()
    {
        Banner.Reset(Banner.Size, Banner.Position);
        DesktopSdk.Runtime?.Overlay.UntrackBanner(Banner);
    }

    public static bool IsBannerVisible => Banner.IsVisible;

    public static void LoadInterstitial()
    {
        var runtime = DesktopSdk.Require("MediationAds.LoadInterstitial");
        if (runtime == null || _interstitialLoading || _interstitialReady) return;
        _interstitialLoading = true;
        var sim = runtime.Simulation;
        bool fills = AppKey.Length > 0 && sim.NextLoadFills();
        runtime.After(sim.NextLoadDelay(), () =>
        {
            _interstitialLoading = false;
            _interstitialReady = fills;
            if (fills) runtime.Raise(() => OnInterstitialReady?.Invoke());
            else runtime.Raise(() => OnInterstitialLoadFailed?.Invoke(new AdError(AdError.NoFill, "no fill")));
        });
    }

    public static bool IsInterstitialReady() => _interstitialReady;

    public static void ShowInterstitial(string placementName = "")
    {
        var runtime = DesktopSdk.Require("MediationAds.ShowInterstitial");
        if (runtime == null) return;
        var error = ShowError(runtime, _interstitialReady);
        _interstitialReady = false;
        if (error != null) { runtime.Raise(() => OnInterstitialShowFailed?.Invoke(error)); return; }
        runtime.Overlay.ShowCard(AdCardKind.Interstitial, runtime.Simulation.NextHouseAd(), new CardEvents(
            () => OnInterstitialOpened?.Invoke(), null, () => OnInterstitialClicked?.Invoke(),
            () => OnInterstitialClosed?.Invoke()));
    }

    public static bool IsRewardedVideoAvailable() => _rewardedAvailable;

    public static void ShowRewardedVideo(string placementName = "")
    {
        var runtime = DesktopSdk.Require("MediationAds.ShowRewardedVideo");
        if (runtime == null) return;
        var error = ShowError(runtime, _rewardedAvailable);
        bool wasAvailable = _rewardedAvailable;
        _rewardedAvailable = false;
        if (wasAvailable) runtime.Raise(() => OnRewardedVideoAvailabilityChanged?.Invoke(false));
        if (error != null)
        {
            runtime.Raise(() => OnRewardedVideoShowFailed?.Invoke(error));
            LoadRewarded(runtime);
            return;
        }
        var reward = new Reward("coins", 1);
        runtime.Overlay.ShowCard(AdCardKind.Rewarded, runtime.Simulation.NextHouseAd(), new CardEvents(
            () => OnRewardedVideoOpened?.Invoke(), () => OnRewardedVideoRewarded?.Invoke(reward),
            () => OnRewardedVideoClicked?.Invoke(), () => OnRewardedVideoClosed?.Invoke(),
            () => LoadRewarded(runtime)));
    }

    /// <summary>The application lost (true) or regained (false) the foreground.</summary>
    public static void OnApplicationPause(bool paused) => IsPaused = paused;

    static AdError? ShowError(SdkRuntime runtime, bool ready)
    {
        if (!ready) return new AdError(AdError.NotReady, "no ad is ready");
        if (!runtime.Overlay.AcceptsFullScreenAd) return new AdError(AdError.AnotherAdShowing, "another ad is showing");
        if (runtime.Simulation.NextShowFails()) return new AdError(AdError.InternalError, "simulated show failure");
        return null;
    }

    /// <summary>The SDK's own rewarded loading: after a no-fill it tries again a little later.</summary>
    static void LoadRewarded(SdkRuntime runtime)
    {
        if (_rewardedLoading || _rewardedAvailable || !IsInitialized) return;
        _rewardedLoading = true;
        var sim = runtime.Simulation;
        bool fills = AppKey.Length > 0 && sim.NextLoadFills();
        runtime.After(sim.NextLoadDelay(), () =>
        {
            _rewardedLoading = false;
            if (DesktopSdk.Runtime != runtime) return;
            _rewardedAvailable = fills;
            runtime.Raise(() => OnRewardedVideoAvailabilityChanged?.Invoke(fills));
            if (!fills) runtime.After(RewardedRetrySeconds, () => LoadRewarded(runtime));
        });
    }

    internal static void Reset()
    {
        MetaData.Clear();
        Banner.Reset(AdSize.Banner, AdPosition.Bottom);
        IsInitialized = false;
        IsPaused = false;
        AppKey = "";
        _interstitialReady = _interstitialLoading = false;
        _rewardedAvailable = _rewardedWanted = _rewardedLoading = false;
        OnInitializationCompleted = null;
        OnBannerLoaded = null;
        OnBannerLoadFailed = null;
        OnInterstitialReady = null;
        OnInterstitialLoadFailed = null;
        OnInterstitialOpened = null;
        OnInterstitialShowFailed = null;
        OnInterstitialClosed = null;
        OnInterstitialClicked = null;
        OnRewardedVideoAvailabilityChanged = null;
        OnRewardedVideoOpened = null;
        OnRewardedVideoShowFailed = null;
        OnRewardedVideoRewarded = null;
        OnRewardedVideoClosed = null;
        OnRewardedVideoClicked = null;
    }

    /// <summary>The one banner of the mediation SDK.</summary>
    sealed class MediationBanner : IBannerSource
    {
        public int Generation;
        public bool Loaded;
        public bool Hidden;
        public AdSize Size { get; private set; } = AdSize.Banner;
        public AdPosition Position { get; private set; } = AdPosition.Bottom;
        public HouseAd Art { get; set; }
        public bool IsVisible => Loaded && !Hidden;

        public int Reset(AdSize size, AdPosition position)
        {
            Loaded = false;
            Hidden = false;
            Size = size;
            Position = position;
            return ++Generation;
        }
    }
}

/// <summary>Turns what happens to a card into SDK events raised on the SDK's thread.</summary>
internal sealed class CardEvents(Action opened, Action? rewarded, Action clicked, Action closed, Action? afterClose = null)
    : IAdCardListener
{
    public void CardOpened(SdkRuntime runtime) => runtime.Raise(opened);
    public void CardRewarded(SdkRuntime runtime) { if (rewarded != null) runtime.Raise(rewarded); }
    public void CardClicked(SdkRuntime runtime) => runtime.Raise(clicked);

    public void CardClosed(SdkRuntime runtime)
    {
        runtime.Raise(closed);
        afterClose?.Invoke();
    }
}
