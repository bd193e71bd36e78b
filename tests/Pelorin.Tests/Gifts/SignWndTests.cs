/*
 * Moves the session's clock from day to day and checks which reward the sign-in calendar offers,
 * pays and stores. Open sends the message and waits until today's item and the claim buttons are
 * there; ClaimAndLand clicks and steps until the reward has landed; Purse is read before and
 * after, so payouts are compared as differences. Earlier claims are set up by writing two stored
 * values, the day of the last claim and its index from 0 to 6, before the session starts. The
 * offered day follows from these two and the clock.
 */
using Pelorin.Tests.Harness;
using Pelorin.Tests.Meta;
using Pelorin.UI;

namespace Pelorin.Tests.Gifts;

/// <summary>The seven-day sign-in over days moved by the test's clock, opened by its message and claimed by its buttons.</summary>
[Collection(GameCollection.Name)]
public sealed class SignWndTests
{
    static readonly DateTime Day1 = new(2026, 3, 2, 10, 0, 0);

    /// <summary>
    /// TodayItem is waited for first because it is null until the calendar is built; the tests read
    /// it right after this call.
    /// </summary>
    static SignWnd Open(MetaSession s)
    {
        Assert.Equal(1, MsgBus.SendNil(MessageId.OpenSignWnd)!.AsInt());
        var wnd = (SignWnd)s.Coins.SignWindow!;
        Assert.True(s.H.AdvanceUntil(() => wnd.TodayItem != null, 120), "the calendar never showed");
        // The claim buttons fade in after a pause.
        s.H.AdvanceSeconds(2.6);
        return wnd;
    }

    /// <summary>
    /// Waits for the window to close as well as for the pictures to land, so the next Open starts
    /// from a closed window.
    /// </summary>
    static void ClaimAndLand(MetaSession s, SignWnd wnd)
    {
        Assert.True(s.Click("SignWnd/_ClaimBtn"));
        Assert.True(s.H.AdvanceUntil(() => s.Fly.Active.Count == 0 && !wnd.IsOpen(), 600), "the reward never landed");
    }

    static (int Coins, int FreeAdds, int FreeBacks) Purse() => (MsgBus.GetCoin(), GameParams._FreeAddNum, GameParams._FreeBackNum);

    [Fact]
    public void Claims_on_consecutive_days_walk_through_the_seven_rewards_and_start_again()
    {
        using var s = MetaSession.Returning(Day1);
        // One entry per claim. The seventh is all zeros because that day pays time instead,
        // checked through _AddMaxTime; the eighth repeats the first, as the cycle has started
        // again.
        var expected = new (int Coins, int FreeAdds, int FreeBacks)[]
        {
            (80, 0, 0), (100, 0, 0), (120, 0, 0), (0, 1, 0), (0, 0, 5), (120, 0, 0), (0, 0, 0), (80, 0, 0),
        };
        for (int day = 0; day < 8; day++)
        {
            s.Now = Day1.AddDays(day);
            var wnd = Open(s);
            Assert.Equal(day % 7, wnd.DayIndex);
            Assert.False(wnd.TakenToday);
            var today = wnd.TodayItem!;
            Assert.Equal("Today", today.GetChild("_DayLabel")!.Text);
            Assert.Equal(1, today.GetController("_ToDayCtrl")!.SelectedIndex);
            var root = wnd.Root!;
            for (int i = 0; i < 7; i++)
            {
                var item = (GComponent)root.FindDescendant("item" + i)!;
                // Days already claimed in this cycle show page 1. On the third day item0 and item1
                // do, the rest show 0; on the eighth day all seven are back at 0.
                Assert.Equal(i < day % 7 ? 1 : 0, item.GetController("_SelectItem")!.SelectedIndex);
                Assert.Equal(0f, item.RotationY);
                if (i != day % 7) Assert.Equal("Day " + (i + 1), item.GetChild("_DayLabel")!.Text);
            }
            Assert.Equal("+100", ((GComponent)root.FindDescendant("item1")!).GetChild("_NumLab")!.Text);
            // The 15:00 on the last card is the 900 seconds checked after the seventh claim.
            Assert.Equal("15:00", ((GComponent)root.FindDescendant("item6")!).GetChild("_NumLab")!.Text);

            var before = Purse();
            // Read before the claim, since the free period is measured from about this moment.
            double now = TimeUtils.NowSeconds();
            ClaimAndLand(s, wnd);
            var after = Purse();
            Assert.Equal(expected[day], (after.Coins - before.Coins, after.FreeAdds - before.FreeAdds, after.FreeBacks - before.FreeBacks));
            if (day == 6) Assert.InRange(GameParams._AddMaxTime, now + 899, now + 901);
            s.H.AdvanceSeconds(1.1);
            // The claim stores a calendar day number, not a day of the year, along with the index
            // just claimed, which wraps to 0 on the eighth day.
            Assert.Equal(TimeUtils.DayNumberOf(s.Now), s.Store.GetInt(SignWnd.SignDayKey, 0));
            Assert.Equal(day % 7, s.Store.GetInt(SignWnd.DayIndexKey, -1));
        }
    }

