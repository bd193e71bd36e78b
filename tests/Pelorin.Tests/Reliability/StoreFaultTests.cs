/*
 * Drives KeyValueStore on its own, without the game around it. Failures come either from the
 * callback given to its constructor, which returns an exception to make a write fail or null to
 * let it through, or from a SmallDisk that is filled or remounted read-only. Results are checked
 * from two sides: the store's getters show what the game would see, while SmallDisk.ReadSave opens
 * the database separately and shows what was really committed.
 */
using Microsoft.Data.Sqlite;
using Pelorin.Engine;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Reliability;

/// <summary>
/// The engine's preference store under a failing disk: through the fault-injecting seam (always) and on a real
/// small tmpfs (when the tests may mount one). Nothing queued is dropped, and only damage sets a file aside.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class StoreFaultTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pelorin-store-" + Guid.NewGuid().ToString("N"));

    public StoreFaultTests()
    {
        Directory.CreateDirectory(_dir);
        Log.EchoToConsole = false;
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    static string Db(string dir) => Path.Combine(dir, "prefs.db");

    /// <summary>
    /// 13 is SQLite's result code for a full database or disk.
    /// </summary>
    static SqliteException DiskFull() => new("database or disk is full", 13);

    [Fact]
    public void Failed_writes_stay_queued_and_reach_the_disk_when_it_takes_them_again()
    {
        // The callback reads this variable at each call, so changing it later makes the same store
        // succeed.
        bool failing = true;
        using var store = new KeyValueStore(Db(_dir), () => failing ? DiskFull() : null);
        store.SetInt("Pelorin._CurLv", 6);
        store.SetString("lge", "fr");

        // Saving gives up after an attempt instead of blocking for its whole time-out.
        Assert.False(store.Save(timeoutMs: 60_000));
        Assert.Equal(StoreCondition.DiskFull, store.Condition);
        Assert.Equal(2, store.PendingWrites);
        // The value is readable although nothing was committed, so a failing disk does not change
        // what play sees.
        Assert.Equal(6, store.GetInt("Pelorin._CurLv"));
        // Replaces a value that is still queued: the final check expects 7 on disk, not the 6 set
        // first.
        store.SetInt("Pelorin._CurLv", 7);
        Assert.DoesNotContain("Pelorin._CurLv", SmallDisk.ReadSave(_dir).Keys);

        failing = false;
        Assert.True(store.Save());
        Assert.Equal(StoreCondition.Healthy, store.Condition);
        Assert.Equal(0, store.PendingWrites);
        var disk = SmallDisk.ReadSave(_dir);
        Assert.Equal(7L, disk["Pelorin._CurLv"]);
        Assert.Equal("fr", disk["lge"]);
    }

    [Fact]
    public void Integers_set_together_commit_in_one_transaction()
    {
        // The callback always allows the write and counts its calls. One call for three committed
        // values shows that they shared a transaction, so a failure could not leave only some of
        // them saved.
        int commits = 0;
        using var store = new KeyValueStore(Db(_dir), () => { commits++; return null; });
        store.SetInts([new("Pelorin._CurLv", 9), new("QMT.BarBx.Key", 3), new("QMT.BarGem.Key", 1)]);
        Assert.True(store.Save());
        Assert.Equal(1, commits);
        Assert.Equal(3, store.CommittedWrites);
    }

    [Fact]
    public void A_damaged_file_is_set_aside_but_bad_rows_only_are_skipped()
    {
        // These bytes do not begin with the SQLite header, so the file as a whole is no database
        // and has to be set aside.
        File.WriteAllBytes(Db(_dir), Enumerable.Repeat((byte)0x5A, 8192).ToArray());
        using (var damaged = new KeyValueStore(Db(_dir)))
            Assert.False(damaged.HasKey("Pelorin._CurLv"));
        Assert.Single(Directory.GetFiles(_dir, "prefs.db.corrupt-*"));

        var other = Path.Combine(_dir, "rows");
        Directory.CreateDirectory(other);
        // SQLite accepts a NULL in a text primary key, so even the row without a key can be
        // stored.
        SmallDisk.WriteSave(other,
            ("Pelorin._CurLv", "int", 6L), ("RZCoin", "int", 250L), (null, "int", 3L), ("lvText", "int", "abc"),
            ("lvPrefix", "int", "12abc"), ("blob", "string", new byte[] { 1, 2 }), ("odd", "colour", "red"), ("lge", "string", "de"));
        using var store = new KeyValueStore(Db(other));
        Assert.Equal(6, store.GetInt("Pelorin._CurLv"));
        Assert.Equal(250, store.GetInt("RZCoin"));
        Assert.Equal("de", store.GetString("lge"));
        Assert.False(store.HasKey("lvText"));
        Assert.False(store.HasKey("lvPrefix"));
        // Of the eight rows three are good. The five skipped are the null key, the two texts typed
        // as int, the bytes typed as string and the unknown type "colour".
        Assert.Equal(5, store.SkippedRows);
        Assert.Empty(Directory.GetFiles(other, "prefs.db.corrupt-*"));
    }

    [Fact]
    public void An_integer_beyond_32_bits_reads_as_the_nearest_end_not_wrapped()
    {
        // The low 32 bits of 1L << 40 are all zero, so a plain cast to int would turn this fortune
        // into 0 coins.
        SmallDisk.WriteSave(_dir, ("RZCoin", "int", 1L << 40), ("debt", "int", -(1L << 40)));
        using var store = new KeyValueStore(Db(_dir));
        Assert.Equal(int.MaxValue, store.GetInt("RZCoin"));
        Assert.Equal(int.MinValue, store.GetInt("debt"));
    }

    [SkippableFact]
    public void A_full_disk_at_start_keeps_the_save_and_its_values_and_writes_them_once_space_returns()
    {
        using var disk = SmallDisk.TryMount(256);
        Skip.If(disk == null, "no tmpfs (needs root)");
        SmallDisk.WriteSave(disk.Dir, ("Pelorin._CurLv", "int", 6L), ("RZCoin", "int", 500L));
        disk.Fill();

        using (var store = new KeyValueStore(Db(disk.Dir)))
        {
            Assert.Equal(6, store.GetInt("Pelorin._CurLv"));
            Assert.Equal(500, store.GetInt("RZCoin"));
            // Only "not healthy" is required here, which leaves open which condition a store
            // opened on a full disk reports.
            Assert.NotEqual(StoreCondition.Healthy, store.Condition);
            store.SetInt("Pelorin._CurLv", 7);
            Assert.False(store.Save());
            Assert.Empty(Directory.GetFiles(disk.Dir, "prefs.db.corrupt-*"));

            disk.Free();
            // The value is not set again: this save has to write the 7 that stayed queued after
            // the failed attempt.
            Assert.True(store.Save(10_000));
            Assert.Equal(StoreCondition.Healthy, store.Condition);
        }
        // Read after the store is disposed. The 500 was never set in this run, so it shows that
        // the old rows survived.
        var saved = SmallDisk.ReadSave(disk.Dir);
        Assert.Equal((7L, 500L), ((long)saved["Pelorin._CurLv"]!, (long)saved["RZCoin"]!));
    }

    [SkippableFact]
    public void The_disk_filling_during_play_loses_nothing_once_space_returns()
    {
        using var disk = SmallDisk.TryMount(512);
        Skip.If(disk == null, "no tmpfs (needs root)");
        using (var store = new KeyValueStore(Db(disk.Dir)))
        {
            store.SetInt("RZCoin", 100);
            Assert.True(store.Save());
            disk.Fill();
            // Text large enough that the write-ahead log has to grow.
            for (int i = 0; i < 8; i++) store.SetString("TaskDataMgrs" + i, new string((char)('a' + i), 40_000));
            // Overwrites the committed 100 while the disk is full, so the final 180 can only come
            // from the queue.
            store.SetInt("RZCoin", 180);
            Assert.False(store.Save());
            Assert.Equal(StoreCondition.DiskFull, store.Condition);
            // The exact number is left open, since some writes may have fitted before the space
            // ran out.
            Assert.True(store.PendingWrites > 0);

            disk.Free();
            Assert.True(store.Save(10_000));
            Assert.Equal(0, store.PendingWrites);
        }
        var saved = SmallDisk.ReadSave(disk.Dir);
        Assert.Equal(180L, saved["RZCoin"]);
        // The last of the eight texts must arrive at its full length, not merely exist.
        Assert.Equal(40_000, ((string)saved["TaskDataMgrs7"]!).Length);
    }

    [SkippableFact]
    public void A_read_only_folder_is_read_and_never_written_or_set_aside()
    {
        using var disk = SmallDisk.TryMount(256);
        Skip.If(disk == null, "no tmpfs (needs root)");
        SmallDisk.WriteSave(disk.Dir, ("Pelorin._CurLv", "int", 6L));
        disk.ReadOnly();
        using (var store = new KeyValueStore(Db(disk.Dir)))
        {
            Assert.Equal(6, store.GetInt("Pelorin._CurLv"));
            Assert.Equal(StoreCondition.ReadOnly, store.Condition);
            store.SetInt("Pelorin._CurLv", 7);
            // Within the session the new value counts, although the disk keeps the 6 checked at
            // the end.
            Assert.Equal(7, store.GetInt("Pelorin._CurLv"));
            Assert.False(store.Save());
        }
        // The save is in write-ahead mode, where even a reader may need to create side files, so
        // the folder is made writable before it is read.
        disk.Writable();
        Assert.Equal(6L, SmallDisk.ReadSave(disk.Dir)["Pelorin._CurLv"]);
        Assert.Empty(Directory.GetFiles(disk.Dir, "prefs.db.corrupt-*"));
    }
}
