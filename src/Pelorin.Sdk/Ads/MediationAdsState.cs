/*
 * Plays the part of an ad network with simulated loads: the runtime's Simulation decides whether a
 * load fills, how long it takes and whether a show fails, and the overlay draws the result. Loads
 * set flags or the banner's state after a delay; shows use up the flag and hand the overlay a
 * CardEvents, which turns what happens to the card into this class's events. Init has to come
 * first for ads to fill, since loads need a non-empty AppKey. The rewarded video keeps itself
 * going: LoadRewarded runs after Init, after a no-fill, after a failed show and after its card
 * closes.
 */
using Pelorin.Engine;

namespace Pelorin.Sdk.Ads;

/// <summary>
/// The state and workings behind <see cref="MediationAds"/>: meta data, initialisation with the app key, a bottom
/// banner, an interstitial and a rewarded video that loads by itself. Every event is raised on the SDK's thread.
/// </summary>
internal sealed class MediationAdsState : SdkPart
{
    const double InitSeconds = 0.3;
    const double RewardedRetrySeconds = 10;

    readonly Dictionary<string, string> _metaData = new(StringComparer.Ordinal);
    readonly MediationBanner _banner = new();
    /// <summary>
    /// The interstitial goes from loading to ready, and a show attempt clears ready whether or not
    /// the card appears.
    /// </summary>
    bool _interstitialReady;
    bool _interstitialLoading;
    bool _rewardedAvailable;
    /// <summary>
    /// Set when Init is called but read only once its delay is over, so after two quick calls the
    /// later list of formats counts.
    /// </summary>
    bool _rewardedWanted;
    bool _rewardedLoading;

    public bool IsInitialized { get; private set; }
    public string AppKey { get; private set; } = "";
    public bool IsPaused { get; private set; }

    public event Action? OnInitializationCompleted;

    public event Action? OnBannerLoaded;
    public event Action<AdError>? OnBannerLoadFailed;
#pragma warning disable CS0067 // a desktop banner takes no taps
    public event Action? OnBannerClicked;
#pragma warning restore CS0067

    public event Action? OnInterstitialReady;
    public event Action<AdError>? OnInterstitialLoadFailed;
    public event Action? OnInterstitialOpened;
    public event Action<AdError>? OnInterstitialShowFailed;
    public event Action? OnInterstitialClosed;
    public event Action? OnInterstitialClicked;

    public event Action<bool>? OnRewardedVideoAvailabilityChanged;
    public event Action? OnRewardedVideoOpened;
    public event Action<AdError>? OnRewardedVideoShowFailed;
    public event Action<Reward>? OnRewardedVideoRewarded;
    public event Action? OnRewardedVideoClosed;
    public event Action? OnRewardedVideoClicked;

    public void SetMetaData(string key, string value) => _metaData[key] = value;

    public string? GetMetaData(string key) => _metaData.TryGetValue(key, out var v) ? v : null;

