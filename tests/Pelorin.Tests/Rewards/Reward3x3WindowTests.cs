/*
 * Plays the nine-card chest window through a RewardSession, which answers its videos and records
 * its coin flights. OpenChest opens the window and waits out its show; a test then clicks cards,
 * each of which spends a key at once, turns over, pays, and sends its coins flying. Keys live in
 * GameParams._SuoNum and are stored, so they carry over from one chest to the next, while amounts
 * and opened cards belong to a single opening. The balance rises before the displayed counter
 * does, so tests check the two separately.
 */
using Pelorin.Tests.Harness;
using Pelorin.UI;

namespace Pelorin.Tests.Rewards;

/// <summary>The chest window: card amounts, keys (three per opening, three per video, kept between openings),
/// the flip, and the coins of each card arriving with its flight.</summary>
[Collection(GameCollection.Name)]
public sealed class Reward3x3WindowTests
{
    /// <summary>Opens the chest and waits until it takes touches.</summary>
    static Reward3x3Window OpenChest(RewardSession s)
    {
        var wnd = new Reward3x3Window();
        wnd.Open();
        Assert.True(wnd.IsOpen());
        // Touches are refused during the show, so a click made before the wait below would be
        // lost.
        Assert.False(wnd.IsInputFree());
        Assert.True(s.Until(wnd.IsInputFree, 300), "the chest takes touches after its show");
        return wnd;
    }

    /// <summary>
    /// The seed goes to the session, so each row checks the rules on its own repeatable run.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(77)]
    [InlineData(4242)]
    public void Nine_cards_hold_20_to_50_coins_shown_as_their_titles(int seed)
    {
        using var s = new RewardSession(seed);
        var wnd = OpenChest(s);
        for (int i = 0; i < Reward3x3Window.CardCount; i++)
        {
            Assert.InRange(wnd.AmountOf(i), Reward3x3Window.MinCoins, Reward3x3Window.MaxCoins);
            Assert.Equal("x" + wnd.AmountOf(i), wnd.Card(i)!.Title);
            Assert.False(wnd.IsCardOpened(i));
        }
        Assert.Equal(UILocalization.Lookup("开箱奖励[大]"), (wnd.Root!.GetChild("_TitleCom") as GTextField)!.Text);
        Assert.Contains(Reward3x3Window.OpenSound, s.Bench.Sounds);
    }

    /// <summary>
    /// Forty openings of nine cards give 360 draws over the 31 values from 20 to 50, enough to
    /// expect both ends. The literal bounds also pin the window's constants.
    /// </summary>
    [Fact]
    public void Amounts_cover_both_ends_of_the_range_over_many_openings()
    {
        using var s = new RewardSession(9);
        var wnd = new Reward3x3Window();
        var seen = new HashSet<int>();
        for (int round = 0; round < 40; round++)
        {
            wnd.Open();
            // Amounts can be read straight after Open, so the show needn't be awaited; the steps
            // after Close let the window finish closing before it opens again.
            for (int i = 0; i < Reward3x3Window.CardCount; i++) seen.Add(wnd.AmountOf(i));
            wnd.Close();
            s.Harness.Step(30);
        }
        Assert.All(seen, a => Assert.InRange(a, 20, 50));
        Assert.Contains(20, seen);
        Assert.Contains(50, seen);
    }

