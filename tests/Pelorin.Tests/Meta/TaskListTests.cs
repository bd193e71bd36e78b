using Pelorin.Tests.Harness;
using Pelorin.Tests.Reliability;
using Pelorin.Tests.Tasks;
using Pelorin.UI;

namespace Pelorin.Tests.Meta;

/// <summary>
/// The stored task list and the task window as they follow progress: the list's JSON under its key keeps up with
/// progress that only moved, achievements come from the table for any task, and the open window redraws.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class TaskListTests
{
    static readonly DateTime Noon = new(2026, 6, 10, 12, 0, 0);

    [Fact]
    public void A_task_built_from_its_fields_knows_its_achievement_from_the_table()
    {
        using var f = new StoreFixture(Noon);
        _ = f.NewStore();
        var withAchievement = new TaskData { _TaskID = 16, _Data = StoreFixture.Row(16, TaskType.LJ_CompleteDaily, 0, 2) };
        var without = new TaskData { _TaskID = 2, _Data = StoreFixture.Row(2, TaskType.Daily_PlayGame, 1, 3) };
        Assert.True(withAchievement.HaveChengjiu);
        Assert.False(without.HaveChengjiu);
        withAchievement.SetProgress(2);
        Assert.Equal(1, f.Heard.Count(MessageId.ChengjiuTip));
    }

    [Fact]
    public void Progress_that_only_moved_reaches_the_stored_list_within_its_cadence()
    {
        using var f = new StoreFixture(Noon);
        var store = f.NewStore();
        store.SaveAndRefresh();
        store.Report(TaskType.LJ_Time, 2, true);
        int steps = 0;
        while (!PreferenceStore.GetString(TaskDataStore.StoreKey)!.Contains("\"_TaskID\":12,\"_Progress\":2", StringComparison.Ordinal)
               && steps < 3 * TaskDataStore.ListSaveSeconds)
        {
            store.SaveAndRefresh();
            steps++;
        }
        Assert.InRange(steps, 1, TaskDataStore.ListSaveSeconds);

        // Asked to store everything (focus loss, quit): the list at once.
        store.Report(TaskType.LJ_Time, 1, true);
        store.SaveNow();
        Assert.Contains("\"_TaskID\":12,\"_Progress\":3", PreferenceStore.GetString(TaskDataStore.StoreKey));
    }

    [Fact]
    public void Losing_focus_stores_the_list_with_the_progress_made_since_its_last_write()
    {
        using var s = MetaSession.Returning(Noon);
        s.H.AdvanceSeconds(1.5);
        MsgBus.SendTaskType(MessageId.CompleteTask, TaskType.LJ_UseCoin, 7, true);
        s.H.AdvanceSeconds(1.2);
        s.H.Backend.Focused = false;
        s.H.Step(2);
        Assert.True(s.Store.Save());
        var stored = (string)SmallDisk.ReadSave(s.H.DataDir)[TaskDataStore.StoreKey]!;
        var task = s.Module<TaskController>().Store!.Tasks.First(t => t.Type == TaskType.LJ_UseCoin);
        Assert.Contains("\"_TaskID\":" + task._TaskID + ",\"_Progress\":7", stored);
    }

    [Fact]
    public void The_open_task_window_follows_progress_made_while_it_is_open()
    {
        using var s = MetaSession.Returning(Noon);
        s.H.AdvanceSeconds(1.5);
        MsgBus.SendNil(MessageId.OpenTaskWnd);
        var wnd = s.Module<TaskController>().Window!;
        s.H.AdvanceSeconds(0.5);
        GProgressBar Bar() => (GProgressBar)wnd._List!.Children.OfType<GComponent>()
            .First(c => c.Data is TaskData { Type: TaskType.Daily_Ads }).GetChild("bar")!;
        Assert.Equal(0, Bar().Value);

        // What a watched go-to video reports once the window has opened it.
        MsgBus.SendTaskType(MessageId.CompleteTask, TaskType.Daily_Ads, 1, true);
        s.H.Step(3);
        Assert.Equal(1, Bar().Value);
    }
}
