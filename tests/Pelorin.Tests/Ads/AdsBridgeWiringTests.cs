/*
 * Checks the app-open ad path from SDKUtils, which counts launches and applies the ad-free rule,
 * to OpenAdBridge, which holds the ad and records what was shown. Each test links the ads first,
 * then changes the launch count or the ad-free flag and reads the answer on both sides.
 */
using Pelorin.Sdk.Ads;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Ads;

/// <summary>The native bridge's app-open calls reach the desktop's app-open ad, with the launch and ad-free rules.</summary>
[Collection(GameCollection.Name)]
public sealed class AdsBridgeWiringTests
{
    [Theory]
    [InlineData(2, false)]  // a count of 3 after this launch: not above 3
    [InlineData(3, true)]   // 4: allowed
    public void SetAbOpen_tells_the_native_side_SetAdOpen_once_the_count_is_above_3(int countedBefore, bool allowed)
    {
        using var game = new AdsGame();
        game.Linked();
        PreferenceStore.SetInt(SDKUtils.OpenScreenNumKey, countedBefore);
        SDKUtils.SetAbOpen(true);
        Assert.Equal(allowed, OpenAdBridge.AdOpenAllowed);
        // Passing false withdraws the permission without counting a launch, which is why the
        // stored count ends just one higher after both calls.
        SDKUtils.SetAbOpen(false);
        Assert.False(OpenAdBridge.AdOpenAllowed);
        Assert.Equal(countedBefore + 1, SDKUtils.OpenScreenNum);
    }

    [Fact]
    public void The_bridge_answers_no_app_open_ad_while_ad_free_or_before_enough_launches()
    {
        using var game = new AdsGame();
        game.Linked();
        // Waits until the ad itself is ready, so the false on the next line can come just from the
        // launch count.
        Assert.True(game.Until(() => OpenAdBridge.IsOpenAdAvailable()));
        Assert.False(SDKUtils.inst!.IsOpenAdAvailable());
        game.AllowOpenAds();
        Assert.True(SDKUtils.inst.IsOpenAdAvailable());
        RZUtilsAds._RemoveAds = true;
        Assert.False(SDKUtils.inst.IsOpenAdAvailable());
        RZUtilsAds._RemoveAds = false;
        // With ad-free lifted again, the show must reach the desktop ad; the earlier availability
        // questions must not have shown one, so the count is 1.
        SDKUtils.inst.ShowOpenAd();
        Assert.Equal(1, OpenAdBridge.ShownCount);
    }
}
