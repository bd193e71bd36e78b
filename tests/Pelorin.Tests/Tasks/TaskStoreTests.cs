using Pelorin.Engine;
using Pelorin.Tests.Harness;
using Pelorin.Tests.Meta;

namespace Pelorin.Tests.Tasks;

/// <summary>
/// The task store on its own: a small table, the real preference store over SQLite in a temporary folder, the
/// device clock held by the test, and a registry that hears what the store sends.
/// </summary>
sealed class StoreFixture : IDisposable
{
    public static Task Row(int id, TaskType type, int daily, int target, int reward = 10, string achievement = "") => new()
    {
        ID = id, Name = "t" + id, Desc = "完成{0}局游戏", bType = (int)type, IsDaily = daily, Reward = reward, IntParams = target,
        achievement = achievement,
    };

    /// <summary>Daily: login 1, play 3, play 6, coins (no target). Cumulative: login days 3, minutes 5, daily tasks 2 (with an achievement).</summary>
    public static Task[] Table() =>
    [
        Row(1, TaskType.Daily_Login, 1, 1),
        Row(2, TaskType.Daily_PlayGame, 1, 3, 30),
        Row(3, TaskType.Daily_PlayGame, 1, 6, 50),
        Row(4, TaskType.Daily_GetCoin, 1, 0),
        Row(11, TaskType.LJ_Login, 0, 3, 60),
        Row(12, TaskType.LJ_Time, 0, 5),
        Row(16, TaskType.LJ_CompleteDaily, 0, 2, 80, "ach_daily"),
    ];

    readonly GameHarness _h = new(boot: false);
    KeyValueStore _kv;

    public StoreFixture(DateTime now)
    {
        Now = now;
        GameSession.Current.LocalNow = () => Now;
        _kv = new KeyValueStore(_h.PrefsPath);
        Start();
        Log.ErrorLogged += OnError;
    }

    void Start()
    {
        GameSession.Current.LocalNow = () => Now;
        PreferenceStore.Attach(_kv);
        _ = new MessageQueue();
        Heard = new Heard().Listen(MessageId.CompleteTask).Listen(MessageId.TaskRed).Listen(MessageId.ChengjiuTip);
    }

    public DateTime Now { get; set; }
    public Heard Heard { get; private set; } = null!;
    public List<string> Errors { get; } = new();
    public KeyValueStore Kv => _kv;

    void OnError(string line) => Errors.Add(line);

    public TaskDataStore NewStore(Task[]? table = null) => new(table ?? Table());

    public static TaskData Of(TaskDataStore store, int id) => store.Tasks.Single(t => t._TaskID == id);

    /// <summary>Writes the preference store out and starts it afresh from the file, as a new launch would.</summary>
    public void Relaunch()
    {
        PreferenceStore.Flush();
        _kv.Save();
        _kv.Dispose();
        GameSession.Start();
        _kv = new KeyValueStore(_h.PrefsPath);
        Start();
    }

    public void Dispose()
    {
        Log.ErrorLogged -= OnError;
        _kv.Dispose();
        _h.Dispose();
    }
}

[Collection(GameCollection.Name)]
public sealed class TaskStoreTests
{
    static readonly DateTime Day1 = new(2026, 3, 2, 10, 0, 0);

