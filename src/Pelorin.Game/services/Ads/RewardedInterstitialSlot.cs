/*
 * Passes the hub's tick, readiness check, show and cleanup to one adapter; a positive ready stamp
 * means ready, and without it Show does nothing.
 */
namespace Pelorin;

/// <summary>The rewarded interstitial (primary SDK only).</summary>
public sealed class RewardedInterstitialSlot
{
    public RewardedInterstitialSlot(InterstitialVideoAds primary) => Primary = primary;

    public InterstitialVideoAds Primary { get; }

    public int Tick(float deltaSeconds) => Primary.Tick(deltaSeconds);

    public bool IsReady => Primary.ReadyStamp > 0;

    public void Show()
    {
        if (Primary.ReadyStamp > 0) Primary.Show();
    }

    public void CleanAds() => Primary.CleanAds(true);
}
