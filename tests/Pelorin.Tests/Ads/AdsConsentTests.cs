/*
 * Checks that the ads hub creates its slots only after a consent answer, and how it keeps asking
 * for one. Most tests configure the answer and the network through settings and let game time
 * pass; two also call OkBack directly to deliver an answer at a chosen moment. _IsChildAds holds
 * the outcome: 0 while unanswered, 1 for non-personalized and 2 for personalized ads.
 */
using Pelorin.Sdk;
using Pelorin.Sdk.Ads;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Ads;

/// <summary>Nothing loads before the consent answer; the request repeats every 15 s until one arrives.</summary>
[Collection(GameCollection.Name)]
public sealed class AdsConsentTests
{
    [Fact]
    public void Before_consent_there_are_no_slots_and_shows_answer_false_then_slots_come_in_order()
    {
        using var game = new AdsGame(("ads.consentAnswer", ""));
        // The request has gone out but no answer has come, which is the state the following checks
        // need.
        Assert.True(game.Until(() => game.Hub is { ConsentRequests: 1 }));
        var hub = game.Hub!;
        game.Advance(5);
        Assert.Null(hub._VideoAds1);
        Assert.Null(hub._InterAds);
        Assert.False(MsgBus.HasVideo());
        var answers = new List<bool>();
        MsgBus.ShowVideo(answers.Add);
        game.Skip(20);
        MsgBus.ShowInterstitial(answers.Add);
        // No step follows the interstitial call, so its refusal has to arrive within the call
        // itself. Callers always get an answer and are not left waiting for an ad that cannot
        // come.
        Assert.Equal([false, false], answers);
        Assert.False(MediationAds.IsInitialized);

        hub.OkBack(PrimaryAds.NonPersonalized);
        Assert.Equal(1, hub._IsChildAds);
        // CreationIndex records when each adapter was made. The array lists them in the required
        // order, videos first and the big banner last, so it must already be ascending.
        int[] order =
        [
            hub._VideoAds1!.Primary.CreationIndex, hub._VideoAds2!.Primary.CreationIndex,
            hub._InterVideoAds!.Primary.CreationIndex, hub._InterAds!.Primary.CreationIndex,
            hub._TopAds!.Primary.CreationIndex, hub._BtmAds!.Primary.CreationIndex, hub._BigAds!.Primary.CreationIndex,
        ];
        Assert.Equal(order.OrderBy(i => i), order);
        Assert.Equal(AdPosition.Top, hub._BigAds.Primary.Position);
        Assert.Equal(AdSize.MediumRectangle, hub._BigAds.Primary.Size);
        Assert.Equal(AdSize.AnchoredAdaptive(360), hub._BtmAds.Primary.Size);
        Assert.Equal("0", MediationAds.GetMetaData("Pangle_COPPA"));
        Assert.Equal("false", MediationAds.GetMetaData("InMobi_AgeRestricted"));
        Assert.Equal("false", MediationAds.GetMetaData("Mintegral_COPPA"));

        // The mediation fallbacks join once the mediation SDK reports it started, after every primary adapter.
        Assert.Null(hub._VideoAds1.Mediation);
        Assert.True(game.Until(() => hub._VideoAds1.Mediation != null));
        Assert.NotNull(hub._InterAds.Mediation);
        Assert.NotNull(hub._BtmAds.Mediation);
        // The top banner has no mediation fallback, unlike the bottom one.
        Assert.Null(hub._TopAds.Mediation);
        // The last entry of the order is the big banner, the final primary adapter, so a larger
        // index means the fallback came after all of them.
        Assert.True(hub._BtmAds.Mediation!.CreationIndex > order[^1]);
        Assert.True(PrimaryAds.MediationUserConsent);
        Assert.True(PrimaryAds.PauseAppAudioOnBackground);
    }

    [Theory]
    [InlineData("", 0, 3)]                 // never answered: asked at 0, 15 and 30 s
    [InlineData("SOMETHING_ELSE", 0, 3)]   // an unknown answer is ignored while none came
    [InlineData("NON_PERSONALIZED", 1, 1)]
    [InlineData("PERSONALIZED", 2, 1)]
    public void The_consent_request_repeats_every_15_s_until_answered(string answer, int outcome, int requests)
    {
        using var game = new AdsGame(("ads.consentAnswer", answer));
        Assert.True(game.Until(() => game.Hub is { ConsentRequests: 1 }));
        // Counted from the first request: the repeats at 15 and 30 s fall inside 31 s and make
        // three, while an accepted answer leaves it at one.
        game.Advance(31);
        var hub = game.Hub!;
        Assert.Equal(outcome, hub._IsChildAds);
        Assert.Equal(requests, hub.ConsentRequests);
        Assert.Equal(outcome != 0, hub.isLinkAdsed);
    }

    [Fact]
    public void An_unknown_answer_after_consent_is_a_repeat_and_changes_nothing()
    {
        using var game = new AdsGame();
        var hub = game.Linked();
        // Kept to compare by identity, since a repeated answer that rebuilt the slots would throw
        // away ads already loaded.
        var slot = hub._VideoAds1;
        hub.OkBack("???");
        hub.OkBack(PrimaryAds.Personalized);
        Assert.Equal(2, hub._IsChildAds);
        Assert.Same(slot, hub._VideoAds1);
        Assert.Equal(1, hub.ConsentRequests);
    }

    [Fact]
    public void Without_network_the_hub_waits_and_asks_once_the_network_is_back()
    {
        using var game = new AdsGame((AdsData.NetworkReachableKey, false));
        Assert.True(game.Until(() => game.Hub != null));
        // Longer than the 15 s repeat, so a request that merely came late would also be caught.
        game.Advance(20);
        Assert.Equal(0, game.Hub!.ConsentRequests);
        Assert.False(MsgBus.HasVideo());

        // The network returns while the game is running, and the hub must notice it without a
        // restart; Linked then waits for the consent and the slots.
        Pelorin.Engine.Settings.ProductSettings.Current.Set(AdsData.NetworkReachableKey, "true");
        game.Linked();
        Assert.True(game.Until(() => MsgBus.HasVideo()));
    }
}
