using Pelorin.Desktop.Autoplay;
using Pelorin.Engine;
using Pelorin.Server;
using Pelorin.Solver;
using static Pelorin.Bench.GameShotRun;

namespace Pelorin.Bench.Meta;

/// <summary>
/// Pictures of the boards with real players (run under xvfb-run -a): the companion server on a free port, three
/// headless installs (each its own data folder and device id) that win today's daily at different speeds and a few
/// levels with the autoplay, then the player in a window, who does the same. Saved: the daily board window
/// (daily-board.png), the menu's line under the logo with the player's rank (menu-daily-line.png), the leaderboard screen (leaderboard-screen.png), the rank line of the game's header
/// (hud-rank.png), and the daily board of a game with no server set (daily-board-local.png).
/// Output folder: PELORIN_SHOTS, else ./daily-shots; PELORIN_LANG picks the language.
/// </summary>
public static class DailyShots
{
    /// <summary>The rivals: start level, seconds they think before the daily's first move, levels they then win.</summary>
    static readonly (int Level, double Idle, int Wins)[] Rivals = [(131, 2, 3), (176, 9, 2), (233, 14, 1)];
    const int PlayerLevel = 120;

    [FrameProbe("daily-shots", NeedsDisplay = true)]
    public static int Run()
    {
        using var run = GameShotRun.Open("daily-shots", "daily-shots", 11);
        if (run == null) return 1;
        // PELORIN_LANG (English, ChineseSimplified, Arabic...) takes the pictures in another language.
        if (Environment.GetEnvironmentVariable("PELORIN_LANG") is { Length: > 0 } lang) SystemInfo.LanguageOverride = lang;
        var serverDir = Path.Combine(Path.GetTempPath(), "pelorin-daily-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(serverDir);
        var server = PelorinServer.StartAsync(new ServerOptions { Urls = "http://127.0.0.1:0", DataDir = serverDir }, _ => { })
            .GetAwaiter().GetResult();
        try
        {
            var url = server.BaseAddress.ToString().TrimEnd('/');
            foreach (var (level, idle, wins) in Rivals)
                if (PlayRival(url, level, idle, wins) is { } why) return Fail("rival at level " + level + ": " + why);
            if (ShootWithServer(run, url) is { } failed) return Fail(failed);
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(serverDir, true); }
            catch (IOException) { }
        }
        GameSession.Start();
        if (ShootLocal(run) is { } local) return Fail(local);
        Console.WriteLine("screenshots in " + run.OutDir);
        return 0;
    }

