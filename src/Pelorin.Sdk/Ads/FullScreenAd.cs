
namespace Pelorin.Sdk.Ads;

/// <summary>
/// What the interstitial, rewarded and rewarded-interstitial formats share: a loaded ad shows once as a card
/// above every window and raises its events on the SDK's thread — opened and impression when the card appears,
/// clicked on a tap of its body, closed when the player closes it, failed-to-show instead of all of them.
/// Expiry is the game's business; <see cref="LoadedAt"/> says when the ad arrived.
/// </summary>
public abstract class FullScreenAd : IAdCardListener
{
    Action<Reward>? _rewardCallback;

    protected FullScreenAd(string adUnitId, double loadedAt, HouseAd art)
    {
        AdUnitId = adUnitId;
        LoadedAt = loadedAt;
        Art = art;
    }

    public string AdUnitId { get; }

    /// <summary>Host real time (seconds since start) when the ad loaded.</summary>
    public double LoadedAt { get; }

    public HouseAd Art { get; }

    /// <summary>True once shown (or destroyed): an ad shows at most once.</summary>
    public bool Used { get; private set; }

    public event Action? OnAdOpened;
    public event Action? OnAdClosed;
    public event Action<AdError>? OnAdFailedToShow;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;

    /// <summary>Whether a call to show would put the card on screen now.</summary>
    public bool CanShowAd() => !Used && SdkRuntime.Current.Services is { } r && r.Overlay.AcceptsFullScreenAd;

    /// <summary>Drops the ad; a destroyed ad fails to show.</summary>
    public void Destroy() => Used = true;

    internal abstract AdCardKind CardKind { get; }

    protected void ShowCore(Action<Reward>? rewardCallback)
    {
        var runtime = SdkRuntime.Current.ServicesFor(GetType().Name + ".Show");
        if (runtime == null) return;
        AdError? error = null;
        if (Used) error = new AdError(AdError.AlreadyShown, "the ad was already shown");
        else if (!runtime.Overlay.AcceptsFullScreenAd) error = new AdError(AdError.AnotherAdShowing, "another ad is showing");
        else if (runtime.Simulation.NextShowFails()) error = new AdError(AdError.InternalError, "simulated show failure");
        Used = true;
        if (error != null)
        {
            var e = error;
            runtime.Raise(() => OnAdFailedToShow?.Invoke(e));
            return;
        }
        if (runtime.Simulation.NextShowSilent())
        {
            // The card shows, but neither its events nor its reward ever reach the game.
            runtime.Overlay.ShowCard(CardKind, Art, null);
            return;
        }
        _rewardCallback = rewardCallback;
        runtime.Overlay.ShowCard(CardKind, Art, this);
    }

    void IAdCardListener.CardOpened(SdkServices runtime) => runtime.Raise(() =>
    {
        OnAdOpened?.Invoke();
        OnAdImpressionRecorded?.Invoke();
    });

    void IAdCardListener.CardRewarded(SdkServices runtime)
    {
        var callback = _rewardCallback;
        _rewardCallback = null;
        if (callback == null) return;
        var reward = new Reward("coins", 1);
        runtime.Raise(() => callback(reward));
    }

    void IAdCardListener.CardClicked(SdkServices runtime) => runtime.Raise(() => OnAdClicked?.Invoke());

    void IAdCardListener.CardClosed(SdkServices runtime) => runtime.Raise(() => OnAdClosed?.Invoke());

    /// <summary>The shared load: after the simulated delay, the callback gets an ad or an error on the SDK's thread.</summary>
    internal static void LoadCore<T>(string adUnitId, AdRequest? request, Action<T?, AdError?> callback,
        Func<string, double, HouseAd, T> make, string caller) where T : FullScreenAd
    {
        ArgumentNullException.ThrowIfNull(callback);
        var runtime = SdkRuntime.Current.ServicesFor(caller);
        if (runtime == null) return;
        var sim = runtime.Simulation;
        adUnitId ??= "";
        bool fills = adUnitId.Length > 0 && sim.NextLoadFills();
        var art = sim.NextHouseAd();
        runtime.After(sim.NextLoadDelay(), () =>
        {
            if (!fills)
            {
                var error = adUnitId.Length == 0
                    ? new AdError(AdError.InvalidRequest, "empty ad-unit id")
                    : new AdError(AdError.NoFill, "no fill");
                runtime.Raise(() => callback(null, error));
                return;
            }
            var ad = make(adUnitId, runtime.Now, art);
            runtime.Raise(() => callback(ad, null));
        });
    }
}

/// <summary>A full-screen ad the player can close after a few seconds.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    InterstitialAd(string id, double at, HouseAd art) : base(id, at, art) { }

    internal override AdCardKind CardKind => AdCardKind.Interstitial;

    public static void Load(string adUnitId, AdRequest? request, Action<InterstitialAd?, AdError?> callback) =>
        LoadCore(adUnitId, request, callback, static (id, at, art) => new InterstitialAd(id, at, art), "InterstitialAd.Load");

    public void Show() => ShowCore(null);
}

/// <summary>A video that pays its reward once watched to the end; closable after that.</summary>
public sealed class RewardedAd : FullScreenAd
{
    RewardedAd(string id, double at, HouseAd art) : base(id, at, art) { }

    internal override AdCardKind CardKind => AdCardKind.Rewarded;

    public static void Load(string adUnitId, AdRequest? request, Action<RewardedAd?, AdError?> callback) =>
        LoadCore(adUnitId, request, callback, static (id, at, art) => new RewardedAd(id, at, art), "RewardedAd.Load");

    /// <summary>Shows the video; <paramref name="userRewardEarned"/> runs on the SDK's thread when it was watched.</summary>
    public void Show(Action<Reward> userRewardEarned) => ShowCore(userRewardEarned);
}

/// <summary>A rewarded video shown between levels that the player may skip (then without reward).</summary>
public sealed class RewardedInterstitialAd : FullScreenAd
{
    RewardedInterstitialAd(string id, double at, HouseAd art) : base(id, at, art) { }

    internal override AdCardKind CardKind => AdCardKind.RewardedInterstitial;

    public static void Load(string adUnitId, AdRequest? request, Action<RewardedInterstitialAd?, AdError?> callback) =>
        LoadCore(adUnitId, request, callback, static (id, at, art) => new RewardedInterstitialAd(id, at, art),
            "RewardedInterstitialAd.Load");

    public void Show(Action<Reward> userRewardEarned) => ShowCore(userRewardEarned);
}
