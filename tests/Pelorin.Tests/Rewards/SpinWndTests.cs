/*
 * Tests the lucky wheel's angle rule, slowing, prizes, free and video stops and daily offer. The
 * wheel is moved either by calling OnUpdate by hand with a number of milliseconds, which runs no
 * game frame, or by stepping the harness, which also advances flights, closing and the ad card.
 * TurnToStopOn must come before the stop, since it sets the angle the stop starts from; the stop
 * then fixes the prize and RunStop ticks the wheel to rest. Payments are compared as triples of
 * coins, undos and adds, taken before and after.
 */
using Pelorin.Tests.Harness;
using Pelorin.UI;

namespace Pelorin.Tests.Rewards;

/// <summary>The lucky wheel: which segment the pointer shows, how the wheel slows, the prize flights and payments,
/// the free and the video stop, and the once-a-day offer.</summary>
[Collection(GameCollection.Name)]
public sealed class SpinWndTests
{
    /// <summary>Ticks of 10 ms; a stop turns the wheel 16.67 ms × (0.149 + 0.148 + … + 0) = 186.25° whatever the ticks.</summary>
    const int Tick = 10;
    /// <summary>
    /// The speeds add up to 0.001 × 149 × 150 / 2 = 11.175, and 11.175 × 16.667 gives the 186.25
    /// degrees that TurnToStopOn allows for.
    /// </summary>
    const float StopTravel = 186.25f;

    /// <summary>
    /// A segment owns its upper edge but not its lower one: 60 / 60 gives 1, while 61 / 60 rounds
    /// up to 2. Full turns drop out: 3630 / 60 = 60.5 rounds up to 61, and 61 mod 6 is 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(30f, 1)]
    [InlineData(60f, 1)]
    [InlineData(61f, 2)]
    [InlineData(180f, 3)]
    [InlineData(330f, 0)]
    [InlineData(360f, 0)]
    [InlineData(390f, 1)]
    [InlineData(3630f, 1)]
    public void The_pointer_shows_segment_ceil_of_angle_over_60_mod_6(float angle, int segment) =>
        Assert.Equal(segment, SpinWnd.SegmentAt(angle));

    /// <summary>
    /// Turns the open wheel by hand (no frames run) in ticks of 10 ms, so that the coming stop settles on
    /// <paramref name="segment"/>.
    /// </summary>
    static void TurnToStopOn(SpinWnd wnd, int segment)
    {
        // Segment n ends at n × 60 degrees, so 30 less is its middle, which leaves the most room
        // for rounding to whole ticks. Segment 0 gives -30, the same place as 330.
        float target = segment * SpinWnd.SegmentDegrees - 30f;
        float current = wnd.angle % 360f;
        // The turn still to make before the stop. For segment 2 from angle 0 it is 90 - 186.25 =
        // -96.25, which the loop lifts by one full turn to 263.75.
        float needed = target - StopTravel - current;
        while (needed < 0) needed += 360f;
        // Degrees divided by the speed give milliseconds, rounded to whole ticks. At least one
        // tick is run, even when the wheel already stands right.
        int ms = Math.Max(Tick, (int)MathF.Round(needed / SpinWnd.StartSpeed / Tick) * Tick);
        for (; ms > 0; ms -= Tick) wnd.OnUpdate(Tick);
    }

