using Pelorin;
using Pelorin.Engine;
using static Pelorin.Bench.GameShotRun;

namespace Pelorin.Bench.Solver;

/// <summary>
/// Boots the real game in a window (run it under xvfb-run -a) and saves what a player sees of the solver's help:
/// a hint on a two-row level (help-hint.png), the dead-end tip with the flashing undo and restart buttons right
/// after a losing move (help-dead-end.png), and the level-complete window with its stars after the level was won
/// on hints alone (help-stars.png). Output folder: PELORIN_SHOTS, else ./help-shots.
/// </summary>
public static class HelpShots
{
    const int Level = 212;

    [FrameProbe("help-shots", NeedsDisplay = true)]
    public static int Run()
    {
        using var run = GameShotRun.Open("help-shots", "help-shots", 5);
        var outDir = run.OutDir;
        using var host = run.NewHost();
        host.Preferences.SetInt(GameParams._CurLvKey, Level);
        host.Preferences.SetInt(ManGuide.Key, 1);
        GameBoot.Install(host);
        if (!Until(host, () => ManEventListen.Instance is { isLoadDone: true, Hints: not null } f && f._ManGameWnd?._Man3DCtrl?.Count > 0, 1200))
            return Fail("the level never became playable");
        var flow = ManEventListen.Instance!;
        var hints = flow.Hints!;
        MsgBus.InCome(5000, null);
        Frames(host, 1.5);

        hints.RequestHint();
        if (!Until(host, () => hints.Shown != null, 600)) return Fail("no hint");
        Frames(host, 0.8);
        Capture(host, Path.Combine(outDir, "help-hint.png"));

        // The extra pit is in (base 3 of 4 pits); moving pit 1 onto pit 0 leaves no way out.
        SetState(flow, 3, 2, [2, 3, 1], [1, 2, 1], [3, 2, 2, 1], [3, 3]);
        Frames(host, 0.5);
        Tap(flow, 1);
        Tap(flow, 0);
        if (!Until(host, () => hints.DeadEndShown, 600)) return Fail("no dead-end tip");
        Frames(host, 1.2);
        Capture(host, Path.Combine(outDir, "help-dead-end.png"));

        flow.LevelStart();
        Frames(host, 1);
        int guard = 0;
        while (flow._Ctrl?.IsWin() != true && guard++ < 200)
        {
            hints.RequestHint();
            if (!Until(host, () => hints.Shown != null, 600)) return Fail("no hint while winning");
            var (from, to) = hints.Shown!.Value;
            Tap(flow, from);
            Tap(flow, to);
            Until(host, () => flow._ManGameWnd?._MoveAction == false, 600);
        }
        if (!Until(host, () => WindowManager.Instance?.TopWindow() is GameOverWindow, 900)) return Fail("no level-complete window");
        // The win's interstitial: closed as soon as it lets the player, as a player would.
        Until(host, static () =>
        {
            var card = Pelorin.Sdk.DesktopSdk.Overlay;
            if (card is not { IsShowingCard: true }) return true;
            card.TryClose();
            return false;
        }, 900);
        Frames(host, 1.6);
        Capture(host, Path.Combine(outDir, "help-stars.png"));
        Console.WriteLine("screenshots in " + outDir);
        return 0;
        
    }

    static int Fail(string why)
    {
        Console.WriteLine("help-shots: " + why);
        return 1;
    }

    /// <summary>Replaces the level's state with these pits and starts the game from it, as an undo would.</summary>
    static void SetState(ManEventListen flow, int baseCount, int columns, params int[][] pits)
    {
        var g = flow._Ctrl!._Group;
        g.Clear();
        g._Column = columns;
        g._BaseCount = baseCount;
        foreach (var pit in pits)
        {
            var b = RZCommon.Bottle.Create();
            Array.Clear(b._Waters);
            pit.CopyTo(b._Waters, 0);
            g._Bottles.Add(b);
        }
        flow._Ctrl.Reset();
        flow.GameStart();
    }
}
