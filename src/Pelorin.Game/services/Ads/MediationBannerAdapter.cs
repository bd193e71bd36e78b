/*
 * Drives the mediation SDK's static banner calls through the load, retry and wish logic of
 * BannerAdapterBase. Load callbacks only raise flags, and Poll later shows, hides or retries.
 */
using Pelorin.Sdk;
using Pelorin.Sdk.Ads;

namespace Pelorin;

/// <summary>The mediation SDK's bottom banner, the fallback of the bottom banner slot.</summary>
public sealed class MediationBannerAdapter : BannerAdapterBase
{
    readonly Action _onLoaded;
    readonly Action<AdError> _onLoadFailed;
    bool _subscribed;

    public MediationBannerAdapter(IReadOnlyList<string> ids, AdClock clock, AdSize size, AdPosition position, bool wishShown)
        : base(ids, clock, size, position)
    {
        WishShown = wishShown;
        _onLoaded = ReportLoaded;
        _onLoadFailed = _ => ReportLoadFailed();
    }

    public override string Name => "MediationBanner";

    protected override void StartLoading()
    {
        // The events are static and StartLoading runs for every id, so subscribing again would
        // repeat the handlers.
        if (!_subscribed)
        {
            _subscribed = true;
            MediationAds.OnBannerLoaded += _onLoaded;
            MediationAds.OnBannerLoadFailed += _onLoadFailed;
        }
        // CurrentId is not passed: a list of three ids means three identical requests before
        // GiveUp.
        MediationAds.LoadBanner(AdSize.Banner, AdPosition.Bottom);
        if (!WishShown) MediationAds.HideBanner();
    }

    public override void GiveUp()
    {
        MediationAds.DestroyBanner();
        State = AdLoadState.NONE;
    }

    public override void Show() => MediationAds.DisplayBanner();

    protected override void HideBanner() => MediationAds.HideBanner();
}
