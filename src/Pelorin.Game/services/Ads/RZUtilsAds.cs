using Pelorin.Engine;
using Pelorin.Sdk;
using Pelorin.Sdk.Ads;

namespace Pelorin;

/// <summary>
/// The ads hub on "main": the consent step and the SDKs' start, one slot per ad format, the per-frame ticks, the
/// single pending result callback, and what happens when the window loses and regains focus. SDK events only set
/// state in the adapters; everything here runs on the main thread.
/// </summary>
public sealed class RZUtilsAds : Component
{
    /// <summary>Seconds between consent requests until one is answered.</summary>
    public const float ConsentRetrySeconds = 15;

    /// <summary>A return counts as long after this many seconds away (and after the last app-open ad).</summary>
    public const float LongAbsenceSeconds = 20;

    /// <summary>Returns only show an interstitial once the game clock passed this.</summary>
    public const float MinPlaySeconds = 60;

    /// <summary>An app-open ad on a short return blocks the long-return rule for this long after it.</summary>
    public const float OpenAdQuietSeconds = 30;

    /// <summary>Added to the leave time when the player did not touch the UI before leaving.</summary>
    public const float UntouchedPenaltySeconds = 9999;

    static readonly Action<InitializationStatus> PrimaryInitialized = static _ => PrimaryAds.MediationUserConsent = true;

    public static RZUtilsAds? inst => GameSession.Current.AdsHub;
    public static bool _BannerShowTop { get => GameSession.Current.BannerShowTop; set => GameSession.Current.BannerShowTop = value; }
    public static bool _BannerShowBtm { get => GameSession.Current.BannerShowBtm; set => GameSession.Current.BannerShowBtm = value; }
    public static bool _BannerShowBig { get => GameSession.Current.BannerShowBig; set => GameSession.Current.BannerShowBig = value; }

    /// <summary>
    /// The ad-free flag: no banners, interstitial requests answer true at once. Also on while the shop's ad-free
    /// switch (<see cref="AdFree"/>) is on.
    /// </summary>
    public static bool _RemoveAds
    {
        get => GameSession.Current.RemoveAds || GameSession.Current.AdFree;
        set => GameSession.Current.RemoveAds = value;
    }

    /// <summary>The ad-free switch the shop pushes to the hub (in memory only).</summary>
    public static bool AdFree
    {
        get => GameSession.Current.AdFree;
        set => GameSession.Current.AdFree = value;
    }

    /// <summary>The player touched the UI since the window last lost focus.</summary>
    public static bool isTouch { get => GameSession.Current.PlayerTouched; set => GameSession.Current.PlayerTouched = value; }

    readonly Action _onMediationInitialized;
    readonly Action<string> _onConsentAnswer;
    int _mediationInitialized;

    public RZUtilsAds()
    {
        _onMediationInitialized = () => Volatile.Write(ref _mediationInitialized, 1);
        _onConsentAnswer = answer => GameObject.SendMessage("OkBack", answer);
    }

    public Action<bool>? _CallBack { get; private set; }

    /// <summary>Consent outcome: 0 none yet, 1 non-personalised, 2 personalised.</summary>
    public int _IsChildAds { get; private set; }

    public BannerSlot? _TopAds { get; private set; }
    public BannerSlot? _BtmAds { get; private set; }
    public BannerSlot? _BigAds { get; private set; }
    public RewardedSlot? _VideoAds1 { get; private set; }
    public RewardedSlot? _VideoAds2 { get; private set; }
    public InterstitialSlot? _InterAds { get; private set; }
    public RewardedInterstitialSlot? _InterVideoAds { get; private set; }

    /// <summary>The SDKs were started (once, on the first consent answer).</summary>
    public bool isLinkAdsed { get; private set; }

    /// <summary>Countdown to the next consent request.</summary>
    public float time { get; private set; }

    /// <summary>Real time the window lost focus, plus <see cref="UntouchedPenaltySeconds"/> when the UI was not touched before.</summary>
    public float t { get; private set; }

