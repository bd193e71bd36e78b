using Pelorin.Sdk.Ads;

namespace Pelorin;

/// <summary>
/// The primary SDK's interstitial. Opened, closed and failed-to-show all count as finished; an interstitial whose
/// SDK reports nothing at all is taken as finished by the close watchdog.
/// </summary>
public sealed class InterstitialAdapter : FullScreenAdapter
{
    readonly Action<InterstitialAd?, AdError?> _onLoaded;
    readonly Action _onFinished;
    readonly Action<AdError> _onShowFailed;
    InterstitialAd? _ad;
    int _watchdog;

    public InterstitialAdapter(IReadOnlyList<string> ids, AdClock clock) : base(ids, clock)
    {
        _onLoaded = OnLoaded;
        _onFinished = OnFinished;
        _onShowFailed = _ => OnFinished();
    }

    public override string Name => "Interstitial";

    /// <summary>The loaded ad, if any.</summary>
    public InterstitialAd? Ad => Volatile.Read(ref _ad);

    /// <summary>The close watchdog (2000 at a show, −1 once an event came).</summary>
    public int Watchdog => Volatile.Read(ref _watchdog);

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
        CheckExpiry();
        return result;
    }

    protected override void StartLoading()
    {
        DropAd();
        InterstitialAd.Load(CurrentId, BuildRequest(), _onLoaded);
    }

    // SDK thread.
    void OnLoaded(InterstitialAd? ad, AdError? error)
    {
        if (ad == null || error != null)
        {
            ReportLoadFailed();
            return;
        }
        ad.OnAdOpened += _onFinished;
        ad.OnAdClosed += _onFinished;
        ad.OnAdFailedToShow += _onShowFailed;
        Volatile.Write(ref _ad, ad);
        MarkLoaded();
    }

    // SDK thread.
    void OnFinished()
    {
        State = AdLoadState.SHOW;
        Volatile.Write(ref _watchdog, -1);
        ReadyStamp = -1;
    }

    public override void Show()
    {
        var ad = Volatile.Read(ref _ad);
        if (ad == null) return;
        Volatile.Write(ref _watchdog, WatchdogStart);
        ReadyStamp = -1;
        ad.Show();
    }

    protected override void DropAd()
    {
        var ad = Interlocked.Exchange(ref _ad, null);
        if (ad == null) return;
        ad.OnAdOpened -= _onFinished;
        ad.OnAdClosed -= _onFinished;
        ad.OnAdFailedToShow -= _onShowFailed;
        ad.Destroy();
    }
}
