/*
 * Covers GameParams, the static holder of the current level, tool counts, reward bars and timed
 * free adds, together with how its values reach storage. A ModelSession supplies the surroundings,
 * and its fake shop answers the coin balance on the bus and records payments, tasks, logs and
 * scores. Values set by hand come after Init, which loads the stored counts or the first-run
 * defaults. Some changes reach the engine store at once, while others wait for a flush.
 */
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Model;

[Collection(GameCollection.Name)]
public class GameParamsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own session,
    /// disposed afterwards.
    /// </summary>
    readonly ModelSession _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void First_run_defaults()
    {
        GameParams.Init();
        Assert.Equal(1, GameParams._CurLv);
        Assert.Equal(5, GameParams._FreeBackNum);
        Assert.Equal(3, GameParams._FreeAddNum);
        Assert.Equal(0, GameParams._SuoNum);
        Assert.Equal((0, 0, 0), (GameParams._BarBaoXiangValue, GameParams._BarGemValue, GameParams._BarToolValue));
    }

    /// <summary>
    /// A back costs 30 coins and an add 100, and only whole uses count on top of the free ones.
    /// With 2 free uses and 250 coins that gives 2 + 8 = 10 backs and 2 + 2 = 4 adds; 29 coins buy
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 59, 1, 0)]
    [InlineData(0, 29, 0, 0)]
    [InlineData(0, 95, 3, 0)]
    [InlineData(2, 250, 10, 4)]
    [InlineData(1, 0, 1, 1)]
    public void Tool_counts_include_what_the_coin_balance_pays_for(int free, int coins, int backs, int adds)
    {
        var shop = _s.Shop(coins);
        GameParams._FreeBackNum = free;
        GameParams._FreeAddNum = free;
        Assert.Equal(backs, GameParams._BackNum);
        Assert.Equal(adds, GameParams._AddNum);
        // Reading the counts asks for the balance but must not spend it.
        Assert.Empty(shop.Paid);
    }

    [Fact]
    public void Tool_counts_are_the_free_uses_when_no_coin_handler_exists()
    {
        GameParams._FreeBackNum = 2;
        Assert.Equal(2, GameParams._BackNum);
    }

    /// <summary>
    /// Free uses go first, so the last one is taken without payment and coins are spent only when
    /// none is left. The tasks and the log entry are the same either way.
    /// </summary>
    [Theory]
    [InlineData(3, new int[0], 2)]
    [InlineData(1, new int[0], 0)]
    [InlineData(0, new[] { 30 }, 0)]
    public void UseBack_pays_with_a_free_use_or_30_coins(int free, int[] paid, int freeAfter)
    {
        var shop = _s.Shop(100);
        GameParams.Init();
        GameParams._FreeBackNum = free;
        GameParams.UseBack();
        Assert.Equal(paid, shop.Paid);
        Assert.Equal(freeAfter, GameParams._FreeBackNum);
        Assert.Equal([(TaskType.LJ_BackTools, 1, true), (TaskType.Daily_Tools, 1, true)], shop.Tasks);
        Assert.Equal([("USE", "回退")], shop.Logs);
    }

    /// <summary>
    /// With the free flag set, neither a free use nor coins are taken, even at zero free uses, yet
    /// the use is still reported to tasks and log.
    /// </summary>
    [Theory]
    [InlineData(false, 2, new int[0], 1)]
    [InlineData(false, 0, new[] { 100 }, 0)]
    [InlineData(true, 2, new int[0], 2)]
    [InlineData(true, 0, new int[0], 0)]
    public void UseAdd_pays_unless_free_and_always_reports(bool free, int freeAdds, int[] paid, int freeAfter)
    {
        var shop = _s.Shop(500);
        GameParams._FreeAddNum = freeAdds;
        GameParams.UseAdd(free);
        Assert.Equal(paid, shop.Paid);
        Assert.Equal(freeAfter, GameParams._FreeAddNum);
        Assert.Equal([(TaskType.UseAddBlock, 1, true), (TaskType.Daily_Tools, 1, true)], shop.Tasks);
        Assert.Equal([("USE", "加Collar")], shop.Logs);
    }

    [Fact]
    public void UpdateLv_reports_the_level_won_and_moves_on()
    {
        var shop = _s.Shop(0);
        // The settings are static, so the old ones are kept and put back in the finally block even
        // if an assertion fails; otherwise later tests would see board-1.
        var settings = Pelorin.Engine.Settings.ProductSettings.Current;
        Pelorin.Engine.Settings.ProductSettings.Current = Pelorin.Engine.Settings.ProductSettings.FromJson("{\"games\":{\"leaderboardId\":\"board-1\"}}");
        try
        {
            GameParams._CurLv = 7;
            GameParams._RefashNum = 4;
            GameParams.UpdateLv();
            // The score is the level just won, 7, so it has to be reported before the level moves
            // on to 8.
            Assert.Equal([("board-1", 7L)], shop.Scores);
            Assert.Equal(8, GameParams._CurLv);
            Assert.Equal(0, GameParams._RefashNum);
            Assert.Equal(8, PreferenceStore.GetInt(GameParams._CurLvKey, -1));
        }
        finally { Pelorin.Engine.Settings.ProductSettings.Current = settings; }
    }

    /// <summary>
    /// Above 3000 the row is 2000 plus the last three digits of the level: 12345 gives 2345, and
    /// 4000 gives 2000. Level 3000 still has its own row.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2999, 2999)]
    [InlineData(3000, 3000)]
    [InlineData(3001, 2001)]
    [InlineData(3999, 2999)]
    [InlineData(4000, 2000)]
    [InlineData(4001, 2001)]
    [InlineData(12345, 2345)]
    public void Levels_after_3000_repeat_rows_2000_to_2999(int level, int row)
    {
        Assert.Equal(row, GameParams.LevelRowId(level));
    }

    [Fact]
    public void Stored_counts_survive_a_restart()
    {
        _s.Shop(1000);
        GameParams.Init();
        GameParams.UseBack();
        GameParams.UseAdd(false);
        GameParams.AddBack(3);
        GameParams.AddSuo(4);
        GameParams.SubSuo();
        GameParams._BarGemValue = 6;
        GameParams.UpdateLv();
        GameParams.AddAddNum(); // a granted use is stored at once

        _s.Restart();
        GameParams.Init();
        Assert.Equal(2, GameParams._CurLv);
        // Backs: 5 by default, less 1 used, plus 3 granted. Adds: 3 less 1 plus 1. The third
        // count: 4 less 1.
        Assert.Equal(7, GameParams._FreeBackNum);
        Assert.Equal(3, GameParams._FreeAddNum);
        Assert.Equal(3, GameParams._SuoNum);
        Assert.Equal(6, GameParams._BarGemValue);
    }

    [Fact]
    public void Reward_bars_and_granted_tools_reach_the_engine_store_at_once_other_counts_wait_for_the_flush()
    {
        GameParams.Init();
        // Comparing with this count shows that the bar writes do not go through the pending queue.
        int pending = PreferenceStore.PendingWrites;
        GameParams._BarToolValue = 4;
        GameParams._BarBaoXiangValue = 2;
        Assert.Equal(pending, PreferenceStore.PendingWrites);
        // The check reads PreferenceStore.Store itself, where a write still waiting for the flush
        // does not show, as the SubSuo step below demonstrates.
        Assert.Equal(4, PreferenceStore.Store!.GetInt(GameParams.BarToolKey, -1));
        Assert.Equal(2, PreferenceStore.Store.GetInt(GameParams.BarBaoXiangKey, -1));

        GameParams.AddBack(1);
        GameParams.AddAddNum();
        Assert.Equal(6, PreferenceStore.Store.GetInt(GameParams._BackKey, -1));
        Assert.Equal(4, PreferenceStore.Store.GetInt(GameParams._AddKey, -1));

        GameParams.AddSuo(2);
        Assert.Equal(2, PreferenceStore.Store.GetInt(GameParams.SuoKey, -1));

        // Taking one away is only pending: the engine store still holds 2 until Flush brings it to
        // 1.
        GameParams.SubSuo();
        Assert.Equal(2, PreferenceStore.Store.GetInt(GameParams.SuoKey, -1));
        PreferenceStore.Flush();
        Assert.Equal(1, PreferenceStore.Store.GetInt(GameParams.SuoKey, -1));
    }

    [Fact]
    public void Add_is_free_only_while_the_timed_period_lies_ahead()
    {
        Assert.False(GameParams.IsAddFree());
        // The field holds the end of the period in whole seconds: 900 s ahead is free, one second
        // past is not.
        GameParams._AddMaxTime = (int)TimeUtils.NowSeconds() + 900;
        Assert.True(GameParams.IsAddFree());
        GameParams._AddMaxTime = (int)TimeUtils.NowSeconds() - 1;
        Assert.False(GameParams.IsAddFree());
    }
}
