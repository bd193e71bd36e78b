namespace Pelorin.Sdk.Ads;

/// <summary>
/// The app-open ad of the app's native side, reached by the game's native bridge: the side loads one ad at
/// start and on request, answers whether one is ready, shows it as a full-screen card, and — while the game
/// allows it (<see cref="SetAdOpen"/>, around the splash) — shows a freshly loaded one by itself. All calls and
/// answers are synchronous on the main thread, as the bridge's queries are.
/// </summary>
public static class OpenAdBridge
{
    static SdkRuntime? _runtime;
    static bool _loaded;
    static bool _loading;
    static HouseAd _art;

    /// <summary>Whether app-open ads may show by themselves now.</summary>
    public static bool AdOpenAllowed { get; private set; }

    /// <summary>App-open ads shown in this run.</summary>
    public static int ShownCount { get; private set; }

    internal static void Start(SdkRuntime runtime)
    {
        _runtime = runtime;
        ReLoadOpenAds();
    }

    public static bool IsOpenAdAvailable() => _loaded && _runtime != null && !_runtime.Overlay.IsShowingCard;

    public static void ShowOpenAd()
    {
        var runtime = _runtime;
        if (runtime == null || !IsOpenAdAvailable()) return;
        _loaded = false;
        ShownCount++;
        runtime.Overlay.ShowCard(AdCardKind.AppOpen, _art, null);
    }

    /// <summary>Loads an app-open ad unless one is loaded or loading.</summary>
    public static void ReLoadOpenAds()
    {
        // The load lives in its own method: its closure would otherwise be allocated even when nothing loads.
        if (_runtime is { } runtime && !_loaded && !_loading) StartLoad(runtime);
    }

    static void StartLoad(SdkRuntime runtime)
    {
        var ids = runtime.Settings.GetStringList("ads.primary.appOpen");
        var sim = runtime.Simulation;
        bool fills = ids.Count > 0 && ids[0].Length > 0 && sim.NextLoadFills();
        var art = sim.NextHouseAd();
        _loading = true;
        runtime.After(sim.NextLoadDelay(), () =>
        {
            if (_runtime != runtime) return;
            _loading = false;
            _loaded = fills;
            _art = art;
            if (fills && AdOpenAllowed) ShowOpenAd();
        });
    }

    /// <summary>Allows (true) or stops (false) the side from showing a loaded app-open ad by itself.</summary>
    public static void SetAdOpen(bool allowed)
    {
        AdOpenAllowed = allowed;
        if (allowed && IsOpenAdAvailable()) ShowOpenAd();
    }

    internal static void Reset()
    {
        _runtime = null;
        _loaded = _loading = false;
        AdOpenAllowed = false;
        ShownCount = 0;
    }
}
