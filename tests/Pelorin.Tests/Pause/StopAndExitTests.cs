/*
 * Drives the idle stop window and the exit window through a booted headless game and checks what
 * their buttons do to ads, the store and the quit request. Each test builds its own PlaySession,
 * opens a window by idling or by a bus message, steps time for it to settle, then clicks by path
 * as a player would. Message counts start only once Heard.Listen has named the message, so
 * listening comes before the step under test.
 */
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Pause;

/// <summary>
/// The sessions work through process-wide state such as MsgBus and WindowManager.Instance, so these
/// tests share a collection, which xUnit does not run in parallel with itself.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class StopAndExitTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 1)]
    public void Idling_until_the_screen_dims_opens_the_stop_window_whose_close_shows_an_interstitial_after_the_first_start(
        int launchesBefore, int interstitials)
    {
        using var s = PlaySession.Returning(launchesBefore);
        s.AdsReady();
        s.Heard.Listen(MessageId.ShowInterstitial);
        // Looked up afresh on each call, because the window may still be null before the idle
        // limit passes.
        var stop = () => s.Module<StopWindowController>().Window;

        s.H.AdvanceSeconds(AutoBrightness.IdleLimitSeconds + 1.5);
        Assert.True(stop()?.IsOpen(), "the stop window did not open");
        Assert.Equal("CONTINUE", stop()!.Root!.GetChild("title")!.Text);

        Assert.True(s.ClickWhenReady("StopWindow/_CloseBtn"));
        s.H.AdvanceSeconds(0.5);
        Assert.False(stop()!.IsOpen());
        Assert.Equal(interstitials, s.Heard.Count(MessageId.ShowInterstitial));
    }

    [Fact]
    public void Exit_OK_without_an_interstitial_quits_without_logging_and_saves_the_store()
    {
        // With a fill rate of 0 the click still sends ShowInterstitial once, but no card holds up
        // the quit.
        using var s = PlaySession.Returning(2, ("ads.fillRate", 0.0));
        s.Heard.Listen(MessageId.UmengLog).Listen(MessageId.ShowInterstitial);
        MsgBus.SendInt(MessageId.SwitchSoundStatus, 0);
        MsgBus.SendNil(MessageId.OpenExitWnd);
        s.H.AdvanceSeconds(0.5);
        var exit = (ExitWindow)WindowManager.Instance!.Windows[^1];
        Assert.Equal("Do you want to quit the game?", exit._BtmPanel!.GetChild("title")!.Text);
        Assert.Equal("Hope to see you again!", exit.Root!.FindDescendant("_DescLab")!.Text);

        Assert.True(s.Click("ExitWindow/_OkBtn"));
        Assert.Equal(1, s.Heard.Count(MessageId.ShowInterstitial));
        Assert.True(exit.Quitting);
        Assert.True(s.H.Host.QuitRequested);
        Assert.DoesNotContain(s.Heard.Of(MessageId.UmengLog), l => l.StartsWith("ExitAds", StringComparison.Ordinal));

        // The host's exit path writes the store before the process ends.
        s.H.Host.Shutdown();
        using var reopened = new Pelorin.Engine.Storage.KeyValueStore(s.H.PrefsPath);
        // The fallback is 1, so reading 0 proves the muted setting reached the disk.
        Assert.Equal(0, reopened.GetInt(SoundController.SoundKey, 1));
    }

    [Fact]
    public void Exit_OK_after_a_shown_interstitial_logs_it_and_quits_when_the_card_closes()
    {
        using var s = PlaySession.Returning();
        s.AdsReady();
        s.Heard.Listen(MessageId.UmengLog);
        MsgBus.SendNil(MessageId.OpenExitWnd);
        s.H.AdvanceSeconds(0.5);
        Assert.True(s.Click("ExitWindow/_OkBtn"));
        Assert.True(s.H.AdvanceUntil(() => s.Overlay.IsShowingCard, 60));
        // While the card is up the quit must wait; closing it is what requests it.
        Assert.False(s.H.Host.QuitRequested);
        s.CloseCard();
        Assert.True(s.H.Host.QuitRequested);
        Assert.Contains("ExitAds,点击ok按钮", s.Heard.Of(MessageId.UmengLog));
    }

    [Fact]
    public void Exit_No_and_a_tap_beside_the_panel_close_the_window_and_keep_the_game_running()
    {
        using var s = PlaySession.Returning();
        MsgBus.SendNil(MessageId.OpenExitWnd);
        s.H.AdvanceSeconds(0.5);
        var exit = (ExitWindow)WindowManager.Instance!.Windows[^1];
        Assert.True(s.Click("ExitWindow/_NoBtn"));
        s.H.AdvanceSeconds(0.5);
        Assert.False(exit.IsOpen());

        MsgBus.SendNil(MessageId.OpenExitWnd);
        s.H.AdvanceSeconds(0.5);
        // The same ExitWindow object is checked again, so this also relies on the second message
        // reopening that instance.
        Assert.True(exit.IsOpen());
        s.H.Backend.InjectClick(new System.Numerics.Vector2(20, 940));
        s.H.AdvanceSeconds(0.6);
        Assert.False(exit.IsOpen());
        Assert.False(s.H.Host.QuitRequested);
    }
}
