namespace Pelorin;

/// <summary>
/// What the interstitial and rewarded adapters share: a load only starts from idle and walks the id list; a
/// failed load tries the next id, and after the last one the adapter goes idle until the base tick retries.
/// The primary formats also drop an ad that waited too long (<see cref="CheckExpiry"/>).
/// </summary>
public abstract class FullScreenAdapter : AdUnitAdapter
{
    /// <summary>An ad loaded longer ago than this (seconds of real time) is dropped.</summary>
    public const int ExpirySeconds = 3000;

    /// <summary>What a show sets the close watchdog to; each tick takes 16 off.</summary>
    public const int WatchdogStart = 2000;

    const int WatchdogStep = 16;
    const int WatchdogFinishedLow = 17;
    const int WatchdogFinishedHigh = 1015;

    int _loadFailed;
    int _stamp = -1;

    protected FullScreenAdapter(IReadOnlyList<string> ids, AdClock clock) : base(ids, clock) { }

    /// <summary>When the ad became ready, in whole seconds; −1 when none is ready.</summary>
    public int ReadyStamp
    {
        get => Volatile.Read(ref _stamp);
        protected set => Volatile.Write(ref _stamp, value);
    }

    public override void Load(bool background)
    {
        if (State != AdLoadState.NONE) return;
        WishShown = true;
        IdIndex = 0;
        StartLoading();
    }

    /// <summary>Asks the SDK for an ad of the current id.</summary>
    protected abstract void StartLoading();

    /// <summary>Full-screen formats never give up; the id walk ends in idle instead.</summary>
    public override void GiveUp() => throw new InvalidOperationException(Name + " never gives up");

    /// <summary>A load answered with an error or no ad (SDK thread): the next frame tries the next id.</summary>
    protected void ReportLoadFailed() => RaiseFlag(ref _loadFailed);

    protected override void Poll()
    {
        if (!TakeFlag(ref _loadFailed)) return;
        IdIndex++;
        if (IdIndex < Ids.Count) StartLoading();
        else State = AdLoadState.NONE;
    }

    /// <summary>
    /// Drops an ad loaded more than <see cref="ExpirySeconds"/> ago, or any held ad when <paramref name="forced"/>,
    /// and logs "CleanAds" with the adapter's name.
    /// </summary>
    public void CleanAds(bool forced = false)
    {
        int stamp = ReadyStamp;
        if (!forced && (stamp <= 0 || Clock.RealTime - stamp <= ExpirySeconds)) return;
        DropAd();
        MarkGone();
        MsgBus.UmengLog("CleanAds", Name);
    }

    /// <summary>An ad arrived (SDK thread): stamped now and ready.</summary>
    protected void MarkLoaded()
    {
        ReadyStamp = Stamp(Clock.RealSeconds);
        State = AdLoadState.DONE;
    }

    /// <summary>The held ad is used up or dropped: nothing ready.</summary>
    protected void MarkGone()
    {
        State = AdLoadState.NONE;
        ReadyStamp = -1;
    }

    /// <summary>The expiry check of the primary formats.</summary>
    public void CheckExpiry() => CleanAds(false);

    /// <summary>Releases the loaded ad (primary formats).</summary>
    protected virtual void DropAd() { }

    /// <summary>
    /// The close watchdog of the interstitial formats: takes 16 off per tick; a show whose SDK reported nothing is
    /// taken as finished when the value before the step lies in 17..1015 (about the 63rd tick after the show).
    /// </summary>
    protected bool WatchdogExpired(ref int watchdog, int baseResult)
    {
        int before = Interlocked.Add(ref watchdog, -WatchdogStep) + WatchdogStep;
        return baseResult == -1 && before >= WatchdogFinishedLow && before <= WatchdogFinishedHigh;
    }
}
