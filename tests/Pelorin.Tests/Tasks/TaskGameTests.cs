/*
 * Boots the game at a chosen time, triggers real events such as logins, coins, tools and videos,
 * and reads the resulting progress from the task controller's store. MetaSession supplies the
 * clock and lets a test write preferences before the boot, which is how a saved list is carried
 * from one launch to the next. Progress is checked in memory and, for the login and minute tasks,
 * in the stored text as well. The video test uses AdsGame instead, since it needs an ad to play
 * through.
 */
using Pelorin.Tests.Harness;
using Pelorin.Tests.Meta;
using Pelorin.UI;

namespace Pelorin.Tests.Tasks;

/// <summary>The task controller in the booted game with the shipped table: start-up, senders, the minute count, its messages.</summary>
[Collection(GameCollection.Name)]
public sealed class TaskGameTests
{
    /// <summary>
    /// Noon leaves room to move some hours ahead without changing the day. Its day of the year is
    /// 161.
    /// </summary>
    static readonly DateTime Noon = new(2026, 6, 10, 12, 0, 0);

    static TaskDataStore Store(MetaSession s) => s.Module<TaskController>().Store!;

    /// <summary>
    /// Reads the first task of the type in list order and throws if there is none; further tasks of
    /// the same type are not looked at.
    /// </summary>
    static int Progress(MetaSession s, TaskType type) => Store(s).Tasks.First(t => t.Type == type)._Progress;

    [Fact]
    public void The_shipped_table_has_daily_and_cumulative_tasks_with_texts_in_every_language()
    {
        var rows = TaskManagerRows();
        Assert.True(rows.Count(r => r.IsDaily == 1) >= 6);
        Assert.True(rows.Count(r => r.IsDaily == 0) >= 12);
        Assert.All(rows, r => Assert.InRange(r.Reward, 20, 300));
        // IDs must be unique, because stored progress is found by task ID.
        Assert.Equal(rows.Length, rows.Select(r => r.ID).Distinct().Count());
        var content = new Pelorin.Engine.Content.ResourceLoader(Pelorin.Engine.Content.ResourceLoader.DefaultContentRoot());
        foreach (var code in new[] { "ar", "de", "en", "es", "fr", "id", "ja", "ko", "pt", "ru", "vi", "zh-CHS", "zh-TW" })
        {
            var texts = new Dictionary<string, string>();
            Pelorin.Localization.Parse(content.LoadText("cfg/locales/" + code)!, texts);
            foreach (var r in rows)
            {
                Assert.True(texts.ContainsKey(r.Desc), $"{code} has no text for {r.Desc}");
                // The placeholder has to agree both ways: a text that loses {0} drops the number,
                // and one that gains it would have nothing meant for it.
                Assert.Equal(r.Desc.Contains("{0}"), texts[r.Desc].Contains("{0}"));
            }
        }
    }

    /// <summary>
    /// The rows are fetched while a harness is alive and used after it is disposed.
    /// </summary>
    static Task[] TaskManagerRows()
    {
        using var h = new GameHarness();
        return TaskManager.GetDatas()!;
    }

    [Fact]
    public void The_first_launch_builds_the_list_counts_the_login_and_a_second_launch_that_day_counts_nothing_more()
    {
        string stored;
        using (var s = MetaSession.Returning(Noon))
        {
            var store = Store(s);
            Assert.Equal(TaskManager.GetDatas()!.Select(r => r.ID), store.Tasks.Select(t => t._TaskID));
            var login = store.Tasks.First(t => t.Type == TaskType.Daily_Login);
            // The task remembers the day of the year it last counted, here 161, which is how a
            // repeated login on one day can be recognised.
            Assert.Equal((1, Noon.DayOfYear, true), (login._Progress, login._Time, login.CanClaim));
            Assert.All(store.Tasks.Where(t => t.Type == TaskType.LJ_Login), t => Assert.Equal((1, Noon.DayOfYear), (t._Progress, t._Time)));
            s.H.AdvanceSeconds(2.5);
            Assert.True(MsgBus.SendNil(MessageId.GetTaskRed)!.AsInt() >= 1);
            // Taken before the session is disposed; both later launches start from this same text.
            stored = s.Store.GetString(TaskDataStore.StoreKey, "");
            Assert.StartsWith("{\"target\":[{\"_TaskID\":1,\"_Progress\":1,", stored);
        }
        // Three hours later it is still day 161, so neither login task moves.
        using (var s = MetaSession.Returning(Noon.AddHours(3), st => st.SetString(TaskDataStore.StoreKey, stored)))
        {
            Assert.Equal(1, Progress(s, TaskType.Daily_Login));
            Assert.Equal(1, Progress(s, TaskType.LJ_Login));
        }
        // The next day is 162, so the cumulative count goes from the stored 1 to 2.
        using (var s = MetaSession.Returning(Noon.AddDays(1), st => st.SetString(TaskDataStore.StoreKey, stored)))
            Assert.Equal(2, Progress(s, TaskType.LJ_Login));
    }

