namespace Pelorin.Sdk.Ads;

/// <summary>
/// A banner of the primary SDK at the top or bottom of the game viewport. <see cref="LoadAd"/> loads and, once
/// loaded, shows it unless <see cref="Hide"/> was called; events arrive on the SDK's thread. A destroyed view
/// ignores every further call.
/// </summary>
public sealed class BannerView : IBannerSource
{
    int _loadGeneration;

    public BannerView(string adUnitId, AdSize size, AdPosition position)
    {
        AdUnitId = adUnitId ?? "";
        Size = size;
        Position = position;
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; private set; }
    public bool IsLoaded { get; private set; }

    /// <summary>Whether the banner is drawn (loaded and not hidden).</summary>
    public bool IsVisible => IsLoaded && !_hidden && !IsDestroyed;

    public bool IsDestroyed { get; private set; }

    /// <summary>Which house advertisement the banner shows.</summary>
    public HouseAd Art { get; private set; }

    bool _hidden;

    public event Action? OnBannerLoaded;
    public event Action<AdError>? OnBannerLoadFailed;
    // A desktop banner takes no taps, so these never fire; they exist so banner glue reads as usual.
#pragma warning disable CS0067
    public event Action? OnAdOpened;
    public event Action? OnAdClosed;
    public event Action? OnAdClicked;
#pragma warning restore CS0067

    public void LoadAd(AdRequest request)
    {
        var runtime = SdkRuntime.Current.ServicesFor("BannerView.LoadAd");
        if (runtime == null || IsDestroyed) return;
        int generation = ++_loadGeneration;
        var sim = runtime.Simulation;
        bool fills = AdUnitId.Length > 0 && sim.NextLoadFills();
        var art = sim.NextHouseAd();
        runtime.After(sim.NextLoadDelay(), () =>
        {
            if (IsDestroyed || generation != _loadGeneration) return;
            if (fills)
            {
                IsLoaded = true;
                Art = art;
                runtime.Overlay.TrackBanner(this);
                runtime.Raise(() => OnBannerLoaded?.Invoke());
            }
            else
            {
                var error = AdUnitId.Length == 0
                    ? new AdError(AdError.InvalidRequest, "empty ad-unit id")
                    : new AdError(AdError.NoFill, "no fill");
                runtime.Raise(() => OnBannerLoadFailed?.Invoke(error));
            }
        });
    }

    public void Show()
    {
        if (!IsDestroyed) _hidden = false;
    }

    public void Hide() => _hidden = true;

    public void SetPosition(AdPosition position) => Position = position;

    /// <summary>Removes the banner; a load still running is dropped.</summary>
    public void Destroy()
    {
        IsDestroyed = true;
        IsLoaded = false;
        SdkRuntime.Current.Services?.Overlay.UntrackBanner(this);
    }
}
