/*
 * Writes save files with chosen values before the game boots, then checks what the game reads from
 * them and what goes back to the store. Each damaged-save test calls SmallDisk.WriteSave in the
 * harness's prepare step, runs AdvanceToGame, and reads the value through the game's own
 * accessors. The win test instead plays a level and compares the file on disk with the values in
 * memory, before and after the level-complete window. The accessors are static, so a harness or
 * session must be alive while they are read.
 */
using Pelorin.Engine;
using Pelorin.Tests.Flow;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Reliability;

/// <summary>
/// Stored values as a damaged or edited file may hold them, read by the booted game through its one validated
/// path; and the moment a win reaches the disk.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class StoredValueTests
{
    /// <summary>
    /// Each row is key, stored value, expected value. Stored values are boxed longs, so a row can
    /// exceed an int: 1L &lt;&lt; 40 must end as int.MaxValue, whereas keeping its low 32 bits
    /// would give 0.
    /// </summary>
    public static TheoryData<string, object, int> OutOfRange => new()
    {
        { "RZCoin", -5L, 0 },
        { "RZCoin", 1L << 40, int.MaxValue },
        { "Pelorin._CurLv", -7L, 1 },
        { "Pelorin._CurLv", 0L, 1 },
        { "Pelorin._CurLv", (long)int.MaxValue, PrefRanges.MaxLevel },
        { "QMT.BarBx.Key", -3L, 0 },
        { "Collar.BackKey", -1L, 0 },
        { "_DayIndex", -3L, 0 },
        { "_DayIndex", (long)int.MaxValue, 6 },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_value_outside_its_range_is_clamped_logged_once_and_written_back(string key, object stored, int expected)
    {
        // Only warnings that name the key under test are collected, so other warnings during the
        // boot don't upset the count.
        var warnings = new List<string>();
        void Capture(LogLevel level, string line) { if (level == LogLevel.Warning && line.Contains(key)) warnings.Add(line); }
        // Subscribed before the harness boots, because the value may be read and logged during the
        // boot. The event outlives the test, so the finally block must detach the handler.
        Log.LineLogged += Capture;
        try
        {
            using var h = new GameHarness(prepare: dir => SmallDisk.WriteSave(dir, (key, "int", stored), ("FirstLogin", "int", 1L)));
            Assert.True(h.AdvanceToGame());
            // The sign-in index is read by opening its window; the last arm serves Collar.BackKey.
            int read = key switch
            {
                "RZCoin" => MsgBus.GetCoin(),
                "Pelorin._CurLv" => GameParams._CurLv,
                "QMT.BarBx.Key" => GameParams._BarBaoXiangValue,
                "_DayIndex" => OpenedSignIn(),
                _ => GameParams._FreeBackNum,
            };
            Assert.Equal(expected, read);
            // The game runs on and saves before the warnings are counted, so a clamp repeated
            // later would show as a second line.
            h.AdvanceSeconds(1.5);
            Assert.True(h.Host.Preferences.Save());
            Assert.Equal(expected, h.Host.Preferences.GetInt(key));
            Assert.Single(warnings);
        }
        finally { Log.LineLogged -= Capture; }
    }

    /// <summary>Opens the sign-in window (which must not throw) and answers the stored index it read: the day it shows as taken.</summary>
    static int OpenedSignIn()
    {
        // The fallback of -1 lies outside the expected results, so a missing key can't pass for
        // day 0.
        var wnd = new SignWnd();
        wnd.Open();
        return PreferenceStore.GetInt(SignWnd.DayIndexKey, -1);
    }

    [Theory]
    [InlineData("string", "5000", 5000)]
    [InlineData("string", " 5000 ", 5000)]
    [InlineData("int", "5000", 5000)]
    [InlineData("float", 5000.0, 5000)]
    public void Coins_stored_as_numeric_text_read_as_their_number_and_stay_on_disk(string type, object stored, int expected)
    {
        using var h = new GameHarness(prepare: dir => SmallDisk.WriteSave(dir, ("RZCoin", type, stored), ("FirstLogin", "int", 1L)));
        Assert.True(h.AdvanceToGame());
        Assert.Equal(expected, MsgBus.GetCoin());
        // Earning 5 on top proves the parsed number is the base for later sums: 5000 becomes 5005
        // in the store, not 5.
        MsgBus.SendInt(MessageId.InCome, 5);
        h.AdvanceSeconds(1.5);
        Assert.True(h.Host.Preferences.Save());
        Assert.Equal(expected + 5, h.Host.Preferences.GetInt("RZCoin"));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("12abc")]
    [InlineData("")]
    public void A_level_stored_as_text_is_skipped_and_play_starts_at_level_1(string text)
    {
        // The valid 40 coins beside the unreadable level show that one bad value doesn't cost the
        // rest of the save.
        using var h = new GameHarness(prepare: dir => SmallDisk.WriteSave(dir, ("Pelorin._CurLv", "int", text), ("RZCoin", "int", 40L), ("FirstLogin", "int", 1L)));
        Assert.True(h.AdvanceToGame());
        Assert.Equal(1, GameParams._CurLv);
        Assert.Equal(40, MsgBus.GetCoin());
    }

    [Fact]
    public void The_level_count_never_wraps()
    {
        Assert.Equal(PrefRanges.MaxLevel, GameParams.NextLevel(PrefRanges.MaxLevel));
        // A plain increment of int.MaxValue would overflow to a negative level.
        Assert.Equal(PrefRanges.MaxLevel, GameParams.NextLevel(int.MaxValue));
        Assert.Equal(2, GameParams.NextLevel(1));
    }

    [Fact]
    public void A_win_is_on_disk_with_its_bars_the_moment_it_is_decided_and_the_window_counts_it_once()
    {
        using var s = new FlowSession();
        var store = s.Game.Host.Preferences;
        // Growth is measured against these starting values, so the test doesn't depend on what a
        // new session holds.
        int bx = GameParams._BarBaoXiangValue, gem = GameParams._BarGemValue, tool = GameParams._BarToolValue;
        s.Tap(0);
        s.Tap(1);
        Assert.True(s.SettleWalking());
        s.Game.Step(2);
        Assert.True(store.Save());

        // Well before the level-complete window: a kill now resumes at the next level with the bars advanced.
        var disk = SmallDisk.ReadSave(s.Game.DataDir);
        Assert.Equal(2L, disk[GameParams._CurLvKey]);
        Assert.Equal(bx + 1L, disk[GameParams.BarBaoXiangKey]);
        // One win moves either the tool bar or the gem bar, so their growth must add up to 1. A
        // key missing from the file counts as no growth.
        long grown = (disk.TryGetValue(GameParams.BarToolKey, out var t) ? (long)t! - tool : 0)
            + (disk.TryGetValue(GameParams.BarGemKey, out var g) ? (long)g! - gem : 0);
        Assert.Equal(1, grown);

        // Runs past the moment the window opens. The bars must still be one above the start;
        // counting the win again there would give bx + 2.
        s.Game.AdvanceSeconds(ManEventListen.WinDelay + ManEventListen.WindowAt + 0.5);
        Assert.Equal(2, GameParams._CurLv);
        Assert.Equal(bx + 1, GameParams._BarBaoXiangValue);
        Assert.Equal(1, GameParams._BarGemValue - gem + GameParams._BarToolValue - tool);
        Assert.True(store.Save());
        Assert.Equal(bx + 1L, SmallDisk.ReadSave(s.Game.DataDir)[GameParams.BarBaoXiangKey]);
    }
}