    [Fact]
    public void A_daily_task_stops_counting_for_the_day_once_at_its_target_and_counts_again_tomorrow()
    {
        using var f = new StoreFixture(Day1);
        var store = f.NewStore();
        var play3 = StoreFixture.Of(store, 2);
        var play6 = StoreFixture.Of(store, 3);

        store.Report(TaskType.Daily_PlayGame, 5, true);
        Assert.Equal((5, Day1.DayOfYear, true), (play3._Progress, play3._Time, play3.CanClaim));
        Assert.Equal((5, 0, false), (play6._Progress, play6._Time, play6.CanClaim));
        // Reaching the target counted one finished daily task (the target-6 task is still short).
        Assert.Equal(["LJ_CompleteDaily,1,True"], f.Heard.Of(MessageId.CompleteTask));

        store.Report(TaskType.Daily_PlayGame, 1, true);
        store.Report(TaskType.Daily_PlayGame, 1, true);
        // The target-6 task reached its own target with the first of them and took no more.
        Assert.Equal((5, 6), (play3._Progress, play6._Progress));
        Assert.Equal(2, f.Heard.Count(MessageId.CompleteTask));

        // The next day both count again (progress is never reset), and the stamp of an old day is cleared.
        f.Now = Day1.AddDays(1);
        store.SaveAndRefresh();
        Assert.Equal((0, 0), (play3._Time, play6._Time));
        store.Report(TaskType.Daily_PlayGame, 1, true);
        Assert.Equal((6, 7), (play3._Progress, play6._Progress));
        Assert.Equal(f.Now.DayOfYear, play3._Time);
    }

    [Fact]
    public void Login_days_count_once_a_day_over_a_streak_a_gap_and_a_new_year()
    {
        var start = new DateTime(2026, 12, 25, 9, 0, 0);
        using var f = new StoreFixture(start);
        var store = f.NewStore();
        var days = StoreFixture.Of(store, 11);
        // Eight days in a row, launched three times each: 8 login days, claimable from the third.
        for (int d = 0; d < 8; d++)
        {
            f.Now = start.AddDays(d);
            for (int launch = 0; launch < 3; launch++) store.CountLoginDay();
            Assert.Equal(d + 1, days._Progress);
            Assert.Equal(f.Now.DayOfYear, days._Time);
        }
        Assert.Equal(2027, f.Now.Year);
        Assert.True(days.CanClaim);

        // A missed day is simply not counted.
        f.Now = f.Now.AddDays(2);
        store.CountLoginDay();
        Assert.Equal(9, days._Progress);
    }

    [Fact]
    public void The_shown_list_holds_the_first_open_task_of_each_type_nearest_to_done_first()
    {
        using var f = new StoreFixture(Day1);
        var store = f.NewStore();
        store.Report(TaskType.Daily_Login, 1, true);
        store.Report(TaskType.Daily_PlayGame, 1, true);
        store.Report(TaskType.LJ_Time, 4, true);

        // login 1/1, minutes 4/5, play 1/3, login days 0/3 and daily tasks 0/2 in list order; coins (no target, no progress) last.
        int[] Shown() => store.GetShowData(TaskDataStore.AllTasks).Select(t => t._TaskID).ToArray();
        Assert.Equal([1, 12, 2, 11, 16, 4], Shown());

        // A task without a target is done at its first report; equal ratios keep the list order.
        store.Report(TaskType.Daily_GetCoin, 7, true);
        Assert.True(StoreFixture.Of(store, 4).CanClaim);
        Assert.Equal([1, 4, 12, 2, 11, 16], Shown());

        // Claiming the first task of a type shows the next one of that type.
        store.Claim(StoreFixture.Of(store, 2));
        Assert.Equal([1, 4, 12, 3, 11, 16], Shown());
        Assert.Equal([1, 4], store.GetShowData(1).Select(t => t._TaskID).Take(2));
        Assert.All(store.GetShowData(0), t => Assert.Equal(0, t.IsDaily));
    }

    [Fact]
    public void Reports_never_lower_progress_and_a_type_without_tasks_changes_nothing()
    {
        using var f = new StoreFixture(Day1);
        var store = f.NewStore();
        var minutes = StoreFixture.Of(store, 12);
        store.Report(TaskType.LJ_Time, 3, true);
        store.Report(TaskType.LJ_Time, -10, true);
        Assert.Equal(3, minutes._Progress);
        store.Report(TaskType.LJ_Time, int.MaxValue, true);
        Assert.Equal(int.MaxValue, minutes._Progress);

        store.SaveAndRefresh();
        string saved = PreferenceStore.GetString(TaskDataStore.StoreKey)!;
        store.Report(TaskType.UseTips, 1, true);
        Assert.True(store.Dirty);
        store.SaveAndRefresh();
        // Dirty, but the same text: nothing new is stored.
        Assert.Same(saved, PreferenceStore.GetString(TaskDataStore.StoreKey));
    }

