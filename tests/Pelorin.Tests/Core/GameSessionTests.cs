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
            AssertServes(first.Session);
            Assert.Same(first.Session, GameSession.Of(first.Host));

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

    /// <summary>Every module the session's registry made, and every window they keep, serves that session.</summary>
    static void AssertServes(GameSession session)
    {
        var registry = session.Registry as ModuleRegistry;
        Assert.NotNull(registry);
        Assert.Same(session, registry.Session);
        Assert.NotNull(registry.GameModules);
        foreach (var module in registry.CoreModules.Concat(registry.GameModules).OfType<HandlerRegistry>())
            Assert.True(ReferenceEquals(session, module.Session), module.GetType().Name + " serves another session");
        foreach (var window in registry.Get<WindowManager>()!.Windows.OfType<WindowBase>())
            Assert.True(ReferenceEquals(session, window.Session), window.GetType().Name + " belongs to another session");
    }

    [Fact]
    public void Registries_and_queue_made_while_a_session_is_built_join_that_session_not_the_running_one()
    {
        var built = GameSession.Start();
        var running = GameSession.Start();
        ProbeRegistry probe;
        MessageQueue queue;
        using (GameSession.Building(built))
        {
            queue = new MessageQueue();
            probe = new ProbeRegistry().Record(MessageId.GetCoin, static () => MsgRstInt.Create(7));
        }
        // Made after the scope: the running session's, which has no queue to join.
        var outside = new ProbeRegistry().Record(MessageId.GetCoin);

        Assert.Same(built, probe.Session);
        Assert.Same(running, outside.Session);
        Assert.Null(MessageQueue.Instance);
        Assert.Equal(1, queue.RegistryCount);
        var answer = queue.Dispatch(MsgNil.Create(MessageId.GetCoin)) as MsgRstInt;
        Assert.Equal(7, answer?._Result);
        Assert.Equal(["GetCoin"], probe.Heard);
        Assert.Empty(outside.Heard);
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
