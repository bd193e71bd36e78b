using Pelorin.Engine;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Reliability;

/// <summary>
/// The preference store on a real small disk: its write-ahead log stays a few pages long however many commits a
/// long session makes, so a save of some tens of KiB keeps landing with only a few times its size free.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class StoreSpaceTests
{
    const int Levels = 400;

    /// <summary>About 28 KiB: task texts, stars and counters of a long-played game.</summary>
    static void WriteLongSave(KeyValueStore store)
    {
        for (int i = 0; i < 200; i++) store.SetString("Pelorin.note" + i, new string((char)('a' + i % 26), 140));
    }

    /// <summary>A session of <see cref="Levels"/> wins, each one commit touching the level and a few texts spread
    /// over the file's pages.</summary>
    static void Play(KeyValueStore store)
    {
        for (int level = 1; level <= Levels; level++)
        {
            store.SetInt("Pelorin._CurLv", level);
            for (int k = 0; k < 4; k++) store.SetString("Pelorin.note" + (level * 37 + k * 50) % 200, new string((char)('A' + level % 26), 140));
            Assert.True(store.Save(), $"level {level} not stored ({store.Condition})");
        }
    }

    [SkippableTheory]
    [InlineData(3 << 20, 0L)]      // a 3 MiB disk
    [InlineData(8 << 20, 160_000L)] // a fuller one with about three times the save free
    public void A_long_session_on_a_small_disk_stores_every_level_and_keeps_the_log_small(int diskBytes, long leaveFree)
    {
        using var disk = SmallDisk.TryMount(diskBytes >> 10);
        Skip.If(disk == null, "no tmpfs (needs root)");
        var path = Path.Combine(disk.Dir, "prefs.db");
        long largestLog = 0;
        using (var store = new KeyValueStore(path))
        {
            WriteLongSave(store);
            Assert.True(store.Save());
            if (leaveFree > 0) disk.LeaveFree(leaveFree);
            Play(store);
            largestLog = new FileInfo(path + "-wal").Length;
        }
        var saved = SmallDisk.ReadSave(disk.Dir);
        Assert.Equal((long)Levels, saved["Pelorin._CurLv"]);
        Assert.True(largestLog <= 256 << 10, $"write-ahead log {largestLog >> 10} KiB for a {new FileInfo(path).Length >> 10} KiB save");
        Console.WriteLine($"store on a {diskBytes >> 20} MiB disk: save {new FileInfo(path).Length >> 10} KiB, log {largestLog >> 10} KiB, level {saved["Pelorin._CurLv"]} stored");
    }
}
