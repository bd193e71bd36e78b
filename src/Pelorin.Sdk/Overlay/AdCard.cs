namespace Pelorin.Sdk.Overlay;

/// <summary>What a full-screen card is, which decides when it can close and whether it pays a reward.</summary>
public enum AdCardKind { Interstitial, Rewarded, RewardedInterstitial, AppOpen, Leaderboard }

/// <summary>Told by the overlay, on the main thread, what happens to the card it showed.</summary>
internal interface IAdCardListener
{
    void CardOpened(SdkServices services);
    void CardRewarded(SdkServices services);
    void CardClicked(SdkServices services);
    void CardClosed(SdkServices services);
}

/// <summary>A banner the overlay draws: a view of either ad SDK.</summary>
internal interface IBannerSource
{
    bool IsVisible { get; }
    AdSize Size { get; }
    AdPosition Position { get; }
    HouseAd Art { get; }
}

/// <summary>The card on screen: its kind, timings and progress, all on the host's real-time clock.</summary>
internal sealed class AdCard
{
    public AdCardKind Kind;
    public HouseAd Art;
    public IAdCardListener? Listener;
    public double StartedAt;
    /// <summary>Seconds after which the close button appears (0: at once).</summary>
    public double CloseAfter;
    /// <summary>Seconds of watching that earn the reward, or 0 for a format without one.</summary>
    public double RewardAfter;
    public bool SkipAllowed;
    public bool RewardGranted;
    public LeaderboardView? Leaderboard;

    public bool HasReward => RewardAfter > 0;
}
