using Pelorin.Tests.Harness;
using Pelorin.Tests.Meta;

namespace Pelorin.Tests.Gifts;

/// <summary>
/// The once-a-day rewards (sign-in and the lucky wheel) with the device clock moved back and forth in one run. The
/// rule: a reward may be claimed once per calendar day, and never on a day before the day of its last claim.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ClockMoveTests
{
    static readonly DateTime Start = new(2026, 12, 30, 10, 0, 0);

    /// <summary>Each move of the clock (days from the start) and whether the sign-in and the wheel pay on it.</summary>
    public static readonly (double Days, bool Pays)[] Moves =
    [
        (0, true),      // the real day: both pay
        (0.2, false),   // later the same day
        (-2, false),    // clock moved two days back
        (400, true),    // clock moved 400 days ahead: a later calendar day
        (0, false),     // back to the real day: before the last claim
        (1, false),     // the next real day, still before the last claim
        (401, true),    // the day after the last claim
    ];

    [Fact]
    public void Moving_the_clock_back_and_forth_never_pays_one_calendar_day_twice()
    {
        using var s = MetaSession.Returning(Start);
        s.H.AdvanceSeconds(1.5);
        var seen = new List<(double, bool, bool)>();
        foreach (var (days, _) in Moves)
        {
            s.Now = Start.AddDays(days);
            seen.Add((days, SignIn(s), Wheel(s)));
        }
        Assert.Equal(Moves.Select(m => (m.Days, m.Pays, m.Pays)), seen);
    }

    /// <summary>Opens the sign-in calendar and claims when it offers a day; true when it paid.</summary>
    static bool SignIn(MetaSession s)
    {
        MsgBus.SendNil(MessageId.OpenSignWnd);
        var wnd = (SignWnd)s.Coins.SignWindow!;
        Assert.True(s.H.AdvanceUntil(() => wnd.TodayItem != null, 120));
        s.H.AdvanceSeconds(2.6);
        bool offered = !wnd.TakenToday;
        int before = MsgBus.GetCoin() + GameParams._FreeAddNum + GameParams._FreeBackNum;
        wnd.Claim();
        Assert.True(s.H.AdvanceUntil(() => s.Fly.Active.Count == 0, 600));
        wnd.Close();
        Assert.True(s.H.AdvanceUntil(() => !wnd.IsOpen(), 300));
        bool paid = MsgBus.GetCoin() + GameParams._FreeAddNum + GameParams._FreeBackNum > before || GameParams.IsAddFree();
        Assert.Equal(offered, paid);
        return paid;
    }

    /// <summary>Stops the wheel when it is offered; true when it paid.</summary>
    static bool Wheel(MetaSession s)
    {
        if (!SpinWnd.IsSpinAvailable()) return false;
        var wnd = new SpinWnd();
        wnd.Open();
        s.H.Step(2);
        wnd.Stop();
        bool paid = wnd.StopInProgress;
        wnd.Close();
        Assert.True(s.H.AdvanceUntil(() => !wnd.IsOpen(), 300));
        return paid;
    }
}