    [Fact]
    public void Progress_alone_is_written_as_the_tasks_own_value_and_a_relaunch_lays_it_over_the_stored_list()
    {
        using var f = new StoreFixture(Day1);
        var store = f.NewStore();
        store.Report(TaskType.Daily_Login, 1, true);
        store.SaveAndRefresh();
        PreferenceStore.Flush();
        string list = PreferenceStore.GetString(TaskDataStore.StoreKey)!;

        // Two minutes short of the target: no list text is built, one small value is.
        store.Report(TaskType.LJ_Time, 1, true);
        store.Report(TaskType.LJ_Time, 1, true);
        store.SaveAndRefresh();
        Assert.Same(list, PreferenceStore.GetString(TaskDataStore.StoreKey));
        Assert.Equal(1, PreferenceStore.PendingWrites);
        Assert.Equal(2, PreferenceStore.GetInt(TaskDataStore.ProgressKeyPrefix + "12", 0));

        f.Relaunch();
        var again = f.NewStore();
        Assert.Null(again.DiscardedReason);
        Assert.Equal((2, 1), (StoreFixture.Of(again, 12)._Progress, StoreFixture.Of(again, 1)._Progress));
        // Reaching the target stamps the day, which only the list holds: it is written whole, progress and all.
        again.Report(TaskType.LJ_Time, 3, true);
        again.SaveAndRefresh();
        Assert.Contains("{\"_TaskID\":12,\"_Progress\":5,", PreferenceStore.GetString(TaskDataStore.StoreKey));
    }

    [Fact]
    public void Values_beside_the_list_only_ever_raise_it_and_a_discarded_list_forgets_them()
    {
        using var f = new StoreFixture(Day1);
        f.Kv.SetString(TaskDataStore.StoreKey, "{\"target\":[{\"_TaskID\":2,\"_Progress\":3},{\"_TaskID\":12,\"_Progress\":1}]}");
        f.Kv.SetInt(TaskDataStore.ClaimKeyPrefix + "2", 1);
        f.Kv.SetInt(TaskDataStore.ProgressKeyPrefix + "2", 1);
        f.Kv.SetInt(TaskDataStore.ProgressKeyPrefix + "12", 4);
        var store = f.NewStore();
        var play3 = StoreFixture.Of(store, 2);
        // A claim that reached the disk with its coins but not yet in the list counts; a stale, smaller count does not lower.
        Assert.Equal((3, true, false), (play3._Progress, play3._Claimed, play3.CanClaim));
        Assert.Equal((4, false), (StoreFixture.Of(store, 12)._Progress, StoreFixture.Of(store, 12)._Claimed));
        Assert.Equal(TaskDataStore.ClaimKeyPrefix + "2", TaskDataStore.ClaimKey(play3));

        f.Kv.SetString(TaskDataStore.StoreKey, "not json");
        f.Relaunch();
        var rebuilt = f.NewStore();
        Assert.NotNull(rebuilt.DiscardedReason);
        Assert.All(rebuilt.Tasks, t => Assert.Equal((0, false), (t._Progress, t._Claimed)));
        // Before the rebuilt list is ever saved: the next launch still starts from nothing.
        f.Relaunch();
        Assert.All(f.NewStore().Tasks, t => Assert.Equal((0, false), (t._Progress, t._Claimed)));
    }

    [Fact]
    public void A_task_of_a_type_with_an_achievement_tells_the_tips_when_it_reaches_its_target()
    {
        using var f = new StoreFixture(Day1);
        var store = f.NewStore();
        Assert.True(StoreFixture.Of(store, 16).HaveChengjiu);
        Assert.False(StoreFixture.Of(store, 2).HaveChengjiu);
        store.Report(TaskType.LJ_CompleteDaily, 1, true);
        Assert.Equal(0, f.Heard.Count(MessageId.ChengjiuTip));
        store.Report(TaskType.LJ_CompleteDaily, 1, true);
        Assert.Equal(1, f.Heard.Count(MessageId.ChengjiuTip));
    }

