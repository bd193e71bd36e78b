/*
 * Puts the data folder into states where the usual lock file cannot be created, then checks that
 * DataFolderLock still admits one holder at a time. OnlyOneHolds does this within one process,
 * while the last test starts the real program against a lock held here.
 */
using Pelorin.Engine;

namespace Pelorin.Tests.Reliability;

/// <summary>
/// The one-game-per-folder lock when its file cannot be used: a stand-in lock still keeps a second game off the
/// folder, and the lock goes with its holder.
/// </summary>
public sealed class InstanceLockTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pelorin-lock-" + Guid.NewGuid().ToString("N"));

    public InstanceLockTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Tries twice more while the first lock is held, then once after its release. The last attempt
    /// must succeed, so a lock that outlives its holder fails too.
    /// </summary>
    static void OnlyOneHolds(string dataDir)
    {
        using (var first = DataFolderLock.TryAcquire(dataDir))
        {
            Assert.NotNull(first);
            Assert.NotNull(first.LockPath);
            Assert.Null(DataFolderLock.TryAcquire(dataDir));
            // Another spelling of the same folder is the same folder.
            Assert.Null(DataFolderLock.TryAcquire(dataDir + Path.DirectorySeparatorChar + "." + Path.DirectorySeparatorChar));
        }
        using var again = DataFolderLock.TryAcquire(dataDir);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_folder_in_place_of_the_lock_file_still_keeps_a_second_game_out()
    {
        // A directory with the lock file's name stops a file from being opened there.
        Directory.CreateDirectory(Path.Combine(_dir, DataFolderLock.FileName));
        OnlyOneHolds(_dir);
    }

    [SkippableFact]
    public void A_read_only_folder_without_a_lock_file_still_keeps_a_second_game_out()
    {
        using var disk = SmallDisk.TryMount(64);
        Skip.If(disk == null, "no tmpfs (needs root)");
        // Made read-only before the first attempt, so no lock file can exist yet or be created.
        disk.ReadOnly();
        OnlyOneHolds(disk.Dir);
    }

    [Fact]
    public void A_second_game_on_a_folder_whose_lock_name_is_taken_by_a_folder_exits_5()
    {
        Directory.CreateDirectory(Path.Combine(_dir, DataFolderLock.FileName));
        // Stays held to the end of the method, and so for the whole run of the second process.
        using var held = DataFolderLock.TryAcquire(_dir);
        Assert.NotNull(held);
        var second = DesktopProcess.Run("--headless", "--frames", "5", "--data-dir", _dir);
        Assert.Equal(Pelorin.Desktop.ExitCodes.AlreadyRunning, second.ExitCode);
        Assert.Contains("already running", second.Stderr);
    }
}
