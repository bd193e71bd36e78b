using Pelorin.Sdk.Ads;

namespace Pelorin;

/// <summary>
/// The mediation SDK's interstitial, the fallback of the interstitial slot. Its readiness is the SDK's own answer;
/// opened, show-failed and closed all count as finished, and the close watchdog covers a silent SDK.
/// </summary>
public sealed class MediationInterstitialAdapter : FullScreenAdapter
{
    readonly Action _onReady;
    readonly Action<AdError> _onLoadFailed;
    readonly Action _onFinished;
    readonly Action<AdError> _onShowFailed;
    bool _subscribed;
    int _watchdog;

    public MediationInterstitialAdapter(IReadOnlyList<string> ids, AdClock clock) : base(ids, clock)
    {
        _onReady = () => State = AdLoadState.DONE;
        _onLoadFailed = _ => ReportLoadFailed();
        _onFinished = OnFinished;
        _onShowFailed = _ => OnFinished();
    }

    public override string Name => "MediationInterstitial";

    public int Watchdog => Volatile.Read(ref _watchdog);

    /// <summary>Whether the mediation SDK holds an interstitial it can show.</summary>
    public bool IsReady => MediationAds.IsInterstitialReady();

    public override int Tick(float deltaSeconds)
    {
        int result = base.Tick(deltaSeconds);
        if (WatchdogExpired(ref _watchdog, result))
        {
            State = AdLoadState.NONE;
            Volatile.Write(ref _watchdog, -1);
            ReadyStamp = -1;
            result = 1;
        }
        return result;
    }

    protected override void StartLoading()
    {
        if (!_subscribed)
        {
            _subscribed = true;
            MediationAds.OnInterstitialReady += _onReady;
            MediationAds.OnInterstitialLoadFailed += _onLoadFailed;
            MediationAds.OnInterstitialOpened += _onFinished;
            MediationAds.OnInterstitialShowFailed += _onShowFailed;
            MediationAds.OnInterstitialClosed += _onFinished;
        }
        MediationAds.LoadInterstitial();
    }

    // SDK thread.
    void OnFinished()
    {
        State = AdLoadState.SHOW;
        Volatile.Write(ref _watchdog, -1);
    }

    public override void Show()
    {
        Volatile.Write(ref _watchdog, WatchdogStart);
        MediationAds.ShowInterstitial();
    }
}
