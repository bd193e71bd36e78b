namespace Pelorin.Sdk.Ads;

/// <summary>The state and workings behind <see cref="OpenAdBridge"/>: the one app-open ad and whether it may show by itself.</summary>
internal sealed class OpenAdState : SdkPart
{
    bool _loaded;
    bool _loading;
    bool _started;
    HouseAd _art;

    public bool AdOpenAllowed { get; private set; }

    public int ShownCount { get; private set; }

    /// <summary>The install: the side loads its first ad.</summary>
    internal void Start()
    {
        _started = true;
        ReLoadOpenAds();
    }

    // Only once the side has started (the install): before it, and for an uninstalled SDK, there is no ad.
    SdkServices? Running => _started ? Services : null;

    public bool IsOpenAdAvailable() => _loaded && Running is { } runtime && !runtime.Overlay.IsShowingCard;

    public void ShowOpenAd()
    {
        var runtime = Running;
        if (runtime == null || !IsOpenAdAvailable()) return;
        _loaded = false;
        ShownCount++;
        runtime.Overlay.ShowCard(AdCardKind.AppOpen, _art, null);
    }

    public void ReLoadOpenAds()
    {
        // The load lives in its own method: its closure would otherwise be allocated even when nothing loads.
        if (Running is { } runtime && !_loaded && !_loading) StartLoad(runtime);
    }

    void StartLoad(SdkServices runtime)
    {
        var ids = runtime.Settings.GetStringList("ads.primary.appOpen");
        var sim = runtime.Simulation;
        bool fills = ids.Count > 0 && ids[0].Length > 0 && sim.NextLoadFills();
        var art = sim.NextHouseAd();
        _loading = true;
        runtime.After(sim.NextLoadDelay(), () =>
        {
            if (SdkRuntime.Current != Owner) return;
            _loading = false;
            _loaded = fills;
            _art = art;
            if (fills && AdOpenAllowed) ShowOpenAd();
        });
    }

    public void SetAdOpen(bool allowed)
    {
        AdOpenAllowed = allowed;
        if (allowed && IsOpenAdAvailable()) ShowOpenAd();
    }
}
