/*
 * Each test plays a first session, takes a grant, and has Kill copy the committed save files into
 * a folder of their own while that session is still open. Relaunch then starts a second session on
 * the copies, so nothing the first one writes while closing can reach it. The game state is static
 * and belongs to the session now running, so expected values are read into locals before the
 * relaunch. The checks after it look at both sides: the grant is there, and the day, bar or offer
 * that paid for it is used up.
 */
using Pelorin.Tests.Harness;
using Pelorin.Tests.Meta;
using Pelorin.Tests.Rewards;

namespace Pelorin.Tests.Reliability;

/// <summary>
/// Grants whose cost or day is stored as they are taken (the wheel's prize, timed and counted tool grants), with
/// the game killed right after: the save as the store's writer has committed it at that instant (the game's
/// once-a-second buffer dies with the process) is opened by a new launch, which holds both the grant and what paid
/// for it, or neither.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class GrantKillTests : IDisposable
{
    /// <summary>
    /// Midday leaves room for the relaunch one minute later, at 12:01, to fall on the same day,
    /// which the checks for a used day depend on.
    /// </summary>
    static readonly DateTime Noon = new(2026, 6, 10, 12, 0, 0);

    readonly string _killed = Path.Combine(Path.GetTempPath(), "pelorin-grant-" + Guid.NewGuid().ToString("N"));

    public GrantKillTests() => Directory.CreateDirectory(_killed);

    public void Dispose()
    {
        // A folder that cannot be deleted must not fail a test that has already passed.
        try { Directory.Delete(_killed, true); }
        catch (IOException) { }
    }

    /// <summary>Copies the save as committed now, as a kill at this instant would leave it.</summary>
    void Kill(MetaSession s)
    {
        Assert.True(s.Store.Save());
        // SQLite may hold commits in a side file that are not yet in prefs.db, so the pattern
        // takes the side files too. The -shm file is only an index that SQLite rebuilds when it
        // opens the database.
        foreach (var file in Directory.GetFiles(s.H.DataDir, "prefs.db*"))
            if (!file.EndsWith("-shm", StringComparison.Ordinal)) File.Copy(file, Path.Combine(_killed, Path.GetFileName(file)), true);
    }

    /// <summary>A new launch on the killed save.</summary>
    MetaSession Relaunch(DateTime now) => MetaSession.Returning(now, prepare: dir =>
    {
        foreach (var file in Directory.GetFiles(_killed)) File.Copy(file, Path.Combine(dir, Path.GetFileName(file)), true);
    });

    /// <summary>
    /// Reads whichever session is live. As tuples compare by value, one changed count is enough to
    /// tell two results apart.
    /// </summary>
    static (int Coins, int Undos, int Adds) Held() => (MsgBus.GetCoin(), GameParams._FreeBackNum, GameParams._FreeAddNum);

    [Fact]
    public void A_kill_while_the_wheel_slows_keeps_its_prize_and_the_wheel_is_not_offered_again()
    {
        (int, int, int) before, after;
        int segment;
        using (var s = MetaSession.Returning(Noon))
        {
            s.H.AdvanceSeconds(0.5);
            before = Held();
            var wnd = new SpinWnd();
            wnd.Open();
            s.H.Step(3);
            Assert.True(RewardSession.Click(wnd._SpinBtn));
            // Must be long enough for the wheel to begin stopping but too short for it to settle;
            // the next assertion guards that window.
            s.H.Step(20);
            Assert.True(wnd.StopInProgress, "killed before the wheel settles");
            segment = wnd.WinningSegment;
            // Read while the wheel still turns: the prize must already be counted here, or the
            // comparison with the earlier counts fails.
            after = Held();
            Assert.NotEqual(before, after);
            Kill(s);
        }

        using var again = Relaunch(Noon.AddMinutes(1));
        Assert.Equal(after, Held());
        Assert.False(SpinWnd.IsSpinAvailable(), "segment " + segment + " was paid; the day is used");
    }

    /// <summary>
    /// These names select the branches in the test and in Take. "sign-in period" has no case of its
    /// own and runs through both defaults, as a misspelt name would.
    /// </summary>
    public static TheoryData<string> TimedAndCounted => new() { "tool bar period", "sign-in add-pit", "sign-in period", "offline period" };

    [Theory]
    [MemberData(nameof(TimedAndCounted))]
    public void A_kill_right_after_a_tool_grant_keeps_it_with_what_paid_for_it(string grant)
    {
        int adds;
        using (var s = MetaSession.Returning(Noon, st =>
               {
                   st.SetInt(CoinShopController.FirstLoginKey, 100);
                   st.SetInt(CoinShopController.LoginTimeKey, TimeUtils.DayNumberOf(Noon) - 4);
                   // Yesterday is stored as the last signed day, so today's sign-in is still open.
                   // The index moves on by one when the window opens: 2 becomes 3 for the add-pit,
                   // 5 becomes 6 for the period.
                   st.SetInt(SignWnd.SignDayKey, TimeUtils.DayNumberOf(Noon) - 1);
                   st.SetInt(SignWnd.DayIndexKey, grant == "sign-in add-pit" ? 2 : 5);
               }))
        {
            s.H.AdvanceSeconds(1.5);
            // Without this, a free period already running would let the later checks pass with no
            // grant at all.
            Assert.False(GameParams.IsAddFree());
            adds = GameParams._FreeAddNum;
            Take(s, grant);
            Kill(s);
        }

        using var again = Relaunch(Noon.AddMinutes(1));
        switch (grant)
        {
            case "tool bar period":
                Assert.True(GameParams.IsAddFree(), "the free period resumes");
                // Take filled the bar to ToolMax, so a value below it shows that the payment was
                // saved along with the period.
                Assert.InRange(GameParams._BarToolValue, 0, GameOverWindow.ToolMax - 1);
                break;
            case "sign-in add-pit":
                Assert.Equal(adds + 1, GameParams._FreeAddNum);
                break;
            case "offline period":
                Assert.True(GameParams.IsAddFree(), "the free period resumes");
                // The same message answered 1 before the grant, so 0 means the offer is not made
                // twice.
                Assert.Equal(0, MsgBus.SendNil(MessageId.OpenOfflineWnd)!.AsInt());
                break;
            default:
                Assert.True(GameParams.IsAddFree(), "the free period resumes");
                break;
        }
        if (grant.StartsWith("sign-in", StringComparison.Ordinal))
        {
            MsgBus.SendNil(MessageId.OpenSignWnd);
            Assert.True(((SignWnd)again.Coins.SignWindow!).TakenToday);
        }
    }

    /// <summary>Takes the grant as a player would; the kill follows at once (its flight, if any, still under way).</summary>
    static void Take(MetaSession s, string grant)
    {
        switch (grant)
        {
            case "tool bar period":
            {
                // A full bar makes the game-over window pay out a tool without playing any levels.
                GameParams._BarToolValue = GameOverWindow.ToolMax;
                new GameOverWindow().Open();
                s.H.AdvanceSeconds(GameOverWindow.FillDelay + GameOverWindow.PayOutDelay + 0.6);
                var tool = RewardSession.OpenWindow<Vashtel.OverRewardWnd>()!;
                Assert.True(s.H.AdvanceUntil(tool.IsInputFree, 300));
                Assert.True(RewardSession.Click(tool.Root!.GetChild("_ReceiveBtn")));
                Assert.True(s.H.AdvanceUntil(() => !tool.IsOpen(), 600));
                break;
            }
            case "offline period":
            {
                Assert.Equal(1, MsgBus.SendNil(MessageId.OpenOfflineWnd)!.AsInt());
                s.H.AdvanceSeconds(1.7);
                // No button is clicked here: the controller is set to page 0 and the window
                // closed, and the caller expects the free period to follow from that.
                var wnd = (OfflineWnd)s.Coins.OfflineWindow!;
                ((Pelorin.UI.Core.GComponent)wnd.Root!.FindDescendant("_Center")!).GetController("_Model")!.SelectedIndex = 0;
                wnd.Close();
                s.H.Step(2);
                break;
            }
            default:
            {
                MsgBus.SendNil(MessageId.OpenSignWnd);
                var wnd = (SignWnd)s.Coins.SignWindow!;
                // TodayItem can still be null just after opening, so the claim waits for it and
                // then for a further 2.6 seconds.
                Assert.True(s.H.AdvanceUntil(() => wnd.TodayItem != null, 120));
                s.H.AdvanceSeconds(2.6);
                Assert.Equal(grant == "sign-in add-pit" ? 3 : 6, wnd.DayIndex);
                wnd.Claim();
                s.H.Step(2);
                break;
            }
        }
    }
}