    /// <summary>Real time 30 s after the last app-open ad shown on a short return.</summary>
    public float other_t { get; private set; }

    /// <summary>Consent requests made so far.</summary>
    public int ConsentRequests { get; private set; }

    /// <summary>The native side; tests may replace it before the first frame.</summary>
    public AdsNative Native { get; set; } = new();

    public AdClock Clock { get; private set; } = null!;

    // The session of this hub's host, from its wake on.
    GameSession _session = null!;

    /// <summary>The ad-unit ids of every slot, read from the product settings when the hub wakes.</summary>
    public AdsData Ids { get; private set; } = new();

    protected override void Awake()
    {
        _session = GameSession.Of(Host);
        _session.AdsHub = this;
        Clock = new AdClock(Host.Clock);
        Ids = AdsData.Load(ProductSettings.Current);
    }

    protected override void Update() => Tick();

    /// <summary>The hub's frame: the consent step, then every slot's tick and the results they report.</summary>
    public void Tick()
    {
        Clock.Publish();
        float dt = Clock.DeltaTime;
        UpdateLink(dt);
        if (Interlocked.Exchange(ref _mediationInitialized, 0) == 1) AddMediationFallbacks();
        if (_IsChildAds == 0) return;
        Report(_VideoAds1?.Tick(dt) ?? -1);
        Report(_VideoAds2?.Tick(dt) ?? -1);
        Report(_InterAds?.Tick(dt) ?? -1);
        Report(_InterVideoAds?.Tick(dt) ?? -1);
        _TopAds?.Tick(dt);
        _BtmAds?.Tick(dt);
        _BigAds?.Tick(dt);
    }

    void Report(int result)
    {
        if (result == 1) CallBack(true);
        else if (result == 0) CallBack(false);
    }

    /// <summary>Until the SDKs are started: every 15 s, start the primary SDK and ask for consent.</summary>
    void UpdateLink(float dt)
    {
        if (isLinkAdsed || !Native.NetworkReachable()) return;
        time -= dt;
        if (time >= 0) return;
        time = ConsentRetrySeconds;
        ConsentRequests++;
        PrimaryAds.PauseAppAudioOnBackground = true;
        PrimaryAds.Initialize(PrimaryInitialized);
        // The native side's "RequestConsentInfoUpdate" (publisher id, activity, true, privacy address); the answer
        // comes back by name as OkBack.
        PrimaryAds.RequestConsentInfoUpdate(Ids.PublisherId, true, PrivacyUrl(), _onConsentAnswer);
    }

    static string PrivacyUrl() =>
        ScreenMetrics.PrivacyUrl.Length > 0 ? ScreenMetrics.PrivacyUrl : ProductSettings.Current.GetString("product.privacyUrl");

    /// <summary>The consent answer, delivered by name to "main".</summary>
    public void OkBack(string? status)
    {
        if (status == PrimaryAds.NonPersonalized) _IsChildAds = 1;
        else if (status == PrimaryAds.Personalized) _IsChildAds = 2;
        else if (_IsChildAds == 0)
        {
            Log.Warning("consent answer ignored: " + status);
            return;
        }
        if (isLinkAdsed) return;
        isLinkAdsed = true;
        StartSdks();
    }

