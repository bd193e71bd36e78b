using Pelorin.Tests.Harness;
using Pelorin.UI;

namespace Pelorin.Tests.Core;

/// <summary>One session per boot: a second boot in the same process starts from nothing the first one left.</summary>
[Collection(GameCollection.Name)]
public sealed class GameSessionTests
{
    /// <summary>What a played run leaves behind, one reading per piece of per-run state.</summary>
    static object?[] Snapshot() =>
    [
        GameParams._CurLv, GameParams._FreeBackNum, GameParams._RefashNum, RZUtilsAds.isTouch, RZUtilsAds._BannerShowTop,
        RZUtilsAds._RemoveAds, AdsController.RewardedViews, CoinShopController.GetAdFree(), GameCoreBase.IsInGame,
        TimeUtils.LocalNow().Year, ScreenMetrics.TopInset, PreferenceStore.PendingWrites,
    ];

    [Fact]
    public void A_second_boot_gets_its_own_registry_windows_queue_pools_and_values()
    {
        object?[] fresh;
        MessageQueue firstQueue;
        WindowManager firstWindows;
        PoolManager firstPools;
        MsgInt released;
        using (var first = new GameHarness())
        {
            Assert.True(first.AdvanceToGame());
            fresh = Snapshot();
            firstQueue = MessageQueue.Instance!;
            firstWindows = WindowManager.Instance!;
            firstPools = PoolManager.Instance;
            Assert.Same(first.Session, GameSession.Current);
            Assert.Same(first.Session.Registry, MainScript.Instance!._Root!.Registry);

            // Leave marks everywhere a run keeps state.
            GameParams._CurLv = 40;
            GameParams._FreeBackNum = 9;
            GameParams._RefashNum = 3;
            RZUtilsAds.isTouch = true;
            RZUtilsAds._BannerShowTop = true;
            RZUtilsAds._RemoveAds = true;
            AdsController.RewardedViews = 5;
            CoinShopController.SetAdFree(true);
            first.Session.LocalNow = static () => new DateTime(1999, 1, 1);
            PreferenceStore.SetInt("left.behind", 1);
            released = PoolManager.Get<MsgInt>();
            PoolManager.Release(released);
            Assert.NotEqual(fresh, Snapshot());
        }

        using var second = new GameHarness();
        Assert.True(second.AdvanceToGame());
        Assert.Equal(fresh, Snapshot());
        Assert.NotSame(firstQueue, MessageQueue.Instance);
        Assert.NotSame(firstWindows, WindowManager.Instance);
        Assert.NotSame(firstPools, PoolManager.Instance);
        // The typed pool cache of the first session is not used: its free payload stays behind.
        Assert.NotSame(released, PoolManager.Get<MsgInt>());
        Assert.Equal(GRoot.Instance, second.Session.UiRoot);
        Assert.Equal(0, PreferenceStore.GetInt("left.behind", 0));
    }

    [Fact]
    public void What_a_test_puts_in_a_session_before_booting_by_hand_is_kept_by_the_boot()
    {
        using var h = new GameHarness(boot: false);
        var session = h.Session;
        session.LocalNow = static () => new DateTime(2030, 6, 1, 12, 0, 0, DateTimeKind.Local);

        Assert.Same(session, GameBoot.Install(h.Host));
        Assert.Equal(2030, TimeUtils.LocalNow().Year);
        // A second boot of the same host is a new run: a fresh session.
        Assert.NotSame(session, GameSession.ForBoot(h.Host));
    }
}