    /// <summary>Runs the stop's ticks by hand until the wheel settles (the stop button is touchable again).</summary>
    static int RunStop(SpinWnd wnd)
    {
        // Needs a stop already under way: while the button is touchable the loop does not run and
        // the result is 0. The limit of 1000 ticks ends the loop if the wheel never settles.
        int ticks = 0;
        while (!wnd._SpinBtn!.Touchable && ticks < 1000)
        {
            wnd.OnUpdate(Tick);
            ticks++;
        }
        return ticks;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_stop_pays_the_segment_under_the_pointer_as_its_flight_starts(int segment)
    {
        // Each case follows one segment from the click to the landed prize: the count of ticks,
        // the resting angle, the flight, the payment and the counter.
        using var s = new RewardSession();
        var wnd = new SpinWnd();
        wnd.Open();
        int coins = RewardBench.Coins, undos = GameParams._FreeBackNum, adds = GameParams._FreeAddNum;

        TurnToStopOn(wnd, segment);
        Assert.True(RewardSession.Click(wnd._SpinBtn));
        Assert.False(wnd._SpinBtn!.Touchable);
        int ticks = RunStop(wnd);
        // The speeds from 0.149 down to 0 make 150 ticks; the range leaves two more for
        // floating-point rounding.
        Assert.InRange(ticks, 150, 152);
        Assert.Equal(0f, wnd.speed);
        Assert.Equal(segment, wnd.WinningSegment);
        // The segment chosen at the stop must also be the one read from the resting angle, or the
        // player would be paid something other than what the pointer shows.
        Assert.Equal(segment, SpinWnd.SegmentAt(wnd.angle));

        int value = SpinWnd.PrizeValues[segment];
        var flight = Assert.Single(s.Bench.Flights);
        // A prize below 10 sends one icon fewer than its value, so 3 would send 2; from 10 up the
        // number is 8.
        Assert.Equal(value < 10 ? value - 1 : 8, flight.Num);
        Assert.Equal(wnd.CoinIconPos, flight.End);
        var icon = (wnd.Root!.GetChildByPath("_Root.itemPanel." + segment + ".icon") as GLoader)!;
        Assert.Equal(icon.Url, flight.Url);
        Assert.Equal(segment switch { 1 or 5 => SpinWnd.UndoIcon, 3 => SpinWnd.AddIcon, _ => "ui://Icons/coin" }, flight.Url);
        Assert.False(wnd.IsInputFree());
        // Paid as the prize starts to fly (a kill during the flight keeps it); the coin counter waits for it to land.
        var paid = (RewardBench.Coins - coins, GameParams._FreeBackNum - undos, GameParams._FreeAddNum - adds);
        Assert.Equal(segment switch { 1 or 5 => (0, value, 0), 3 => (0, 0, 1), _ => (value, 0, 0) }, paid);
        Assert.Equal(coins, wnd.ShownCoins);

        // Input stays blocked until the prize has landed, so this wait also marks the moment when
        // the counter must have caught up.
        Assert.True(s.Until(wnd.IsInputFree, 600));
        Assert.Equal(RewardBench.Coins, wnd.ShownCoins);
    }

    [Fact]
    public void The_second_stop_needs_a_video_and_the_window_closes_when_its_prize_lands()
    {
        using var s = new RewardSession();
        var wnd = new SpinWnd();
        wnd.Open();
        var desc = wnd._DescLab!;
        Assert.Equal("2/2", desc.Text);
        Assert.Equal(UILocalization.Lookup("幸运转盘"), (wnd.Root!.GetChild("title") as GTextField)!.Text);
        Assert.False(wnd._SpinAdsBtn!.Enabled);
        Assert.Contains("loop:" + SpinWnd.LoopSound, s.Bench.Sounds);

        Assert.True(RewardSession.Click(wnd._SpinBtn));
        Assert.Equal("1/2", desc.Text);
        Assert.Contains("stop:" + SpinWnd.LoopSound, s.Bench.Sounds);
        RunStop(wnd);
        Assert.True(s.Until(wnd.IsInputFree, 600));

        // The second spin runs by itself until the video button stops it.
        Assert.False(wnd._SpinBtn!.Visible);
        Assert.True(wnd._SpinAdsBtn.Enabled);
        Assert.Equal(SpinWnd.StartSpeed, wnd.speed);
        // The check after half a second relies on the angle growing past 360 instead of wrapping
        // to 0.
        float before = wnd.angle;
        s.Seconds(0.5);
        Assert.True(wnd.angle > before + 30f, "the wheel turns again");

        // A video that was not watched uses up no stop and starts no slowing, so the same button
        // can be clicked again.
        s.Bench.VideoWatched = false;
        Assert.True(RewardSession.Click(wnd._SpinAdsBtn));
        Assert.Equal(1, wnd.StopsUsed);
        Assert.Equal(0f, wnd.deceleration);

        s.Bench.VideoWatched = true;
        Assert.True(RewardSession.Click(wnd._SpinAdsBtn));
        Assert.Equal(2, wnd.StopsUsed);
        Assert.Equal("0/2", desc.Text);
        Assert.True(s.Until(() => !wnd.IsOpen(), 600), "the window closes when the second prize lands");
        Assert.Equal(2, s.Bench.Flights.Count);
    }

    [Fact]
    public void A_stop_slows_the_wheel_in_150_ticks_whatever_their_length()
    {
        using var s = new RewardSession();
        var wnd = new SpinWnd();
        wnd.Open();
        wnd.Stop();
        int ticks = 0;
        while (wnd.speed > 0f && ticks < 1000)
        {
            // Ticks of 8 and 33 ms alternate to show that the speed falls by one step per call,
            // not by elapsed time. Slowing by time would change the count.
            wnd.OnUpdate(ticks % 2 == 0 ? 8 : 33);
            ticks++;
        }
        Assert.InRange(ticks, 150, 151);
    }

    [Fact]
    public void The_wheel_is_offered_once_a_day_from_the_first_stop_and_again_after_midnight()
    {
        using (var s = new RewardSession(today: new DateTime(2026, 5, 1, 23, 50, 0)))
        {
            Assert.True(SpinWnd.IsSpinAvailable());
            var wnd = new SpinWnd();
            wnd.Open();
            Assert.True(RewardSession.Click(wnd.Root!.GetChild("_CloseBtn")));
            Assert.True(s.Until(() => !wnd.IsOpen(), 120));
            Assert.True(SpinWnd.IsSpinAvailable(), "closing without a stop keeps the wheel for the next start");

            // The same window is opened again, and this time the stop alone uses up the day,
            // before the wheel has settled.
            wnd.Open();
            wnd.Stop();
            Assert.False(SpinWnd.IsSpinAvailable());
            Assert.Equal(TimeUtils.DayNumberOf(new DateTime(2026, 5, 1)), PreferenceStore.Store!.GetInt(SpinWnd.SpinKey, -1));
        }

        // A later start reads the stored day.
        using var later = new RewardSession(today: new DateTime(2026, 5, 1, 23, 59, 0));
        // The day is stored as the day of the year, 121 for 1 May. It withholds the wheel at
        // 23:59, and moving the clock on to 00:01 changes the day and offers it again.
        PreferenceStore.Store!.SetInt(SpinWnd.SpinKey, new DateTime(2026, 5, 1).DayOfYear);
        Assert.False(SpinWnd.IsSpinAvailable());
        later.Now = new DateTime(2026, 5, 2, 0, 1, 0);
        Assert.True(SpinWnd.IsSpinAvailable());
    }

    [Fact]
    public void A_reopened_wheel_turns_again_and_keeps_its_angle()
    {
        using var s = new RewardSession();
        var wnd = new SpinWnd();
        wnd.Open();
        wnd.Stop();
        RunStop(wnd);
        float angle = wnd.angle;
        wnd.Close();
        // The close takes some frames, so the window is reopened only once it has finished.
        Assert.True(s.Until(() => !wnd.IsOpen(), 120));

        wnd.Open();
        Assert.Equal(angle, wnd.angle);
        // Opening restores the speed, the deceleration and the stop count; the angle alone carries
        // over.
        Assert.Equal((SpinWnd.StartSpeed, 0f, 0), (wnd.speed, wnd.deceleration, wnd.StopsUsed));
        s.Seconds(0.5);
        Assert.True(wnd.angle > angle + 30f);
    }

    /// <summary>What the wheel has paid so far: coins, free undos, free add-a-pit uses.</summary>
    static (int Coins, int Undos, int Adds) Paid() => (RewardBench.Coins, GameParams._FreeBackNum, GameParams._FreeAddNum);

    /// <summary>
    /// Segments 1 and 5 pay their value in undos, segment 3 pays one add whatever its listed value,
    /// and 0, 2 and 4 pay coins.
    /// </summary>
    static (int, int, int) PrizeOf(int segment)
    {
        int value = SpinWnd.PrizeValues[segment];
        return segment switch { 1 or 5 => (0, value, 0), 3 => (0, 0, 1), _ => (value, 0, 0) };
    }

    /// <summary>
    /// Subtracts item by item, so the checks do not depend on what the session started with.
    /// </summary>
    static (int, int, int) Minus((int A, int B, int C) after, (int A, int B, int C) before) =>
        (after.A - before.A, after.B - before.B, after.C - before.C);

    /// <summary>
    /// One segment for each kind of prize: 2 pays coins, 5 undos and 3 an add.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(3)]
    public void Closing_the_wheel_while_it_slows_keeps_the_prize_decided_at_the_stop(int segment)
    {
        using var s = new RewardSession();
        var wnd = new SpinWnd();
        wnd.Open();
        var before = Paid();
        TurnToStopOn(wnd, segment);
        Assert.True(RewardSession.Click(wnd._SpinBtn));
        Assert.Equal(segment, wnd.WinningSegment);
        // Paid and stored with the day at the stop, in one write straight to the engine's store.
        Assert.Equal(PrizeOf(segment), Minus(Paid(), before));
        Assert.Equal(TimeUtils.DayNumber(), PreferenceStore.Store!.GetInt(SpinWnd.SpinKey, -1));
        // Picks the store key and the amount now held for this kind of prize. Reading the store
        // itself shows that the prize was saved and not only counted in memory.
        var (key, held) = segment switch
        {
            1 or 5 => (GameParams._BackKey, GameParams._FreeBackNum),
            3 => (GameParams._AddKey, GameParams._FreeAddNum),
            _ => (CoinShopController.CoinKey, RewardBench.Coins),
        };
        Assert.Equal(held, PreferenceStore.Store.GetInt(key, -1));

        // Forty of the 150 slowing ticks leave the wheel moving, so the close comes before any
        // prize could fly.
        for (int i = 0; i < 40; i++) wnd.OnUpdate(Tick);
        Assert.True(wnd.speed > 0f, "still slowing");
        wnd.Close();
        Assert.True(s.Until(() => !wnd.IsOpen(), 120));
        Assert.Equal(PrizeOf(segment), Minus(Paid(), before));
        Assert.Equal(RewardBench.Coins, wnd.ShownCoins);
        Assert.Empty(s.Bench.Flights);
        Assert.False(SpinWnd.IsSpinAvailable());
    }

    [Fact]
    public void The_video_stop_settles_after_the_ad_card_closes_and_shows_its_prize()
    {
        using var s = new RewardSession();
        var overlay = Pelorin.Sdk.DesktopSdk.Overlay!;
        var wnd = new SpinWnd();
        wnd.Open();
        // The free stop is used up first, because only the second stop goes through the video
        // button.
        Assert.True(RewardSession.Click(wnd._SpinBtn));
        RunStop(wnd);
        Assert.True(s.Until(wnd.IsInputFree, 600));
        var before = Paid();

        // The video's reward arrives while its card still covers the game.
        s.Bench.BeforeVideoAnswer = () => overlay.ShowCardForPreview(Pelorin.Sdk.Overlay.AdCardKind.Rewarded, Pelorin.Sdk.Core.HouseAd.Chest);
        Assert.True(RewardSession.Click(wnd._SpinAdsBtn));
        Assert.True(overlay.IsShowingCard);
        Assert.Equal(2, wnd.StopsUsed);
        // The prize is paid as soon as the video is answered, although the wheel has not begun to
        // slow behind the card.
        Assert.Equal(PrizeOf(wnd.WinningSegment), Minus(Paid(), before));
        float angle = wnd.angle;
        s.Seconds(3);
        Assert.True(wnd.IsOpen(), "the wheel waits behind the card");
        Assert.Equal(SpinWnd.StartSpeed, wnd.speed);
        Assert.True(wnd.angle > angle + 100f, "and keeps turning");
        // The one flight so far belongs to the free stop; the second prize must not fly where the
        // card hides it.
        Assert.Single(s.Bench.Flights);

        overlay.CloseCardForPreview();
        s.Seconds(0.5);
        Assert.True(wnd.IsOpen());
        Assert.True(wnd.speed < SpinWnd.StartSpeed, "it slows once the card is gone");
        Assert.True(s.Until(() => s.Bench.Flights.Count == 2, 600), "the prize flies in view");
        Assert.Equal(wnd.WinningSegment, SpinWnd.SegmentAt(wnd.angle));
        Assert.True(s.Until(() => !wnd.IsOpen(), 600));
        // Compared again after the landing, to show that the flight does not pay a second time.
        Assert.Equal(PrizeOf(wnd.WinningSegment), Minus(Paid(), before));
    }
}