    void StartSdks()
    {
        MediationAds.SetMetaData("Pangle_COPPA", "0");
        MediationAds.SetMetaData("InMobi_AgeRestricted", "false");
        MediationAds.SetMetaData("Mintegral_COPPA", "false");
        MediationAds.Init(Ids.MediationAppKey, MediationAdUnit.RewardedVideo, MediationAdUnit.Interstitial, MediationAdUnit.Banner);
        MediationAds.OnInitializationCompleted += _onMediationInitialized;

        if (Ids._VideoIDs1 is { } v1) _VideoAds1 = new RewardedSlot(new VideoAds(v1, Clock));
        if (Ids._VideoIDs2 is { } v2) _VideoAds2 = new RewardedSlot(new VideoAds(v2, Clock));
        if (Ids._IntersVideoIDs is { } iv) _InterVideoAds = new RewardedInterstitialSlot(new InterstitialVideoAds(iv, Clock));
        if (Ids._IntersIDs is { } inter) _InterAds = new InterstitialSlot(new InterstitialAdapter(inter, Clock));
        var stripSize = AdSize.AnchoredAdaptive(BannerWidthDp());
        if (Ids._BannerIDs is { } top) _TopAds = NewBanner(top, stripSize, AdPosition.Top, _BannerShowTop);
        if (Ids._BtmBannerIDs is { } btm) _BtmAds = NewBanner(btm, stripSize, AdPosition.Bottom, _BannerShowBtm);
        if (Ids._BigBannerIDs is { } big) _BigAds = NewBanner(big, AdSize.MediumRectangle, AdPosition.Top, _BannerShowBig);
        Log.Info("ads: consent " + _IsChildAds + ", slots created");
    }

    BannerSlot NewBanner(IReadOnlyList<string> ids, AdSize size, AdPosition position, bool wish) =>
        new(new BannerAdapter(ids, Clock, size, position) { WishShown = wish });

    /// <summary>
    /// The strip banners' width in density-independent units: the safe area's width (the portrait game viewport on
    /// the desktop) divided by the device scale, truncated.
    /// </summary>
    int BannerWidthDp()
    {
        int w = Host.ScreenWidth, h = Host.ScreenHeight;
        float fit = MathF.Min(w / 720f, h / 1280f);
        if (fit <= 0) return 360;
        float safeWidth = 720 * fit;
        float deviceScale = AdOverlay.DesignUnitsPerDp * fit;
        return (int)(safeWidth / deviceScale);
    }

    /// <summary>The primary SDK's interstitial, after its expiry check (the mediation one does not count here).</summary>
    bool PrimaryInterstitialLoaded()
    {
        var primary = _InterAds?.Primary;
        if (primary == null) return false;
        primary.CheckExpiry();
        return primary.State == AdLoadState.DONE;
    }

    void AddMediationFallbacks()
    {
        _BtmAds?.AddMediation(new MediationBannerAdapter(Ids.MediationBannerIDs, Clock, AdSize.Banner,
            AdPosition.Bottom, _BannerShowBtm));
        _InterAds?.AddMediation(new MediationInterstitialAdapter([], Clock));
        _VideoAds1?.AddMediation(new MediationRewardedAdapter(Ids.MediationVideoIDs, Clock));
        Log.Info("ads: mediation fallbacks added");
    }

    // ---- Static operations ----

    /// <summary>Whether a rewarded video can be shown: slot 1 ready, else slot 2 ready.</summary>
    public static bool CanLookVideo()
    {
        var hub = inst;
        if (hub == null) return false;
        if (hub._VideoAds1 is { IsReady: true }) return true;
        return hub._VideoAds2?.IsReady ?? false;
    }

    public static bool _CanLookInterVideo()
    {
        var hub = inst;
        if (hub == null) return true;
        return hub._InterVideoAds?.IsReady ?? false;
    }

    /// <summary>
    /// Design units the visible banners take at the bottom (or top) of the viewport; windows lift their bottom
    /// buttons (and lower their top ones) by it, so a banner never covers them.
    /// </summary>
    public static float BannerBand(AdPosition edge) => Sdk.DesktopSdk.Overlay?.BannerBand(edge) ?? 0;

    public static bool InterAdsIsLoaded() => inst?._InterAds?.IsLoaded() ?? false;

    /// <summary>Shows the rewarded video that became ready first; false at once when none is ready.</summary>
    public static void OnShowVideo(Action<bool>? action)
    {
        var hub = inst;
        if (hub == null) { action?.Invoke(false); return; }
        hub._CallBack = action;
        int s1 = hub._VideoAds1?.ReadyStamp ?? -1;
        int s2 = hub._VideoAds2?.ReadyStamp ?? -1;
        if (s1 <= 0 && s2 <= 0) { CallBack(false); return; }
        if (s1 > 0 && (s2 <= 0 || s1 <= s2)) hub._VideoAds1!.Show();
        else hub._VideoAds2!.Show();
    }

