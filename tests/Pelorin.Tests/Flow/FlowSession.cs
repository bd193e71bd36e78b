using System.Numerics;
using Pelorin.Tests.Harness;
using Pelorin.UI;

namespace Pelorin.Tests.Flow;

/// <summary>
/// The real game booted headless into a level: start-up runs until the game window holds the level's pits. Helpers
/// tap pits through the touch message and wait for people to stop walking.
/// </summary>
sealed class FlowSession : IDisposable
{
    public FlowSession(int level = 1, bool tutorialDone = true, int coins = -1)
    {
        Game = new GameHarness(boot: false);
        // Stored before the game reads its preferences, as a returning player's data would be.
        var prefs = Game.Host.Preferences;
        prefs.SetInt(GameParams._CurLvKey, level);
        if (tutorialDone) prefs.SetInt(ManGuide.Key, 1);
        if (coins >= 0) prefs.SetInt("QMT.Coin.Key", coins);
        Probe = new ProbeRegistry();
        GameBoot.Install(Game.Host);
        if (!Game.AdvanceUntil(() => Window?._Man3DCtrl is { Count: > 0 } && Flow!.isLoadDone, 600))
            throw new InvalidOperationException("the level never became playable");
    }

    public GameHarness Game { get; }
    public ProbeRegistry Probe { get; }

    public ManEventListen? Flow => ManEventListen.Instance;
    public ManGameWnd? Window => Flow?._ManGameWnd;
    public Man3DCtrl Scene => Window!._Man3DCtrl!;
    public OtherPanel Panel => Window!._OtherPanel!;

    public PitUI Pit(int i) => Scene[i];

    /// <summary>A touch on pit <paramref name="i"/>'s middle, through the touch message.</summary>
    public void Tap(int i)
    {
        var p = Pit(i)._Pos;
        MsgBus.SendVec3(MessageId.ManTouch, new Vector3(p.X, p.Y, p.Z - SceneLayout.PickDepthOffset));
    }

    /// <summary>Runs frames until nobody walks; false when people still walk after the limit.</summary>
    public bool SettleWalking(int maxFrames = 900) => Game.AdvanceUntil(() => !Window!._MoveAction, maxFrames);

    public string Tip1 => Window!._Tipslabel?.Title?.Text ?? "";
    public string Tip2 => Window!._Tipslabel2?.Title?.Text ?? "";

    public void Dispose() => Game.Dispose();
}