    static string? PlayRival(string url, int level, double idle, int wins)
    {
        GameSession.Start();
        var dir = Path.Combine(Path.GetTempPath(), "pelorin-daily-rival-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var host = new EngineHost(new HeadlessBackend(), new HostOptions { Width = 540, Height = 960, FixedStepSeconds = 1 / 60.0, DataDir = dir });
            Boot(host, url, level);
            return WinDaily(host, idle) ?? Autoplay(host, wins) ?? Settle(host);
        }
        finally
        {
            GameSession.Start();
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    static string? ShootWithServer(GameShotRun run, string url)
    {
        using var host = run.NewHost();
        Boot(host, url, PlayerLevel);
        if ((WinDaily(host, 6) ?? Autoplay(host, 1) ?? Settle(host)) is { } why) return "player: " + why;
        MsgBus.SendNil(MessageId.OpenMain);
        if (!Until(host, static () => WindowManager.Instance?.TopWindow() is MainWnd, 900)) return "no main menu";
        var flow = ManEventListen.Instance!;
        if (!Until(host, () => flow.Board.Rank > 0, 1200)) return "the menu's daily line never had a rank";
        Frames(host, 1.5);
        Capture(host, Path.Combine(run.OutDir, "menu-daily-line.png"));

        flow.OpenDailyBoard();
        var board = flow.DailyBoardWindow!;
        if (!Until(host, () => board.State == DailyBoardWnd.Phase.Board, 1200)) return "the daily board did not load: " + board.State;
        Frames(host, 1);
        Capture(host, Path.Combine(run.OutDir, "daily-board.png"));
        board.Close();
        Frames(host, 0.6);

        MsgBus.SendNil(MessageId.OpenSourcePhb);
        var overlay = Pelorin.Sdk.DesktopSdk.Overlay;
        if (!Until(host, () => overlay is { IsShowingCard: true }, 900)) return "no leaderboard screen";
        Frames(host, 1);
        Capture(host, Path.Combine(run.OutDir, "leaderboard-screen.png"));
        Until(host, () => overlay!.TryClose() || !overlay.IsShowingCard, 900);
        Frames(host, 0.5);

        (WindowManager.Instance?.TopWindow() as MainWnd)?.Close();
        MainMenuController.StartPuzzle();
        // The header reads the rank when a level starts; the page around the player comes a moment later, so the
        // line shows from the next start on: a restart here.
        if (!Until(host, static () => ManEventListen.Instance is { isLoadDone: true } && (MsgBus.SendNil(MessageId.GetMyRank)?.AsInt() ?? 0) > 0, 1200))
            return "the live ranking never loaded";
        flow.LevelStart();
        if (!Until(host, static () => ManEventListen.Instance is { isLoadDone: true } f && f._ManGameWnd?._OtherPanel?._Rank?.Text.Length > 0, 1200))
            return "no rank line in the game's header";
        Frames(host, 1);
        Capture(host, Path.Combine(run.OutDir, "hud-rank.png"));
        return null;
    }

    static string? ShootLocal(GameShotRun run)
    {
        using var host = run.NewHost();
        Boot(host, "", PlayerLevel + 1);
        if (WinDaily(host, 3) is { } why) return "local player: " + why;
        Frames(host, 1);
        var flow = ManEventListen.Instance!;
        flow.OpenDailyBoard();
        var board = flow.DailyBoardWindow!;
        if (board.State != DailyBoardWnd.Phase.Local) return "the board without a server is " + board.State;
        Frames(host, 1);
        Capture(host, Path.Combine(run.OutDir, "daily-board-local.png"));
        return null;
    }

    /// <summary>A returning player at <paramref name="level"/>: the menu opens, no pop-ups, the server is <paramref name="url"/>.</summary>
    static void Boot(EngineHost host, string url, int level)
    {
        var prefs = host.Preferences;
        prefs.SetInt(GameParams._CurLvKey, level);
        prefs.SetInt(ManGuide.Key, 1);
        prefs.SetInt(MainMenuController.FirstLoginKey, 1);
        prefs.SetInt(AutoOpenController.LaunchKey, 0);
        GameBoot.Install(host, new GameBootOptions { Settings = new Dictionary<string, string> { [GamesServicesHost.ServerSetting] = url } });
    }

    /// <summary>From the menu: today's daily, played with a shortest solution after <paramref name="idle"/> seconds.</summary>
    static string? WinDaily(EngineHost host, double idle)
    {
        if (!Until(host, static () => WindowManager.Instance?.TopWindow() is MainWnd && ManEventListen.Instance != null, 1800)) return "no main menu";
        Frames(host, 2.5);   // the silent sign-in
        var flow = ManEventListen.Instance!;
        flow.OpenDaily();
        if (!Until(host, () => flow.DailyRow != null && flow.isLoadDone, 3000)) return "the daily never started";
        Frames(host, idle);
        var row = flow.DailyRow!;
        var slots = new int[row.Count * 4];
        var water = row.GetWater();
        for (int p = 0; p < water.Length; p++)
            for (int k = 0; k < water[p]._Data.Length; k++) slots[p * 4 + k] = water[p]._Data[k];
        var solution = new PitSolver().Solve(slots, row.Count, new SolveOptions(SolveMode.Optimal));
        foreach (var move in solution.Moves)
        {
            Tap(flow, move.From);
            Tap(flow, move.To);
            if (!Until(host, () => flow._ManGameWnd?._MoveAction == false, 900)) return "a move never ended";
        }
        if (!Until(host, () => flow.LastDailyResult != null, 600)) return "the daily was not won";
        // A won daily shows its finish window; its OK goes back to the menu.
        if (!Until(host, () => flow.DailyFinishWindow?.IsOpen() == true, 900)) return "no finish window after the daily";
        flow.DailyFinishWindow!.Close();
        if (!Until(host, static () => WindowManager.Instance?.TopWindow() is MainWnd, 900)) return "no menu after the daily";
        return null;
    }

    static string? Autoplay(EngineHost host, int wins)
    {
        var player = new AutoplayPlayer(host, wins, null);
        for (int i = 0; i < wins * AutoplayPlayer.FramesPerLevel && player.ExitCode < 0; i++) host.RunFrame();
        return player.ExitCode == 0 ? null : "autoplay: " + player.Message;
    }

    /// <summary>Real time for the last reports to reach the server.</summary>
    static string? Settle(EngineHost host)
    {
        var until = DateTime.UtcNow.AddSeconds(1.5);
        while (DateTime.UtcNow < until)
        {
            host.RunFrame();
            Thread.Sleep(2);
        }
        return null;
    }

    static int Fail(string why)
    {
        Console.WriteLine("daily-shots: " + why);
        return 1;
    }
}
