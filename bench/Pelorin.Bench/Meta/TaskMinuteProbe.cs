using Pelorin;
using Pelorin.Bench.Core;
using Pelorin.Engine;

namespace Pelorin.Bench.Meta;

/// <summary>
/// What a minute of play costs the save: a returning player idles in the menu with the shipped task table, whose
/// minutes-played tasks move once a minute. Over the measured minutes it prints, per minute, the bytes the main
/// thread allocated (the whole frame loop, which allocates nothing else when idle), the rows the preference store
/// committed, and the bytes the process wrote (SQLite rewrites only the pages whose bytes changed). Fails when a minute's save
/// allocates or commits more than a handful of rows.
/// </summary>
public static class TaskMinuteProbe
{
    const int FramesPerMinute = 3600;
    // Past the idle dimming at four minutes (a one-off that opens the stop window).
    const int WarmupMinutes = 5;
    const int MeasuredMinutes = 3;

    /// <summary>Bytes the process has handed to write calls (Linux; 0 elsewhere): the store's log and the game's own log.</summary>
    static long WrittenChars()
    {
        if (!File.Exists("/proc/self/io")) return 0;
        foreach (var line in File.ReadAllLines("/proc/self/io"))
            if (line.StartsWith("wchar:")) return long.Parse(line[6..]);
        return 0;
    }

    [FrameProbe("meta-task-minute")]
    public static int Run()
    {
        using var run = new HeadlessGameRun("minute");
        var host = run.Host;
        host.Preferences.SetInt(MainMenuController.FirstLoginKey, 1);
        run.Boot();
        var tasks = HeadlessGameRun.Module<TaskController>();
        var timed = tasks?.Store?.Tasks.Find(t => t.Type == TaskType.LJ_Time);
        if (timed == null)
        {
            Console.WriteLine("meta-task-minute: the shipped table has no minutes-played task");
            return 1;
        }

        for (int i = 0; i < WarmupMinutes * FramesPerMinute; i++) host.RunFrame();
        var kv = host.Preferences;
        kv.Save();
        long rows0 = kv.CommittedWrites;
        int progress0 = timed._Progress;
        bool trace = Environment.GetEnvironmentVariable("PELORIN_PROBE_TRACE") == "1";
        long io0 = WrittenChars();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredMinutes * FramesPerMinute; i++)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            long d = GC.GetAllocatedBytesForCurrentThread() - b;
            if (d != 0 && trace) Console.WriteLine($"frame {i}: {d} B");
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        kv.Save();
        long rows = kv.CommittedWrites - rows0;
        long written = WrittenChars() - io0;
        int minutes = timed._Progress - progress0;
        int listBytes = System.Text.Encoding.UTF8.GetByteCount(PreferenceStore.GetString(TaskDataStore.StoreKey) ?? "");

        Console.WriteLine($"meta-task-minute: {tasks!.Store!.Tasks.Count} tasks, stored list {listBytes} B; " +
            $"{minutes} minutes counted over {MeasuredMinutes}; per minute: {bytes / (double)MeasuredMinutes:0} B allocated, " +
            $"{rows / (double)MeasuredMinutes:0.#} rows committed, {written / (double)MeasuredMinutes:0} B written by the process");
        return minutes == MeasuredMinutes && bytes == 0 && rows <= 4 * MeasuredMinutes ? 0 : 1;
    }
}
