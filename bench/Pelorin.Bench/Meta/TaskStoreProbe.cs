using System.Diagnostics;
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
        GameSession.Start();
        Log.EchoToConsole = false;
        var dataDir = Path.Combine(Path.GetTempPath(), "pelorin-bench-tasks-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            using var host = new EngineHost(new HeadlessBackend(), new HostOptions { FixedStepSeconds = 1.0 / 60.0, DataDir = dataDir });
            host.Preferences.SetInt(MainMenuController.FirstLoginKey, 1);
            host.Preferences.SetString(TaskDataStore.StoreKey, StoredList());
            GameBoot.Install(host);
            for (int i = 0; i < 300 && MainScript.Instance?._Root?.Registry?.GameModules == null; i++) host.RunFrame();
            MsgBus.SendNil(MessageId.OpenTaskWnd);
            TaskController? tasks = null;
            foreach (var m in MainScript.Instance!._Root!.Registry!.GameModules!)
                if (m is TaskController t) tasks = t;
            if (tasks?.Store is not { } store || store.Tasks.Count != 30 || tasks.Window?.IsOpen() != true)
            {
                Console.WriteLine("meta-tasks: no task window over a list of 30 tasks");
                return 1;
            }

            for (int i = 0; i < WarmupFrames; i++) host.RunFrame();
            if (FrameTrace.Requested) FrameTrace.Print(host, MeasuredFrames, 0);
            using var watch = FrameAllocations.Watch(host);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < MeasuredFrames; i++) host.RunFrame();
            var elapsed = Stopwatch.GetElapsedTime(start);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0) watch.Report("meta-tasks");

            Console.WriteLine($"meta-tasks: {store.Tasks.Count} tasks, {tasks.Window!._List?.NumItems} listed, {MeasuredFrames} frames, " +
                $"{bytes / (double)MeasuredFrames:0.###} B/frame ({bytes} B total), {elapsed.TotalMilliseconds * 1000 / MeasuredFrames:0.###} µs/frame");
            return bytes == 0 ? 0 : 1;
        }
        finally
        {
            GameSession.Start();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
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
