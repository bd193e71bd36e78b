using Pelorin;
using Pelorin.Bench.Core;
using Pelorin.Engine;

namespace Pelorin.Bench.Meta;

/// <summary>
/// A returning player's menu with the task window open over a stored list of 30 tasks, headless: the task module
/// ticks, its store saves-if-changed, clears day stamps, recounts and sends the claimable count every second, and the
/// menu polls the count for its dot. Nothing changes, so steady frames must allocate nothing. The warm-up runs past
/// the menu's own one-off work of its first half minute, as the menu probe's does.
/// </summary>
public static class TaskStoreProbe
{
    const int WarmupFrames = 2400;
    const int MeasuredFrames = 10_000;

    [FrameProbe("meta-tasks")]
    public static int Run()
    {
        using var run = new HeadlessGameRun("tasks");
        var host = run.Host;
        host.Preferences.SetInt(MainMenuController.FirstLoginKey, 1);
        host.Preferences.SetString(TaskDataStore.StoreKey, StoredList());
        run.Boot();
        MsgBus.SendNil(MessageId.OpenTaskWnd);
        var tasks = HeadlessGameRun.Module<TaskController>();
        if (tasks?.Store is not { } store || store.Tasks.Count != 30 || tasks.Window?.IsOpen() != true)
        {
            Console.WriteLine("meta-tasks: no task window over a list of 30 tasks");
            return 1;
        }

        for (int i = 0; i < WarmupFrames; i++) host.RunFrame();
        if (FrameTrace.Requested) FrameTrace.Print(host, MeasuredFrames, 0);
        var (bytes, elapsed) = run.Measure("meta-tasks", MeasuredFrames);
        Console.WriteLine($"meta-tasks: {store.Tasks.Count} tasks, {tasks.Window!._List?.NumItems} listed, {MeasuredFrames} frames, " +
            HeadlessGameRun.PerFrame(bytes, elapsed, MeasuredFrames));
        return bytes == 0 ? 0 : 1;
    }

    /// <summary>The stored form of the 30-task list (with its definitions, as a player's list keeps them).</summary>
    static string StoredList()
    {
        var list = new List<TaskData>();
        foreach (var row in TaskFixtures.Table30()) list.Add(new TaskData { _TaskID = row.ID, _Progress = row.ID % 4, _Data = row });
        var sb = new System.Text.StringBuilder();
        TaskListJson.Write(list, sb);
        return sb.ToString();
    }
}