    [Fact]
    public void The_list_is_stored_in_its_exact_form_once_a_second_and_only_when_it_changed()
    {
        using var f = new StoreFixture(Day1);
        var store = f.NewStore([StoreFixture.Row(1, TaskType.Daily_Login, 1, 1, 20), StoreFixture.Row(11, TaskType.LJ_Login, 0, 3, 60)]);
        store.Tasks[1]._Data!.StrParams = "a\"b\\c";
        store.Report(TaskType.Daily_Login, 1, true);
        Assert.Equal(0, PreferenceStore.PendingWrites);
        store.SaveAndRefresh();
        int day = Day1.DayOfYear;
        Assert.Equal(
            "{\"target\":[" +
            "{\"_TaskID\":1,\"_Progress\":1,\"_Claimed\":false,\"_Time\":" + day + ",\"_Data\":{\"ID\":1,\"Name\":\"t1\",\"Desc\":\"完成{0}局游戏\"," +
            "\"bType\":1,\"StarNum\":0,\"IsDaily\":1,\"Reward\":20,\"IntParams\":1,\"StrParams\":\"\",\"UICoexist\":0,\"lv\":0,\"achievement\":\"\"}}," +
            "{\"_TaskID\":11,\"_Progress\":0,\"_Claimed\":false,\"_Time\":0,\"_Data\":{\"ID\":11,\"Name\":\"t11\",\"Desc\":\"完成{0}局游戏\"," +
            "\"bType\":11,\"StarNum\":0,\"IsDaily\":0,\"Reward\":60,\"IntParams\":3,\"StrParams\":\"a\\\"b\\\\c\",\"UICoexist\":0,\"lv\":0,\"achievement\":\"\"}}" +
            "]}",
            PreferenceStore.GetString(TaskDataStore.StoreKey));
        Assert.Equal(["1"], f.Heard.Of(MessageId.TaskRed));
        Assert.Equal(1, store.ClaimableCount);

        // Rows the disk took: an unchanged list writes nothing, a changed one once.
        PreferenceStore.Flush();
        Assert.True(f.Kv.Save());
        long written = f.Kv.CommittedWrites;
        store.SaveAndRefresh();
        PreferenceStore.Flush();
        Assert.True(f.Kv.Save());
        Assert.Equal(written, f.Kv.CommittedWrites);
        store.Claim(store.Tasks[0]);
        store.SaveAndRefresh();
        PreferenceStore.Flush();
        Assert.True(f.Kv.Save());
        Assert.Equal(written + 1, f.Kv.CommittedWrites);
        Assert.Equal(["1", "1", "0"], f.Heard.Of(MessageId.TaskRed));
        Assert.Contains("\"_Claimed\":true", PreferenceStore.GetString(TaskDataStore.StoreKey));
    }

