/*
 * Drives the static SDK classes across the life of an SdkHarness, whose constructor installs the
 * desktop SDK and whose Dispose shuts it down. One test changes their state and checks it after
 * the shutdown; the other sets state first and checks what the install keeps. The order of these
 * steps is what is tested, so moving a call across the harness boundary changes its meaning.
 */
using Pelorin.Sdk;
using Pelorin.Sdk.Ads;
using Pelorin.Sdk.Analytics;
using Pelorin.Sdk.Games;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Sdk;

/// <summary>
/// The SDK stand-ins' state belongs to the running SDK: a shutdown leaves every stand-in as new, and what the game
/// sets before the install (a handler, a switch) is kept by it.
/// </summary>
[Collection(SdkCollection.Name)]
public sealed class SdkRuntimeTests
{
    [Fact]
    public void A_shutdown_leaves_every_stand_in_as_new()
    {
        // The block form matters: the shutdown runs at the closing brace, before the checks below.
        // Switches are set away from their defaults, such as Enabled to false, or a missed reset
        // would go unseen.
        using (var sdk = new SdkHarness())
        {
            MediationAds.SetMetaData("is_child_directed", "false");
            MediationAds.Init("app-key", MediationAdUnit.RewardedVideo);
            MediationAds.OnApplicationPause(true);
            PrimaryAds.PauseAppAudioOnBackground = true;
            PrimaryAds.MediationUserConsent = true;
            PrimaryAds.Initialize(null);
            OpenAdBridge.SetAdOpen(true);
            AnalyticsSdk.Start("key", "desktop");
            AnalyticsSdk.SetEnabled(false);
            GamesPlatform.Activate();
            GamesPlatform.SetPopupGravity(PopupGravity.Top);
            // Sixty frames let both initialisations finish. Without seeing them true here, the
            // false values after the shutdown would prove nothing.
            sdk.Advance(1);
            Assert.True(MediationAds.IsInitialized);
            Assert.True(PrimaryAds.Initialized);
        }

        Assert.False(DesktopSdk.IsInstalled);
        Assert.Null(MediationAds.GetMetaData("is_child_directed"));
        Assert.Equal((false, "", false), (MediationAds.IsInitialized, MediationAds.AppKey, MediationAds.IsPaused));
        Assert.False(MediationAds.IsRewardedVideoAvailable());
        Assert.Equal((false, false, false), (PrimaryAds.Initialized, PrimaryAds.PauseAppAudioOnBackground, PrimaryAds.MediationUserConsent));
        Assert.Equal((false, 0, false), (OpenAdBridge.AdOpenAllowed, OpenAdBridge.ShownCount, OpenAdBridge.IsOpenAdAvailable()));
        Assert.Equal((false, true, "", ""), (AnalyticsSdk.Started, AnalyticsSdk.Enabled, AnalyticsSdk.Channel, AnalyticsSdk.FilePath));
        Assert.Equal((false, false, PopupGravity.Bottom), (GamesPlatform.IsActivated, GamesPlatform.IsAuthenticated, GamesPlatform.PopupGravity));
    }

    [Fact]
    public void What_is_set_before_the_install_is_kept_by_it_and_calls_that_need_the_host_wait_for_it()
    {
        int completed = 0;
        // Kept in a variable so that the same delegate can be removed from the static event at the
        // end.
        Action onCompleted = () => Interlocked.Increment(ref completed);
        MediationAds.OnInitializationCompleted += onCompleted;
        PrimaryAds.PauseAppAudioOnBackground = true;
        using var log = new LogCapture();
        // This call is logged and dropped, not queued: later the key is "app-key" and one
        // completion is awaited.
        MediationAds.Init("early-key");
        Assert.Contains(log.Lines, l => l.Text == "MediationAds.Init: the desktop SDK is not installed");
        Assert.False(MediationAds.IsInitialized);

        using var sdk = new SdkHarness();
        Assert.True(PrimaryAds.PauseAppAudioOnBackground);
        MediationAds.Init("app-key");
        Assert.True(sdk.RunUntil(() => Volatile.Read(ref completed) == 1));
        Assert.Equal("app-key", MediationAds.AppKey);
        MediationAds.OnInitializationCompleted -= onCompleted;
    }
}
