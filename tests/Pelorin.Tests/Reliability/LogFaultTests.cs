using Pelorin.Engine;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Reliability;

/// <summary>The log file on a full disk: lines are dropped and counted, the process goes on.</summary>
[Collection(GameCollection.Name)]
public sealed class LogFaultTests
{
    [SkippableFact]
    public void A_full_disk_drops_log_lines_counted_and_the_count_is_written_once_space_returns()
    {
        using var disk = SmallDisk.TryMount(128);
        Skip.If(disk == null, "no tmpfs (needs root)");
        Log.EchoToConsole = false;
        var logs = Path.Combine(disk.Dir, "logs");
        Log.AttachFile(logs);
        try
        {
            disk.Fill();
            // About 300 KB of lines on a full 128 KB disk: the writer thread must survive every failed write.
            var filler = new string('x', 200);
            for (int i = 0; i < 1500; i++) Log.Info("line " + i + " " + filler);
            Assert.True(SpinWait.SpinUntil(() => Log.DroppedLines > 0, 10_000), "lines the disk refused are counted");

            disk.Free();
            Thread.Sleep(2100);
            Log.Info("after the disk was freed");
        }
        finally { Log.Close(); }
        var text = File.ReadAllText(Path.Combine(logs, "pelorin.log"));
        Assert.Contains("lines were dropped while the log file could not be written", text);
        Assert.Contains("after the disk was freed", text);
        Assert.Equal(0, Log.DroppedLines);
    }
}
