/*
 * Drives the rating prompt and the rank tip through a whole game session rather than by calling
 * the windows directly. Each test starts a MetaSession at the same fixed noon, sends requests over
 * the static MsgBus, moves time on with AdvanceSeconds and clicks by window path. The results are
 * read from the controllers, the recorded launches and the store. Time has to be advanced between
 * a request and its check, because windows open and close over several frames.
 */
using Pelorin.Tests.Harness;
using Pelorin.UI;

namespace Pelorin.Tests.Meta;

/// <summary>
/// xUnit runs the tests of one collection one after another, which they need because they all talk
/// over the static MsgBus.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class RatingTests
{
    static readonly DateTime Noon = new(2026, 6, 10, 12, 0, 0);

    [Fact]
    public void An_unforced_request_opens_the_prompt_only_after_six_minutes_of_play()
    {
        using var s = MetaSession.Returning(Noon);
        var rating = s.Module<RatingController>();
        // The argument 0 makes the request unforced, so it depends on play time; 1 opens the
        // prompt whatever the play time is.
        MsgBus.SendInt(MessageId.OpenGoodWnd, 0);
        Assert.Null(rating.Window);

        // The play time counts the 16 ms ticks of the frame loop.
        for (int i = 0; rating.PlayTime <= RatingController.PlayTimeBeforeAsking; i++) rating.OnUpdate(16);
        MsgBus.SendInt(MessageId.OpenGoodWnd, 0);
        Assert.True(rating.Window!.IsOpen());
    }

    [Fact]
    public void Rating_sends_the_player_to_the_store_once_and_for_good()
    {
        // The store page is the companion server's (nobody listens on the port: only the address is checked).
        using var s = MetaSession.Returning(Noon, options: new GameBootOptions
        {
            Settings = new Dictionary<string, string> { [OnlineSettings.ServerKey] = "http://127.0.0.1:9" },
        });
        var rating = s.Module<RatingController>();
        // The reply follows Rated, not a permission to ask: it is false until the player has gone
        // to the store and true from then on.
        Assert.False(MsgBus.SendNil(MessageId.CanReview)!.AsBool());
        MsgBus.SendInt(MessageId.OpenGoodWnd, 1);
        s.H.AdvanceSeconds(0.6);
        var good = rating.Window!;
        Assert.Equal("If you enjoy our game,\nplease rate us!", good.Root!.FindDescendant("_DescLab")!.Text);
        Assert.Equal("Go", good._GoodBtn!.Title);
        Assert.NotNull(ButtonFlash.MaterialOf(good._GoodBtn.GetChild("bgimg")!));
        Assert.Equal(135, ButtonFlash.MaterialOf(good._GoodBtn.GetChild("bgimg")!)!.Angle);

        Assert.True(s.Click("GoodWnd/_GoodBtn"));
        s.H.AdvanceSeconds(0.5);
        Assert.False(good.IsOpen());
        Assert.True(rating.Rated);
        Assert.True(MsgBus.SendNil(MessageId.CanReview)!.AsBool());
        Assert.Single(s.Launcher.Launches);
        // The address is the last launch argument, built from the configured server address and
        // the store path.
        Assert.Equal("http://127.0.0.1:9/store/apps/dev?id=pelorin", s.Launcher.Launches[0].Arguments[^1]);
        s.H.AdvanceSeconds(1.2);
        Assert.Equal(1, s.Store.GetInt(RatingController.OpenedStoreKey));

        // Play time stops; an unforced request never opens the prompt again.
        int played = rating.PlayTime;
        // 30000 ticks of 16 ms make 480 s, well past the six minutes, so a counter that still ran
        // would show up here and let the unforced request through.
        for (int i = 0; i < 30000; i++) rating.OnUpdate(16);
        Assert.Equal(played, rating.PlayTime);
        MsgBus.SendInt(MessageId.OpenGoodWnd, 0);
        Assert.False(good.IsOpen());
    }

    [Fact]
    public void A_stored_rating_is_remembered_by_the_next_run()
    {
        // The callback puts the flag into the store for the session to start with, as if an
        // earlier run had written it.
        using var s = new MetaSession(Noon, st => st.SetInt(RatingController.OpenedStoreKey, 1));
        Assert.True(MsgBus.SendNil(MessageId.CanReview)!.AsBool());
        s.H.AdvanceSeconds(0.5);
        Assert.Equal(0, s.Module<RatingController>().PlayTime);
    }

    [Fact]
    public void Closing_the_prompt_rates_nothing()
    {
        using var s = MetaSession.Returning(Noon);
        MsgBus.SendInt(MessageId.OpenGoodWnd, 1);
        s.H.AdvanceSeconds(0.6);
        Assert.True(s.Click("GoodWnd/_CloseBtn"));
        s.H.AdvanceSeconds(0.6);
        Assert.False(s.Module<RatingController>().Window!.IsOpen());
        Assert.False(MsgBus.SendNil(MessageId.CanReview)!.AsBool());
        Assert.Empty(s.Launcher.Launches);
    }

    [Fact]
    public void The_rank_tip_shows_the_overtaken_rank_lets_touches_through_and_leaves_by_itself()
    {
        using var s = new MetaSession(Noon, st => st.SetInt(MainMenuController.FirstLoginKey, 1));
        Assert.Equal(1, MsgBus.SendInt(MessageId.ShowScoreTip, 12)!.AsInt());
        var tip = s.Module<AchievementTipController>().Tip!;
        Assert.True(tip.IsOpen());
        Assert.Equal("Beat No.12", tip.Tips!.Title);
        Assert.Equal(1, tip.Tips.GetController("Model")!.SelectedIndex);
        Assert.Equal(0, tip.Tips.GetController("lv")!.SelectedIndex);
        Assert.True(tip.Root!.GetTransition("show")!.Playing);

        s.H.AdvanceSeconds(1);
        // The listener has to be in place before the click, or the message would pass unheard.
        var heard = new Heard().Listen(MessageId.OpenShop);
        Assert.True(s.Click("MainWnd/_ShopBtn"));
        Assert.Equal(1, heard.Count(MessageId.OpenShop));

        s.H.AdvanceSeconds(2.5);
        Assert.False(tip.IsOpen());
        // A second tip reuses the window of the first and only replaces its title.
        MsgBus.SendInt(MessageId.ShowScoreTip, 3);
        Assert.Same(tip, s.Module<AchievementTipController>().Tip);
        Assert.Equal("Beat No.3", tip.Tips!.Title);
        Assert.Equal(1, MsgBus.SendNil(MessageId.OpenChengjiu)!.AsInt());
        Assert.Equal(1, MsgBus.SendNil(MessageId.OpenTheme)!.AsInt());
    }
}