    [Fact]
    public void A_stored_list_comes_back_with_its_progress_and_its_own_definitions()
    {
        using var f = new StoreFixture(Day1);
        var store = f.NewStore();
        store.Report(TaskType.Daily_PlayGame, 4, true);
        store.Claim(StoreFixture.Of(store, 2));
        store.SaveAndRefresh();
        f.Relaunch();

        // The table has changed since: a row removed, one added, a reward raised. The player keeps the old list.
        var newer = StoreFixture.Table().Where(r => r.ID != 12).Append(StoreFixture.Row(30, TaskType.LJ_UseCoin, 0, 100)).ToArray();
        newer[1].Reward = 999;
        var again = f.NewStore(newer);
        Assert.Null(again.DiscardedReason);
        Assert.Equal([1, 2, 3, 4, 11, 12, 16], again.Tasks.Select(t => t._TaskID));
        var play3 = StoreFixture.Of(again, 2);
        Assert.Equal((4, true, Day1.DayOfYear, 30), (play3._Progress, play3._Claimed, play3._Time, play3.Reward));
        Assert.Equal(TaskType.LJ_Time, StoreFixture.Of(again, 12).Type);
        Assert.True(StoreFixture.Of(again, 16).HaveChengjiu);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_stored_task_without_its_definition_takes_it_from_the_table_and_one_with_id_0_discards_the_list()
    {
        using var f = new StoreFixture(Day1);
        f.Kv.SetString(TaskDataStore.StoreKey, "{\"target\":[{\"_TaskID\":2,\"_Progress\":2},{\"_TaskID\":11,\"_Claimed\":true}]}");
        var store = f.NewStore();
        Assert.Null(store.DiscardedReason);
        Assert.Equal([2, 11], store.Tasks.Select(t => t._TaskID));
        Assert.Equal((2, 3), (store.Tasks[0]._Progress, store.Tasks[0].MaxProgress));
        Assert.True(store.Tasks[1]._Claimed);

        f.Kv.SetString(TaskDataStore.StoreKey, "{\"target\":[{\"_TaskID\":2,\"_Progress\":2},{\"_TaskID\":0,\"_Progress\":9}]}");
        f.Relaunch();
        var rebuilt = f.NewStore();
        Assert.NotNull(rebuilt.DiscardedReason);
        Assert.Equal(StoreFixture.Table().Select(r => r.ID), rebuilt.Tasks.Select(t => t._TaskID));
        Assert.All(rebuilt.Tasks, t => Assert.Equal(0, t._Progress));
        Assert.Equal("", PreferenceStore.GetString(TaskDataStore.StoreKey));
    }

    public static TheoryData<string, string> Nonsense => new()
    {
        { "not json", "{\"target\":[{\"_TaskID\":2," },
        { "another shape", "[1,2,3]" },
        { "no list", "{\"other\":1}" },
        { "an empty list", "{\"target\":[]}" },
        { "a number for a count", "{\"target\":[{\"_TaskID\":2,\"_Progress\":\"many\"}]}" },
        { "negative progress", "{\"target\":[{\"_TaskID\":2,\"_Progress\":-5}]}" },
        { "a day past the year", "{\"target\":[{\"_TaskID\":2,\"_Time\":400}]}" },
        { "an unknown id", "{\"target\":[{\"_TaskID\":77,\"_Progress\":1}]}" },
        { "someone else's definition", "{\"target\":[{\"_TaskID\":2,\"_Data\":{\"ID\":3,\"bType\":4,\"IntParams\":6}}]}" },
        { "a task twice", "{\"target\":[{\"_TaskID\":2},{\"_TaskID\":2}]}" },
        { "a null task", "{\"target\":[null]}" },
        { "a huge array", "{\"target\":[" + string.Join(",", Enumerable.Repeat("{\"_TaskID\":2}", TaskListJson.MaxTasks + 1)) + "]}" },
    };

    [Theory]
    [MemberData(nameof(Nonsense))]
    public void A_stored_value_that_is_not_a_task_list_is_replaced_from_the_table_logged_once_and_nothing_else_is_lost(string what, string stored)
    {
        using var f = new StoreFixture(Day1);
        f.Kv.SetString(TaskDataStore.StoreKey, stored);
        f.Kv.SetInt(CoinShopController.CoinKey, 345);
        var store = f.NewStore();
        Assert.True(store.DiscardedReason != null, what);
        Assert.Single(f.Errors);
        Assert.Equal(StoreFixture.Table().Select(r => r.ID), store.Tasks.Select(t => t._TaskID));
        Assert.All(store.Tasks, t => Assert.Equal((0, false), (t._Progress, t._Claimed)));

        // The next save stores a good list; the coins were never touched.
        store.Report(TaskType.Daily_Login, 1, true);
        store.SaveAndRefresh();
        f.Relaunch();
        var again = f.NewStore();
        Assert.Null(again.DiscardedReason);
        Assert.Equal(1, StoreFixture.Of(again, 1)._Progress);
        Assert.Equal(345, PreferenceStore.GetInt(CoinShopController.CoinKey, 0));
        Assert.Single(f.Errors);
    }
}