    /// <summary>Starts the SDK for the given formats; the rewarded video then loads by itself.</summary>
    public void Init(string appKey, params MediationAdUnit[] adUnits)
    {
        var runtime = ServicesFor("MediationAds.Init");
        if (runtime == null) return;
        // The key is set at once and not after the delay, so a load requested right after Init can
        // fill although IsInitialized is still false.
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
    public void LoadBanner(AdSize size, AdPosition position, string placementName = "")
    {
        var runtime = ServicesFor("MediationAds.LoadBanner");
        if (runtime == null) return;
        // Reset takes the old banner out of view at once, clears an earlier HideBanner and gives
        // this load its number. Calling HideBanner while the load runs does hold: the banner then
        // loads but stays hidden.
        int generation = _banner.Reset(size, position);
        var sim = runtime.Simulation;
        // The outcome is settled now and only reported after the delay. With an empty key the
        // simulation is not asked, and the load ends in a no-fill.
        bool fills = AppKey.Length > 0 && sim.NextLoadFills();
        var art = sim.NextHouseAd();
        runtime.After(sim.NextLoadDelay(), () =>
        {
            // A later LoadBanner or DestroyBanner has raised the number, so this load ends without
            // an event. For example, two loads numbered 1 and 2 in flight: only number 2 may fill
            // the banner.
            if (generation != _banner.Generation) return;
            if (!fills)
            {
                runtime.Raise(() => OnBannerLoadFailed?.Invoke(new AdError(AdError.NoFill, "no fill")));
                return;
            }
            _banner.Loaded = true;
            _banner.Art = art;
            runtime.Overlay.TrackBanner(_banner);
            runtime.Raise(() => OnBannerLoaded?.Invoke());
        });
    }

    public void DisplayBanner() => _banner.Hidden = false;
    public void HideBanner() => _banner.Hidden = true;

    public void DestroyBanner()
    {
        // Keeps size and position; the call is made to unload the banner and to raise the
        // generation, which cancels a load still in flight.
        _banner.Reset(_banner.Size, _banner.Position);
        Services?.Overlay.UntrackBanner(_banner);
    }

    public bool IsBannerVisible => _banner.IsVisible;

    public void LoadInterstitial()
    {
        var runtime = ServicesFor("MediationAds.LoadInterstitial");
        // A call while an ad is loading or ready does nothing and raises no event, so callers
        // should not wait for an answer to it.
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

    public bool IsInterstitialReady() => _interstitialReady;

    public void ShowInterstitial(string placementName = "")
    {
        var runtime = ServicesFor("MediationAds.ShowInterstitial");
        if (runtime == null) return;
        // Has to read the flag before the next line clears it. A failed show costs the ad too, so
        // another LoadInterstitial is needed either way.
        var error = ShowError(runtime, _interstitialReady);
        _interstitialReady = false;
        if (error != null) { runtime.Raise(() => OnInterstitialShowFailed?.Invoke(error)); return; }
        runtime.Overlay.ShowCard(AdCardKind.Interstitial, runtime.Simulation.NextHouseAd(), new CardEvents(
            () => OnInterstitialOpened?.Invoke(), null, () => OnInterstitialClicked?.Invoke(),
            () => OnInterstitialClosed?.Invoke()));
    }

    public bool IsRewardedVideoAvailable() => _rewardedAvailable;

    public void ShowRewardedVideo(string placementName = "")
    {
        var runtime = ServicesFor("MediationAds.ShowRewardedVideo");
        if (runtime == null) return;
        var error = ShowError(runtime, _rewardedAvailable);
        bool wasAvailable = _rewardedAvailable;
        // Cleared before LoadRewarded can run below, because that method returns at once while an
        // ad counts as available.
        _rewardedAvailable = false;
        if (wasAvailable) runtime.Raise(() => OnRewardedVideoAvailabilityChanged?.Invoke(false));
        if (error != null)
        {
            runtime.Raise(() => OnRewardedVideoShowFailed?.Invoke(error));
            // No card will close in this case, so the next load starts here; after a successful
            // show it starts from the card's afterClose.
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
    public void OnApplicationPause(bool paused) => IsPaused = paused;

    /// <summary>
    /// Returns null when the card may be shown. The order matters: the simulated failure is drawn
    /// last, so an attempt refused for another reason does not use one up.
    /// </summary>
    AdError? ShowError(SdkServices runtime, bool ready)
    {
        if (!ready) return new AdError(AdError.NotReady, "no ad is ready");
        if (!runtime.Overlay.AcceptsFullScreenAd) return new AdError(AdError.AnotherAdShowing, "another ad is showing");
        if (runtime.Simulation.NextShowFails()) return new AdError(AdError.InternalError, "simulated show failure");
        return null;
    }

    /// <summary>The SDK's own rewarded loading: after a no-fill it tries again a little later.</summary>
    void LoadRewarded(SdkServices runtime)
    {
        // Several paths may ask for a load; these checks keep it to one at a time and none before
        // initialisation has finished.
        if (_rewardedLoading || _rewardedAvailable || !IsInitialized) return;
        _rewardedLoading = true;
        var sim = runtime.Simulation;
        bool fills = AppKey.Length > 0 && sim.NextLoadFills();
        runtime.After(sim.NextLoadDelay(), () =>
        {
            _rewardedLoading = false;
            // Once another runtime is current, the load ends here without an event, which also
            // ends the chain of retries.
            if (SdkRuntime.Current != Owner) return;
            _rewardedAvailable = fills;
            // Raised after a no-fill too, with false, so listeners can get false repeatedly, once
            // per retry.
            runtime.Raise(() => OnRewardedVideoAvailabilityChanged?.Invoke(fills));
            if (!fills) runtime.After(RewardedRetrySeconds, () => LoadRewarded(runtime));
        });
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
            // The new number is returned for the load to compare with when its delay is over.
            return ++Generation;
        }
    }
}

/// <summary>Turns what happens to a card into SDK events raised on the SDK's thread.</summary>
internal sealed class CardEvents(Action opened, Action? rewarded, Action clicked, Action closed, Action? afterClose = null)
    : IAdCardListener
{
    public void CardOpened(SdkServices runtime) => runtime.Raise(opened);
    /// <summary>
    /// Interstitials pass null here, as they pay no reward.
    /// </summary>
    public void CardRewarded(SdkServices runtime) { if (rewarded != null) runtime.Raise(rewarded); }
    public void CardClicked(SdkServices runtime) => runtime.Raise(clicked);

    public void CardClosed(SdkServices runtime)
    {
        runtime.Raise(closed);
        // Called directly and not through Raise, since it is the SDK's own follow-up (the next
        // rewarded load) and not a game event.
        afterClose?.Invoke();
    }
}
