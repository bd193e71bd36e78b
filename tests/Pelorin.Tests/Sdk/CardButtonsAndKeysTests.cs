/*
 * Plays the game through a PlaySession and checks which window is on top after a key or click has
 * met an overlay card. Each test remembers or names a window, brings up a card or banner, sends
 * input through the backend or pointer, and advances simulated time before it looks again. Top
 * gives the window to compare and ClickIn turns a button's rectangle into a click.
 */
using System.Drawing;
using System.Numerics;
using Pelorin.Engine;
using Pelorin.Sdk;
using Pelorin.Tests.Harness;
using Pelorin.Tests.Pause;

namespace Pelorin.Tests.Sdk;

/// <summary>
/// The overlay's screens as a player with a mouse and keys meets them: one Esc or Enter on the leaderboard acts on
/// the board alone, and the big button of an ad card does what it says.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class CardButtonsAndKeysTests
{
    static PlaySession WithKeys(params (string Key, object Value)[] settings) =>
        Settings.DesktopKeysAndWindowTests.WithKeys(settings);

    /// <summary>
    /// Reads the last entry of the window list as the topmost, and throws when no window is open.
    /// </summary>
    static WindowBase Top() => (WindowBase)WindowManager.Instance!.Windows[^1];

    /// <summary>
    /// Clicks the middle of the rectangle, then lets 0.6 simulated seconds pass so that callers can
    /// assert straight away.
    /// </summary>
    static void ClickIn(PlaySession s, RectangleF r)
    {
        PlayerPointer.ClickAt(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        s.H.AdvanceSeconds(0.6);
    }

    [Theory]
    [InlineData("menu", "Escape")]
    [InlineData("menu", "Enter")]
    [InlineData("pause", "Escape")]
    [InlineData("pause", "Enter")]
    public void One_key_on_the_leaderboard_closes_the_board_and_nothing_else(string from, string keyName)
    {
        var key = Enum.Parse<KeyCode>(keyName);
        // A fill rate of 0 keeps loaded ads off the screen, so the card seen is the one the test
        // opened.
        using var s = WithKeys(("ads.fillRate", 0.0));
        if (from == "pause") { s.Play(); s.Pause(); }
        // Taken before the board opens, so the same instance can be looked for once it has closed.
        var below = Top();
        Assert.True(s.Click(from == "pause" ? "PauseWnd/_PhbBtn" : "MainWnd/_PhbBtn"));
        // The board's rows are read off the main thread: wait in real time, not in frames.
        var until = DateTime.UtcNow.AddSeconds(15);
        while (s.Overlay.CurrentCardKind != AdCardKind.Leaderboard && DateTime.UtcNow < until) { s.H.Step(); Thread.Sleep(2); }
        Assert.True(s.Overlay.CurrentCardKind == AdCardKind.Leaderboard, "the board never opened");

        s.H.Backend.InjectKey(key);
        s.H.AdvanceSeconds(0.8);
        Assert.False(s.Overlay.IsShowingCard);
        // The same instance on top means the key neither closed the window below nor opened
        // another over it.
        Assert.Same(below, Top());
        Assert.True(below.IsOpen(), $"{from} stays open under the board's {keyName}");
        Assert.False(s.H.Host.QuitRequested);

        // The next key is the window's again.
        s.H.Backend.InjectKey(KeyCode.Escape);
        s.H.AdvanceSeconds(0.8);
        // From either starting window this Escape must change what is on top, which shows the
        // board no longer takes the keys.
        Assert.NotSame(below, Top());
    }

    [Fact]
    public void Continue_on_the_launch_card_closes_it_and_Enter_presses_it_too()
    {
        using var s = WithKeys(("ads.fillRate", 0.0));
        var menu = Top();
        s.Overlay.ShowCardForPreview(AdCardKind.AppOpen, HouseAd.Skins);
        s.H.Step();
        ClickIn(s, s.Overlay.CtaRect);
        Assert.False(s.Overlay.IsShowingCard);
        // The launch card leaves the menu on top, whereas an interstitial with the same Skins art
        // opens ManGameWnd.
        Assert.Same(menu, Top());

        s.Overlay.ShowCardForPreview(AdCardKind.AppOpen, HouseAd.Skins);
        s.H.Step();
        s.H.Backend.InjectKey(KeyCode.Enter);
        s.H.AdvanceSeconds(0.6);
        Assert.False(s.Overlay.IsShowingCard);
        Assert.Same(menu, Top());
    }

    [Theory]
    [InlineData(HouseAd.LuckyWheel, typeof(SpinWnd))]
    [InlineData(HouseAd.Chest, typeof(TaskWnd))]
    [InlineData(HouseAd.Skins, typeof(ManGameWnd))]
    public void Play_now_on_an_interstitial_closes_it_and_opens_what_it_showed(HouseAd art, Type opens)
    {
        using var s = WithKeys(("ads.fillRate", 0.0));
        s.Overlay.ShowCardForPreview(AdCardKind.Interstitial, art);
        s.H.Step();
        ClickIn(s, s.Overlay.CtaRect);
        // Adds to the 0.6 seconds in ClickIn, giving the card time to close and the next window
        // time to open.
        s.H.AdvanceSeconds(1.5);
        Assert.False(s.Overlay.IsShowingCard);
        Assert.IsType(opens, Top());
    }

    [Fact]
    public void Play_now_on_the_pause_windows_large_banner_opens_what_it_shows()
    {
        // No fill rate of 0 here, because the test needs a banner that has really loaded.
        using var s = WithKeys();
        s.AdsReady();
        s.Play();
        var pause = s.Pause();
        // The rectangle is null until a large banner with its button is up, so this waits for the
        // banner as well as finding the button.
        Assert.True(s.H.AdvanceUntil(() => s.Overlay.PlayNowRect(Pelorin.Sdk.Core.AdPosition.Top) != null, 600), "no large banner over the pause window");
        HouseAd? chosen = null;
        // The test does not pick the banner's art, so it listens before the click and chooses what
        // to expect from the answer.
        s.Overlay.HouseAdChosen += a => chosen = a;
        ClickIn(s, s.Overlay.PlayNowRect(Pelorin.Sdk.Core.AdPosition.Top)!.Value);
        s.H.AdvanceSeconds(1);
        Assert.NotNull(chosen);
        // The wheel leads to SpinWnd and the chest to TaskWnd; other art must leave the pause
        // window where it was.
        if (chosen == HouseAd.LuckyWheel) Assert.IsType<SpinWnd>(Top());
        else if (chosen == HouseAd.Chest) Assert.IsType<TaskWnd>(Top());
        else Assert.Same(pause, Top());
    }
}