    /// <summary>
    /// Nine cards need nine keys: three from the opening and three from each of two videos. The
    /// keys run out before the fourth and seventh cards, where i is 3 and 6.
    /// </summary>
    [Fact]
    public void All_nine_cards_take_the_three_keys_of_the_opening_and_two_videos_then_the_video_button_goes()
    {
        using var s = new RewardSession();
        var wnd = OpenChest(s);
        int before = RewardBench.Coins;
        Assert.Equal(3, GameParams._SuoNum);
        Assert.Equal(3, PreferenceStore.GetInt(GameParams.SuoKey, -1));
        Assert.Equal(UILocalization.Format(Pelorin.Localization.PluralKey(Reward3x3Window.ChestsText, 3), [3]), wnd._DescLab!.Text);

        int expectedCoins = 0;
        for (int i = 0; i < Reward3x3Window.CardCount; i++)
        {
            if (GameParams._SuoNum == 0)
            {
                Assert.Equal(1, wnd._Model!.SelectedIndex);
                Assert.True(wnd._LookAdsBtn!.Visible);
                // Without a key a tap opens nothing.
                Assert.True(RewardSession.Click(wnd.Card(i)));
                s.Seconds(1.2);
                Assert.False(wnd.IsCardOpened(i));
                Assert.Equal(0, GameParams._SuoNum);
                // The bench answers the video at once, so the three keys are there right after the
                // click.
                Assert.True(RewardSession.Click(wnd._LookAdsBtn));
                Assert.Equal(3, GameParams._SuoNum);
                Assert.Equal(0, wnd._Model.SelectedIndex);
            }
            // Read before the click, because the click itself spends the key; the checks below
            // compare with keys - 1.
            int keys = GameParams._SuoNum;
            Assert.True(RewardSession.Click(wnd.Card(i)));
            Assert.True(wnd.IsCardOpened(i));
            Assert.Equal(keys - 1, GameParams._SuoNum);
            Assert.Equal(i + 1, wnd._ClaimedNum);
            expectedCoins += wnd.AmountOf(i);
            s.Seconds(Reward3x3Window.FlipSeconds + 0.05);
            // Key images go grey from the right: with 3 keys before the click, 2 remain, so images
            // 0 and 1 stay lit and image 2 is grey.
            for (int k = 0; k < Reward3x3Window.KeyImages; k++) Assert.Equal(k >= keys - 1, wnd.KeyImage(k)!.Grayed);
            // The last key spent, the window says there are none left instead of "You can open 0 chests!".
            Assert.Equal(keys - 1 > 0
                ? UILocalization.Format(Pelorin.Localization.PluralKey(Reward3x3Window.ChestsText, keys - 1), [keys - 1])
                : Pelorin.Localization.Get(Reward3x3Window.NoKeyText), wnd._DescLab.Text);
        }
        Assert.Equal(2, s.Bench.VideoRequests);
        // With all cards open more keys would be useless, so the video button is hidden even
        // though no key is left.
        Assert.False(wnd._LookAdsBtn!.Visible);
        Assert.Equal(0, GameParams._SuoNum);
        Assert.True(s.Until(() => RewardBench.Coins == before + expectedCoins, 120), "every card's coins arrive");
        Assert.Equal(9, s.Bench.Flights.Count);
        Assert.All(s.Bench.Flights, f => Assert.Equal((wnd.CoinIconPos, 8, (string?)null), (f.End, f.Num, f.Url)));
    }