    /// <summary>
    /// Each case starts with index 3 stored as the last claim. An offer of 4 therefore means the
    /// streak went on, 0 that it was broken, and -1 that nothing is offered and the index stays at
    /// 3.
    /// </summary>
    public static TheoryData<DateTime, DateTime, bool, int> Breaks => new()
    {
        // last claim, next opening, last claim stored as an older day-of-year key, day offered (−1: taken, none)
        { Day1, Day1.AddDays(2), false, 0 },
        { Day1, Day1.AddDays(1), false, 4 },
        // New Year is the next calendar day: the streak goes on.
        { new DateTime(2026, 12, 31, 20, 0, 0), new DateTime(2027, 1, 1, 9, 0, 0), false, 4 },
        { new DateTime(2026, 12, 31, 20, 0, 0), new DateTime(2027, 1, 1, 9, 0, 0), true, 4 },
        // Exactly a year away is a missed day, not "today".
        { Day1, Day1.AddYears(1), false, 0 },
        // A clock moved back before the last claim offers nothing until a later day.
        { Day1, Day1.AddDays(-2), false, -1 },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void Days_are_calendar_days_a_missed_one_starts_again_at_day_1(DateTime last, DateTime next, bool oldKey, int offered)
    {
        using var s = MetaSession.Returning(next, st =>
        {
            // With oldKey the stored value is a bare day of the year. For 31 December 2026 that is
            // 365, which on 1 January must still be understood as yesterday.
            st.SetInt(SignWnd.SignDayKey, oldKey ? last.DayOfYear : TimeUtils.DayNumberOf(last));
            st.SetInt(SignWnd.DayIndexKey, 3);
        });
        var wnd = Open(s);
        Assert.Equal(offered < 0, wnd.TakenToday);
        Assert.Equal(offered < 0 ? 3 : offered, wnd.DayIndex);
    }

    [Fact]
    public void Opened_again_on_a_day_already_claimed_it_shows_the_streak_and_pays_nothing_more()
    {
        // The first day was claimed yesterday, so today offers index 1, worth 100 coins.
        using var s = MetaSession.Returning(Day1.AddDays(1), st =>
        {
            st.SetInt(SignWnd.SignDayKey, TimeUtils.DayNumberOf(Day1));
            st.SetInt(SignWnd.DayIndexKey, 0);
        });
        var wnd = Open(s);
        Assert.Equal(1, wnd.DayIndex);
        ClaimAndLand(s, wnd);
        Assert.Equal(100, MsgBus.GetCoin());

        wnd = Open(s);
        Assert.True(wnd.TakenToday);
        // The index stays on the day just claimed and does not run ahead to tomorrow's.
        Assert.Equal(1, wnd.DayIndex);
        Assert.Equal(1, wnd.TodayItem!.GetController("_SelectItem")!.SelectedIndex);
        // The page that swaps both claim buttons for the note: a tap where the claim button was pays nothing.
        Assert.Equal(1, wnd.Root!.GetController("_Taken")!.SelectedIndex);
        Assert.Equal("Come back tomorrow!", wnd.Root!.FindDescendant("_TomorrowLab")!.Text);
        // The click's result is left unchecked, as the button may not be there to hit. Claim is
        // then called directly, so the refusal is tested in the window itself and not only in its
        // layout.
        s.Click("SignWnd/_ClaimBtn");
        wnd.Claim();
        // Gives a wrongly started payout time to land before the balance is read.
        s.H.AdvanceSeconds(2);
        Assert.Equal(100, MsgBus.GetCoin());
        Assert.Equal(1, s.Store.GetInt(SignWnd.DayIndexKey, -1));

        // The streak goes on the next day.
        wnd.Close();
        s.H.AdvanceSeconds(0.5);
        s.Now = Day1.AddDays(2);
        // Two days after the first claim, with the second claimed in between, index 2 is offered:
        // reopening on the claimed day did not disturb the streak.
        Assert.Equal(2, Open(s).DayIndex);
    }

    /// <summary>
    /// Covers a reward of undos, one of free time and one of coins, as each responds to the
    /// doubling in its own way.
    /// </summary>
    [Theory]
    [InlineData(4, 0)]
    [InlineData(6, 1800)]
    [InlineData(0, 0)]
    public void A_watched_video_doubles_the_days_amount_and_flies_two_pictures(int dayIndex, int freeSeconds)
    {
        using var s = MetaSession.Returning(Day1, st =>
        {
            // Yesterday as a day of the year: 2 March is day 61, so 60 is stored.
            st.SetInt(SignWnd.SignDayKey, Day1.DayOfYear - 1);
            // The index before the wanted one, wrapped round: 4 needs 3, and 0 needs 6. Adding
            // Days keeps the value from going negative for 0.
            st.SetInt(SignWnd.DayIndexKey, (dayIndex + SignWnd.Days - 1) % SignWnd.Days);
        });
        var videos = new List<Action<bool>?>();
        new Heard().Listen(MessageId.ShowVideo, m => { videos.Add(((MsgCallBackBool)m)._Cb); return null; });
        var wnd = Open(s);
        Assert.Equal(dayIndex, wnd.DayIndex);
        Assert.Equal("Claim x2", ((GButton)wnd.Root!.FindDescendant("_LookAdsBtn")!).Title);
        Assert.True(s.Click("SignWnd/_LookAdsBtn"));

        // Not watched to the end: nothing changes.
        videos[0]!(false);
        // An unfinished video leaves the window open with nothing flying, so the same callback can
        // still be answered with true below.
        Assert.True(wnd.IsOpen());
        Assert.Equal(1, wnd.Multiplier);
        Assert.Empty(s.Fly.Active);

        var before = Purse();
        double now = TimeUtils.NowSeconds();
        videos[0]!(true);
        Assert.Equal(2, wnd.Multiplier);
        // The coin day sends nine pictures, the other two days send two.
        Assert.Equal(dayIndex == 0 ? 9 : 2, s.Fly.Active.Count);
        Assert.True(s.H.AdvanceUntil(() => s.Fly.Active.Count == 0 && !wnd.IsOpen(), 600));
        var after = Purse();
        // 160 is twice the first day's 80 coins.
        Assert.Equal(dayIndex == 0 ? 160 : 0, after.Coins - before.Coins);
        // Five undos once: the video changes the number of pictures only.
        Assert.Equal(dayIndex == 4 ? 5 : 0, after.FreeBacks - before.FreeBacks);
        // Only the seventh day sets freeSeconds: 1800 is twice its usual 900.
        if (freeSeconds > 0) Assert.InRange(GameParams._AddMaxTime, now + freeSeconds - 1, now + freeSeconds + 1);
    }
}