    /// <summary>Shows the interstitial if one is loaded; ad-free answers true at once.</summary>
    public static void OnShowInterstitial(Action<bool>? action)
    {
        if (_RemoveAds)
        {
            action?.Invoke(true);
            return;
        }
        var hub = inst;
        if (hub == null) { action?.Invoke(false); return; }
        hub._CallBack = action;
        if (hub._InterAds is { } slot && slot.IsLoaded()) slot.Show();
        else CallBack(false);
    }

    public static void OnShowInterVideo(Action<bool>? action)
    {
        var hub = inst;
        if (hub == null) { action?.Invoke(false); return; }
        hub._CallBack = action;
        if (hub._InterVideoAds is { IsReady: true } slot) slot.Show();
        else CallBack(false);
    }

    public static void OnShowTopBanner()
    {
        if (_RemoveAds) return;
        _BannerShowTop = true;
        inst?._TopAds?.Show();
    }

    public static void OnShowBannerBtm()
    {
        if (_RemoveAds) return;
        _BannerShowBtm = true;
        inst?._BtmAds?.Show();
    }

    public static void OnShowBigBanner(AdPosition position)
    {
        if (_RemoveAds) return;
        _BannerShowBig = true;
        var slot = inst?._BigAds;
        if (slot == null) return;
        slot.SetPosition(position);
        slot.Show();
    }

    public static void TopBannerDestory()
    {
        _BannerShowTop = false;
        inst?._TopAds?.Hide();
    }

    public static void BtmBannerDestory()
    {
        _BannerShowBtm = false;
        inst?._BtmAds?.Hide();
    }

    public static void BigBannerDestory()
    {
        _BannerShowBig = false;
        inst?._BigAds?.Hide();
    }

    /// <summary>Hands <paramref name="status"/> to the pending callback, if any, and clears it.</summary>
    public static void CallBack(bool status)
    {
        var hub = inst;
        var callback = hub?._CallBack;
        if (hub == null || callback == null) return;
        hub._CallBack = null;
        try { callback(status); }
        catch (Exception ex) { Log.Exception("ad result callback", ex); }
    }

    public static void CleanVideo()
    {
        inst?._VideoAds1?.CleanAds();
        inst?._VideoAds2?.CleanAds();
    }

    public static void CleanIntersitital() => inst?._InterAds?.CleanAds();

    public static void CleanInterstitalVideo() => inst?._InterVideoAds?.CleanAds();

    // ---- Focus ----

    protected override void OnApplicationFocus(bool focused)
    {
        MediationAds.OnApplicationPause(!focused);
        if (focused) OnFocusRegained();
        else OnFocusLost();
    }

    void OnFocusLost()
    {
        float now = (float)Clock.RealTime;
        t = isTouch ? now : now + UntouchedPenaltySeconds;
        Native.SetBadger(1);
        isTouch = false;
    }

    void OnFocusRegained()
    {
        if (_CallBack != null) return;
        float now = (float)Clock.RealTime;
        bool openAd = Native.IsOpenAdAvailable();
        if (now - t > LongAbsenceSeconds && now - other_t > LongAbsenceSeconds && Clock.GameTime > MinPlaySeconds)
        {
            _session.RewardedViews = 0;
            if (PrimaryInterstitialLoaded() || !openAd) OnShowInterstitial(null);
            else
            {
                Native.ShowOpenAd();
                MsgBus.UmengLog("OpenAd", "插页过期了，播放开屏");
            }
            return;
        }
        if (!openAd) return;
        Native.ShowOpenAd();
        other_t = now + OpenAdQuietSeconds;
    }

    protected override void OnDestroy()
    {
        if (_session.AdsHub == this) _session.AdsHub = null;
        MediationAds.OnInitializationCompleted -= _onMediationInitialized;
    }
}
