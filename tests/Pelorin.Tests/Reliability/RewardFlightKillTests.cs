/*
 * Pays each of seven rewards in one game session, copies the save while the coins are still on
 * screen, and opens that copy in a second session. Take drives the window that belongs to the
 * reward and returns the amount it should pay, and the theory compares that amount with the coin
 * total both before and after the relaunch. The copy passes through the _killed folder, because
 * each session has a data folder of its own. MsgBus and GameParams are static, so the first
 * session has to be disposed before the second one starts.
 */
using Microsoft.Data.Sqlite;
using Pelorin.Tests.Harness;
using Pelorin.Tests.Meta;
using Pelorin.Tests.Rewards;
using Pelorin.UI;

namespace Pelorin.Tests.Reliability;

/// <summary>
/// Rewards whose coins fly home, with the game killed while they fly: the save as it stands on disk at that instant
/// (what the store's writer has committed; the game's once-a-second buffer is lost with the process) is copied and
/// opened by a new launch. The coins are there, and the reward is not offered again.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class RewardFlightKillTests : IDisposable
{
    /// <summary>
    /// Both sessions run on this date. The relaunch comes only two minutes later, so a daily reward
    /// has no new day to excuse a second offer.
    /// </summary>
    static readonly DateTime Noon = new(2026, 6, 10, 12, 0, 0);

    readonly string _killed = Path.Combine(Path.GetTempPath(), "pelorin-flight-" + Guid.NewGuid().ToString("N"));

    public RewardFlightKillTests() => Directory.CreateDirectory(_killed);

    public void Dispose()
    {
        try { Directory.Delete(_killed, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// These names must match the cases in Take. "shop" has no case there and is handled by the
    /// default branch, where a misspelt name would end up too.
    /// </summary>
    public static TheoryData<string> Rewards => new() { "task", "sign-in", "offline", "online", "shop", "chest card", "level gem" };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void A_kill_while_the_coins_fly_keeps_them_and_the_reward_is_not_paid_twice(string reward)
    {
        int paid;
        using (var s = MetaSession.Returning(Noon, st =>
               {
                   // Back after four days, so the offline gift is offered.
                   st.SetInt(CoinShopController.FirstLoginKey, 100);
                   // Noon is day 161 of its year, so 157 is stored. The subtraction ignores year
                   // ends, so Noon must stay at least five days into a year.
                   st.SetInt(CoinShopController.LoginTimeKey, Noon.DayOfYear - 4);
               }))
        {
            s.H.AdvanceSeconds(1.5);
            paid = Take(s, reward);
            // Three frames start the animation without finishing it. The check that follows proves
            // coins are still moving, without which the copy would not show a mid-flight save.
            s.H.Step(3);
            // The gem's coins come home in the coin show, the others in a coin flight.
            if (reward == "level gem") Assert.NotNull(RewardSession.OpenWindow<ShowCoinWnd>());
            else Assert.NotEmpty(s.Fly.Active);
            // The total equals the reward alone, so the session must begin with no coins, and the
            // credit must come before the coins land.
            Assert.Equal(paid, MsgBus.GetCoin());
            Assert.True(s.Store.Save());
            // Recent commits may still sit only in the write-ahead log, so prefs.db-wal is copied
            // with the database. SQLite can rebuild the -shm index from that log.
            foreach (var file in Directory.GetFiles(s.H.DataDir, "prefs.db*"))
                if (!file.EndsWith("-shm", StringComparison.Ordinal)) File.Copy(file, Path.Combine(_killed, Path.GetFileName(file)));
        }

        using var again = MetaSession.Returning(Noon.AddMinutes(2), prepare: dir =>
        {
            // File.Copy refuses to overwrite, so this has to run before the new session creates a
            // prefs.db of its own.
            foreach (var file in Directory.GetFiles(_killed)) File.Copy(file, Path.Combine(dir, Path.GetFileName(file)));
        });
        Assert.Equal(paid, MsgBus.GetCoin());
        // "online" and "shop" have no case here: for them the coin total above is the whole check.
        switch (reward)
        {
            case "task":
                var login = again.Module<TaskController>().Store!.Tasks.First(t => t.Type == TaskType.Daily_Login);
                Assert.True(login._Claimed);
                Assert.DoesNotContain(login, again.Module<TaskController>().Store!.GetShowData(TaskDataStore.AllTasks));
                break;
            case "sign-in":
                MsgBus.SendNil(MessageId.OpenSignWnd);
                Assert.True(((SignWnd)again.Coins.SignWindow!).TakenToday);
                break;
            case "offline":
                // Take gets 1 from the same message while the gift is on offer; 0 means that it is
                // not.
                Assert.Equal(0, MsgBus.SendNil(MessageId.OpenOfflineWnd)!.AsInt());
                break;
            case "chest card":
                Assert.Equal(2, GameParams._SuoNum);
                break;
            case "level gem":
                // The bar was emptied with the pay-out, so the next win does not pay it again.
                Assert.Equal(0, GameParams._BarGemValue);
                break;
        }
    }

    /// <summary>Takes the reward as a player would and answers the coins it pays.</summary>
    static int Take(MetaSession s, string reward)
    {
        switch (reward)
        {
            case "task":
            {
                MsgBus.SendNil(MessageId.OpenTaskWnd);
                s.H.AdvanceSeconds(0.5);
                var wnd = s.Module<TaskController>().Window!;
                var item = wnd._List!.Children.OfType<GComponent>().First(c => c.Data is TaskData { Type: TaskType.Daily_Login });
                var task = (TaskData)item.Data!;
                wnd.Claim(task, item);
                return task.Reward;
            }
            case "sign-in":
            {
                MsgBus.SendNil(MessageId.OpenSignWnd);
                var wnd = (SignWnd)s.Coins.SignWindow!;
                Assert.True(s.H.AdvanceUntil(() => wnd.TodayItem != null, 120));
                s.H.AdvanceSeconds(2.6);
                // Day index 0 is what makes RewardAmounts[0] the right amount to return.
                Assert.Equal(0, wnd.DayIndex);
                wnd.Claim();
                return SignWnd.RewardAmounts[0];
            }
            case "offline":
            {
                Assert.Equal(1, MsgBus.SendNil(MessageId.OpenOfflineWnd)!.AsInt());
                s.H.AdvanceSeconds(1.7);
                var wnd = (OfflineWnd)s.Coins.OfflineWindow!;
                ((GComponent)wnd.Root!.FindDescendant("_Center")!).GetController("_Model")!.SelectedIndex = 1;
                wnd.Close();
                return CoinShopController.OfflineBaseReward;
            }
            case "online":
            {
                MsgBus.SendNil(MessageId.OpenOnlineRewardWnd);
                s.H.AdvanceSeconds(0.5);
                s.Coins.OnlineWindow!.Close();
                return CoinShopController.OnlineReward;
            }
            case "chest card":
            {
                var wnd = new Reward3x3Window();
                wnd.Open();
                Assert.True(s.H.AdvanceUntil(wnd.IsInputFree, 300));
                Assert.True(RewardSession.Click(wnd.Card(4)));
                s.H.AdvanceSeconds(Reward3x3Window.FlipSeconds + 0.05);
                // Asked of the window after the flip, so the test need not know beforehand what
                // the card holds.
                return wnd.AmountOf(4);
            }
            case "level gem":
            {
                // One short of full, so this single win fills the bar and triggers the pay-out.
                GameParams._BarGemValue = GameOverWindow.GemMax - 1;
                GameParams._AddMaxTime = (int)TimeUtils.NowSeconds() + 600;
                new GameOverWindow().Open();
                s.H.AdvanceSeconds(GameOverWindow.FillDelay + GameOverWindow.PayOutDelay + 0.1);
                return GameOverWindow.GemCoins;
            }
            default:
            {
                MsgBus.SendNil(MessageId.OpenShop);
                s.H.AdvanceSeconds(0.5);
                // Reports the video as watched to its end, so none has to play.
                s.Coins.ShopWindow!.OnVideoDone(true);
                return Shop2Wnd.ShopFreeCoins;
            }
        }
    }
}
