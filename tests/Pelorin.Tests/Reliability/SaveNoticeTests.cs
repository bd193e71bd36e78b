/*
 * Boots the whole game on a small mounted disk and follows both what the player is told and what
 * reaches the save when writing fails. One test starts on a read-only save, the other fills the
 * disk during play and frees it again. Both blank the tip after the first notice and let time
 * pass, so that a repeated notice would show up as new text.
 */
using Pelorin.Engine;
using Pelorin.Tests.Harness;
using Pelorin.UI;

namespace Pelorin.Tests.Reliability;

/// <summary>The booted game on a read-only or filling disk: play goes on from the save and the player is told once.</summary>
[Collection(GameCollection.Name)]
public sealed class SaveNoticeTests
{
    /// <summary>
    /// Null while there is no tips label, so a missing label fails the comparison instead of
    /// throwing.
    /// </summary>
    static string? TipText() => TipsLabel.Global?.Title?.Text;

    [SkippableFact]
    public void A_read_only_data_folder_plays_from_the_saved_level_and_says_once_that_nothing_is_saved()
    {
        using var disk = SmallDisk.TryMount(256);
        Skip.If(disk == null, "no tmpfs (needs root)");
        SmallDisk.WriteSave(disk.Dir, ("Pelorin._CurLv", "int", 6L), ("RZCoin", "int", 300L), ("FirstLogin", "int", 1L));
        disk.ReadOnly();
        var errors = new List<string>();
        void Capture(string line) => errors.Add(line);
        // The event is static: without the removal in the finally block this handler would go on
        // collecting errors from later tests.
        Log.ErrorLogged += Capture;
        try
        {
            using var h = new GameHarness(dataDir: disk.Dir);
            Assert.True(h.AdvanceToGame());
            Assert.Equal(6, GameParams._CurLv);
            Assert.Equal(300, MsgBus.GetCoin());
            Assert.Equal(StoreCondition.ReadOnly, h.Host.Preferences.Condition);
            h.AdvanceSeconds(2);
            Assert.Equal(UILocalization.Lookup(SaveProblemNotice.ReadOnlyText), TipText());

            TipsLabel.Global!.Title!.Text = "";
            MsgBus.SendInt(MessageId.InCome, 50);
            h.AdvanceSeconds(5);
            Assert.Equal("", TipText());
            Assert.Equal(350, MsgBus.GetCoin());
            // A save that cannot be written must not be treated as a damaged one.
            Assert.DoesNotContain(errors, e => e.Contains("moved aside"));
            Assert.Single(errors, e => e.Contains("read-only"));
        }
        finally { Log.ErrorLogged -= Capture; }
        disk.Writable();
        // Play reached 350 in memory, yet the disk still holds the 300 it started with.
        Assert.Equal(300L, SmallDisk.ReadSave(disk.Dir)["RZCoin"]);
    }

    [SkippableFact]
    public void A_disk_filling_during_play_shows_one_notice_and_the_coins_land_once_space_returns()
    {
        using var disk = SmallDisk.TryMount(1024);
        Skip.If(disk == null, "no tmpfs (needs root)");
        using var h = new GameHarness(dataDir: disk.Dir);
        Assert.True(h.AdvanceToGame());
        h.AdvanceSeconds(1.5);
        Assert.True(h.Host.Preferences.Save());
        // Read after a successful save, so this is the baseline for the final check of coins + 70.
        int coins = MsgBus.GetCoin();

        disk.Fill();
        MsgBus.SendInt(MessageId.InCome, 70);
        // A text big enough that the write-ahead log must grow on the full disk.
        PreferenceStore.SetString("TaskDataMgrs", new string('t', 120_000));
        h.AdvanceSeconds(4);
        // The writer thread meets the full disk in its own time, which a loaded machine stretches past the frames.
        Assert.True(SpinWait.SpinUntil(() => { h.Step(); return h.Host.Preferences.Condition == StoreCondition.DiskFull; }, 15_000));
        // The condition changes on the writer thread, so one more frame is run for the game to
        // notice it and show the tip.
        h.Step();
        Assert.Equal(UILocalization.Lookup(SaveProblemNotice.DiskFullText), TipText());
        TipsLabel.Global!.Title!.Text = "";
        h.Backend.Focused = false;
        h.Step();
        h.Backend.Focused = true;
        h.AdvanceSeconds(3);
        Assert.Equal("", TipText());

        disk.Free();
        // Save is not called here: running frames alone must get the queued writes to disk.
        Assert.True(SpinWait.SpinUntil(() => { h.Step(); return h.Host.Preferences.PendingWrites == 0; }, 15_000));
        Assert.Equal(StoreCondition.Healthy, h.Host.Preferences.Condition);
        Assert.Equal(coins + 70L, SmallDisk.ReadSave(disk.Dir)["RZCoin"]);
    }
}