    [Fact]
    public void Coins_earned_and_spent_tools_used_and_levels_started_move_their_tasks()
    {
        // Starts with 500 coins, enough to cover the 150 spent below.
        using var s = MetaSession.Returning(Noon, st => st.SetInt(CoinShopController.CoinKey, 500));
        Assert.True(s.H.AdvanceUntil(() => s.Module<MainMenuController>().Main?._PlayBtn != null, 300));
        Assert.True(s.Click("MainWnd/_PlayBtn"));
        // Opening a level from the menu is not a game played yet; going on to the next level is.
        Assert.True(s.H.AdvanceUntil(() => ManEventListen.Instance is { isLoadDone: true }, 600));
        Assert.Equal(0, Progress(s, TaskType.Daily_PlayGame));
        ManEventListen.Instance!.NextLv();
        Assert.Equal(1, Progress(s, TaskType.Daily_PlayGame));
        MsgBus.SendInt(MessageId.InCome, 70);
        Assert.Equal(70, Progress(s, TaskType.Daily_GetCoin));
        MsgBus.UseCoin(150);
        Assert.Equal(150, Progress(s, TaskType.LJ_UseCoin));

        GameParams.UseBack();
        GameParams.UseBack();
        GameParams.UseAdd(false);
        Assert.Equal(2, Progress(s, TaskType.LJ_BackTools));
        Assert.Equal(1, Progress(s, TaskType.UseAddBlock));
        Assert.Equal(2, Progress(s, TaskType.Daily_Tools));

    }

    [Fact]
    public void Running_time_counts_whole_minutes_keeps_the_rest_and_the_red_dot_count_goes_out_every_second()
    {
        // A stored list keeps its own definitions: here one task that counts minutes.
        const string minutes = "{\"target\":[{\"_TaskID\":90,\"_Data\":{\"ID\":90,\"Desc\":\"登录游戏\",\"bType\":12,\"IntParams\":5,\"Reward\":30}}]}";
        // The stored entry carries its own definition under _Data, with a goal of 5, and no
        // progress yet.
        using var s = MetaSession.Returning(Noon, st => st.SetString(TaskDataStore.StoreKey, minutes));
        var controller = s.Module<TaskController>();
        var task = Store(s).Tasks.Single();
        // Boot time has already gone into the remainder, so it is part of the sum below.
        int before = controller.MinuteRemainderMs;
        var heard = new Heard().Listen(MessageId.TaskRed);
        s.H.AdvanceSeconds(150);
        Assert.Equal(2, task._Progress);
        // With 2,500 ms already counted, 152,500 ms gives two whole minutes and a rest of 32,500.
        // The exact 2 above also needs the starting remainder to be under 30,000.
        int rest = (before + 150_000) % 60_000;
        Assert.InRange(controller.MinuteRemainderMs, rest - 32, rest + 32);
        // About one message a second is expected over 150 seconds, with room for two missing at
        // the edges.
        Assert.InRange(heard.Count(MessageId.TaskRed), 148, 150);
        Assert.All(heard.Of(MessageId.TaskRed), n => Assert.Equal("0", n));
        // Brings the total to 330 seconds, past the goal of five minutes, so the count sent out
        // turns from 0 to 1.
        s.H.AdvanceSeconds(180);
        Assert.True(task.CanClaim);
        Assert.Equal("1", heard.Of(MessageId.TaskRed).Last());
        Assert.Contains("\"_Progress\":5", s.Store.GetString(TaskDataStore.StoreKey, ""));
    }

    [Fact]
    public void The_shipped_minutes_played_tasks_count_play_time_and_keep_it_in_the_list_and_their_own_values()
    {
        using var s = MetaSession.Returning(Noon);
        var timed = Store(s).Tasks.Where(t => t.Type == TaskType.LJ_Time).ToArray();
        Assert.Equal([10, 30, 120], timed.Select(t => t.MaxProgress));
        Assert.True(timed[0].Reward < timed[1].Reward && timed[1].Reward < timed[2].Reward);
        s.H.AdvanceSeconds(150);
        // The same two minutes count towards all three tasks at once, whatever their goals.
        Assert.All(timed, t => Assert.Equal(2, t._Progress));
        string list = s.Store.GetString(TaskDataStore.StoreKey, "");
        Assert.All(timed, t => Assert.Contains("\"_TaskID\":" + t._TaskID + ",\"_Progress\":2,", list));
        // Progress is stored twice, inside the list text and under a key made of the prefix and
        // the task ID, and the two must agree.
        Assert.All(timed, t => Assert.Equal(2, s.Store.GetInt(TaskDataStore.ProgressKeyPrefix + t._TaskID, 0)));
    }

    [Fact]
    public void A_completion_with_another_payload_class_is_ignored_and_the_list_message_answers_every_task()
    {
        using var s = MetaSession.Returning(Noon);
        int login = Progress(s, TaskType.Daily_Login);
        // The type arrives here as a bare integer payload; the answer is 0 and no progress
        // changes.
        Assert.Equal(0, MsgBus.SendInt(MessageId.CompleteTask, (int)TaskType.Daily_GetCoin)!.AsInt());
        Assert.Equal(0, Progress(s, TaskType.Daily_GetCoin));
        Assert.Equal(login, Progress(s, TaskType.Daily_Login));
        var list = (MsgRstListTaskData)MsgBus.SendNil(MessageId.TaskList)!;
        // The reply hands out the store's own list and not a copy, so a receiver that changes it
        // changes the store.
        Assert.Same(Store(s).Tasks, list._Result);
    }

    [Fact]
    public void A_rewarded_video_watched_to_its_reward_counts_for_the_daily_and_the_cumulative_video_tasks()
    {
        using var game = new Pelorin.Tests.Ads.AdsGame();
        game.Ready();
        var store = GameSession.Current.Registry!.GameModules!.OfType<TaskController>().Single().Store!;
        int Videos(TaskType type) => store.Tasks.First(t => t.Type == type)._Progress;
        var answers = new List<bool>();
        MsgBus.ShowVideo(answers.Add);
        Assert.True(game.Until(() => answers.Count > 0, 60));
        Assert.Equal([true], answers);
        // One finished video moves both the daily and the cumulative task by one.
        Assert.Equal((1, 1), (Videos(TaskType.Daily_Ads), Videos(TaskType.LJ_LookAds)));
    }
}
