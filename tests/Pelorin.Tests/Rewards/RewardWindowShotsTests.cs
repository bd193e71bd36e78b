using Pelorin.Engine;
using Pelorin.Tests.Desktop;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Rewards;

/// <summary>
/// Draws every reward window in a real window at its liveliest moment (bars filling, a card mid-turn, the wheel
/// turning, coins in the air) and checks that each frame shows a full picture. Needs a display (xvfb-run -a);
/// set PELORIN_SHOT_DIR to keep the pictures and PELORIN_SHOT_LANG (Russian, German...) to draw another language.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class RewardWindowShotsTests
{
    [SkippableFact]
    public void Every_reward_window_draws_a_finished_picture()
    {
        Skip.IfNot(RaylibBackend.DisplayAvailable(), "no display");
        using var shots = WindowShots.OverLevel(5);
        var host = shots.Host;
        var bench = new RewardBench();
        Run(host, 120);
        HideSplashStandIn(host);
        MsgBus.InCome(1250, null);

        void Shot(string name) => shots.Shot(name);

        GameParams._BarBaoXiangValue = 6;
        GameParams._BarToolValue = 10;
        var level = new GameOverWindow();
        level.Open();
        Seconds(host, GameOverWindow.FillDelay + 0.25);
        Shot("reward-level-complete-filling");
        Seconds(host, 1);
        Shot("reward-level-complete");
        level.Close();
        Seconds(host, 0.5);

        var chest = new Reward3x3Window();
        chest.Open();
        Seconds(host, 2.2);
        RewardSession.Click(chest.Card(1));
        RewardSession.Click(chest.Card(3));
        Seconds(host, 1.3);
        RewardSession.Click(chest.Card(5));
        Seconds(host, 0.33);
        Shot("reward-chest");
        Seconds(host, 1.5);
        chest.Close();
        Seconds(host, 0.5);

        var tool = new Vashtel.OverRewardWnd();
        tool.Open();
        Seconds(host, 0.9);
        Shot("reward-tool");
        tool.Close();
        Seconds(host, 0.5);

        var spin = new SpinWnd();
        spin.Open();
        Seconds(host, 1.2);
        Shot("reward-spin");
        spin.Stop();
        Seconds(host, 1.4);
        Shot("reward-spin-stopping");
        Seconds(host, 1.5);
        Shot("reward-spin-prize");
        Seconds(host, 2);
        spin.Close();
        Seconds(host, 0.5);

        MsgBus.SendCallBackBoolStr(MessageId.OpenShowCoin, _ => MsgBus.InCome(20, null), "x20");
        Seconds(host, 0.9);
        Shot("reward-coin-show");
        Seconds(host, 0.85);
        Shot("reward-coin-show-flying");
        Seconds(host, 1.5);
        GC.KeepAlive(bench);
        shots.AssertFinished(720, 1280);
    }

    /// <summary>The splash stand-in (colour discs) draws over every window until the real splash replaces it.</summary>
    static void HideSplashStandIn(EngineHost host)
    {
        var field = typeof(EngineHost).GetField("_layers", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
        if (field?.GetValue(host) is not List<IRenderLayer> layers) return;
        foreach (var layer in layers.ToArray())
            if (layer.GetType().Name == "SplashPlaceholderLayer") host.RemoveRenderLayer(layer);
    }

    static void Run(EngineHost host, int frames)
    {
        for (int i = 0; i < frames; i++) host.RunFrame();
    }

    static void Seconds(EngineHost host, double s) => Run(host, (int)Math.Ceiling(s * 60));
}
