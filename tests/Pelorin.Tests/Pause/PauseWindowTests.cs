/*
 * Plays a level in a booted game, opens the pause window over it and presses its buttons by path,
 * then checks the outcome through the messages sent, the coin balance and the state of the
 * windows. Each test builds its own PlaySession and starts a level before pausing. Messages are
 * counted through s.Heard, which has to be told what to listen for before the action under test.
 * Ad cards, closing windows and coin animations need game time, so the tests advance frames before
 * judging the result.
 */
using Pelorin.Tests.Harness;
using Pelorin.UI;

namespace Pelorin.Tests.Pause;

[Collection(GameCollection.Name)]
public sealed class PauseWindowTests
{
    [Fact]
    public void Continue_resumes_the_level_with_Play_and_no_interstitial()
    {
        using var s = PlaySession.Returning();
        s.AdsReady();
        s.Play();
        // Listening begins after s.Play(), so the single Play counted at the end comes from the
        // Continue button and not from starting the level.
        s.Heard.Listen(MessageId.Play).Listen(MessageId.ShowInterstitial).Listen(MessageId.RefashPhb);
        var pause = s.Pause();

        Assert.Equal(1, s.Heard.Count(MessageId.RefashPhb));
        Assert.Equal("PAUSED", pause._BtmPanel!.GetChild("title")!.Text);
        Assert.Equal("Lv." + GameParams._CurLv, pause.Root!.GetChild("title")!.Text);
        Assert.Equal("CONTINUE", pause._ContinueBtn!.Title);
        var image = pause._ContinueBtn.GetChild("bgimg")!;
        // Without a flash material the left side becomes all zeros, so the comparison fails with
        // readable values instead of a null error.
        Assert.Equal((135, 0.05f, 3.3f, 3), ButtonFlash.MaterialOf(image) is { } m ? (m.Angle, m.Width, m.LoopTime, m.Interval) : default);

        Assert.True(s.Click("PauseWnd/_ContinueBtn"));
        s.H.AdvanceSeconds(0.5);
        Assert.False(pause.IsOpen());
        Assert.Equal(1, s.Heard.Count(MessageId.Play));
        Assert.Equal(0, s.Heard.Count(MessageId.ShowInterstitial));
        Assert.False(s.Overlay.IsShowingCard);
        // The image was fetched while the window was open, because the window's Root is null once
        // it has closed.
        Assert.Null(ButtonFlash.MaterialOf(image));
    }

    [Fact]
    public void Home_shows_an_interstitial_and_leaves_for_the_menu_once_it_is_over()
    {
        using var s = PlaySession.Returning();
        s.AdsReady();
        s.Play();
        s.Heard.Listen(MessageId.Play).Listen(MessageId.ShowInterstitial).Listen(MessageId.CloseMan);
        s.Pause();

        Assert.True(s.Click("PauseWnd/_HomeBtn"));
        Assert.True(s.H.AdvanceUntil(() => s.Overlay.IsShowingCard, 60), "no interstitial card");
        Assert.Equal(1, s.Heard.Count(MessageId.ShowInterstitial));
        // While the card is up the game must neither leave for the menu nor resume; CloseMan may
        // come only after CloseCard.
        Assert.Equal(0, s.Heard.Count(MessageId.CloseMan));
        Assert.Equal(0, s.Heard.Count(MessageId.Play));

        s.CloseCard();
        Assert.True(s.H.AdvanceUntil(() => s.Heard.Count(MessageId.CloseMan) == 1, 60));
        s.H.AdvanceSeconds(0.6);
        Assert.True(s.Module<MainMenuController>().Main!.IsOpen());
        Assert.IsType<MainWnd>(WindowManager.Instance!.Windows[^1]);
    }

    [Fact]
    public void The_video_button_pays_100_coins_through_the_coin_show_even_without_a_video()
    {
        // No ad ever fills: the video request fails at once.
        using var s = PlaySession.Returning(2, ("ads.fillRate", 0.0));
        s.Play();
        int before = MsgBus.GetCoin();
        s.Heard.Listen(MessageId.ShowVideo).Listen(MessageId.OpenShowCoin).Listen(MessageId.RefashCoin);
        s.Pause();

        Assert.True(s.Click("PauseWnd/_LookAdsBtn"));
        Assert.Equal(1, s.Heard.Count(MessageId.ShowVideo));
        // Paid when the video ends; the counters show it when the coin show's last coin arrives.
        Assert.Equal(1, s.Heard.Count(MessageId.OpenShowCoin));
        // The balance already includes the reward here, while no RefashCoin message has carried
        // the new total yet. With 50 coins before, GetCoin gives 150 at once and "150" is heard
        // only later.
        Assert.Equal(before + PauseWnd.VideoCoins, MsgBus.GetCoin());
        Assert.DoesNotContain((before + PauseWnd.VideoCoins).ToString(), s.Heard.Of(MessageId.RefashCoin));
        Assert.True(s.H.AdvanceUntil(() => s.Heard.Of(MessageId.RefashCoin).Contains((before + PauseWnd.VideoCoins).ToString()), 600),
            "the coin show never reached the counters");
        // Checked again after the animation, to show that the coin show does not pay a second
        // time.
        Assert.Equal(before + PauseWnd.VideoCoins, MsgBus.GetCoin());
    }

    [Fact]
    public void Reopening_the_pause_window_resets_its_exit_and_pops_the_buttons_in_again()
    {
        using var s = PlaySession.Returning();
        s.Play();
        var pause = s.Pause();
        Assert.True(s.Click("PauseWnd/_ContinueBtn"));
        s.H.AdvanceSeconds(0.5);
        var first = pause.Root;
        // Closing drops the view, so the next opening has to build its buttons anew.
        Assert.Null(first);

        s.Pause();
        s.H.AdvanceSeconds(1);
        // The checks use the reference from the first opening, so they rely on the second pause
        // reusing that same window object.
        Assert.Equal(PauseExitAction.None, pause.ExitAction);
        // After one second the pop-in must have ended with each button back at full scale,
        // compared to two decimals.
        Assert.All(new GObject?[] { pause._SoundBtn, pause._VibBtn, pause._PhbBtn, pause._HomeBtn, pause._ContinueBtn, pause._LookAdsBtn },
            b => Assert.Equal(1f, b!.ScaleX, 2));
    }
}