    /// <summary>
    /// Follows the turn in time: at 0.1 s the back is rotating, by 0.6 s the front has replaced it
    /// and is still coming round from -90 degrees, and at 1.1 s it lies flat and the flight has
    /// started.
    /// </summary>
    [Fact]
    public void A_card_turns_over_in_one_second_and_pays_when_its_coins_land()
    {
        using var s = new RewardSession();
        var wnd = OpenChest(s);
        int before = RewardBench.Coins;
        var card = wnd.Card(4)!;
        var back = card.GetChild("back")!;
        var front = card.GetChild("front")!;
        var model = card.GetController("_Model")!;
        Assert.True(back.Visible);
        Assert.False(front.Visible);

        Assert.True(RewardSession.Click(card));
        s.Seconds(0.1);
        Assert.InRange(back.RotationY, 1f, 90f);
        Assert.True(back.Visible);
        Assert.Equal(0, model.SelectedIndex);

        s.Seconds(0.5);
        Assert.True(front.Visible);
        Assert.False(back.Visible);
        Assert.Equal(1, model.SelectedIndex);
        Assert.InRange(front.RotationY, -90f, -1f);
        // No flight may start while the card is still turning.
        Assert.Empty(s.Bench.Flights);

        s.Seconds(0.5);
        Assert.Equal(0f, front.RotationY);
        var flight = Assert.Single(s.Bench.Flights);
        var icon = card.GetChild("icon")!;
        Assert.Equal(icon.LocalToRoot(new System.Numerics.Vector2(icon.Width / 2f, icon.Height / 2f)), flight.Start);
        // Paid and saved when the card has turned; the counters rise when its coins land, and only then.
        int amount = wnd.AmountOf(4);
        var shop = GameSession.Current.CoinShop!;
        Assert.Equal(before + amount, RewardBench.Coins);
        Assert.Equal(before + amount, PreferenceStore.Store!.GetInt(CoinShopController.CoinKey, -1));
        Assert.Equal(before, shop.ShownCoins);
        Assert.True(s.Until(() => shop.ShownCoins == before + amount, 120));
        // The last refresh the bench recorded carries the full new balance, not a partial count.
        Assert.Equal(before + amount, s.Bench.CoinRefreshes[^1]);
        Assert.Equal(before + amount, RewardBench.Coins);

        // An opened card stays open and costs nothing more.
        int keys = GameParams._SuoNum;
        Assert.True(RewardSession.Click(card));
        s.Seconds(1.2);
        Assert.Equal(keys, GameParams._SuoNum);
        Assert.Single(s.Bench.Flights);
    }

    /// <summary>
    /// Three keys less one spent leaves 2 in the store; the next opening adds 3 to make 5, and
    /// deals closed cards again.
    /// </summary>
    [Fact]
    public void Keys_left_when_the_chest_closes_are_kept_and_the_next_chest_adds_three()
    {
        using var s = new RewardSession();
        var wnd = OpenChest(s);
        Assert.True(RewardSession.Click(wnd.Card(0)));
        s.Seconds(1.2);
        Assert.True(RewardSession.Click(wnd.Root!.GetChild("_NextBtn")));
        Assert.True(s.Until(() => !wnd.IsOpen(), 120));
        Assert.Equal(2, PreferenceStore.GetInt(GameParams.SuoKey, -1));

        wnd = OpenChest(s);
        Assert.Equal(5, GameParams._SuoNum);
        Assert.Equal(0, wnd._ClaimedNum);
        Assert.False(wnd.IsCardOpened(0));
        Assert.All(Enumerable.Range(0, 3), k => Assert.False(wnd.KeyImage(k)!.Grayed));
    }

    /// <summary>
    /// Closing 0.3 s into the turn comes before the normal moment of payment. The key is already
    /// spent, so the coins must still arrive or the player would lose both.
    /// </summary>
    [Fact]
    public void A_card_still_pays_when_the_chest_closes_during_its_turn()
    {
        using var s = new RewardSession();
        var wnd = OpenChest(s);
        int before = RewardBench.Coins;
        Assert.True(RewardSession.Click(wnd.Card(2)));
        s.Seconds(0.3);
        Assert.True(RewardSession.Click(wnd.Root!.GetChild("_NextBtn")));
        Assert.True(s.Until(() => !wnd.IsOpen(), 120));
        Assert.True(s.Until(() => RewardBench.Coins == before + wnd.AmountOf(2), 120));
        Assert.Equal(2, GameParams._SuoNum);
    }

    /// <summary>
    /// The chest opens with three keys and the video button already takes a click, so an unearned
    /// reward would show as 6.
    /// </summary>
    [Fact]
    public void An_unwatched_video_adds_no_keys()
    {
        using var s = new RewardSession();
        var wnd = OpenChest(s);
        s.Bench.VideoWatched = false;
        Assert.True(RewardSession.Click(wnd._LookAdsBtn));
        Assert.Equal(3, GameParams._SuoNum);
    }
}
