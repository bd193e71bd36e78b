using System.Globalization;
using System.Numerics;
using Pelorin.Engine;
using Pelorin.Sdk;
using Pelorin.UI;

namespace Pelorin.Desktop.Autoplay;

/// <summary>What the autoplay player plays with (<c>--input</c>).</summary>
public enum AutoplayInput { Pointer, Keys, Gamepad }

/// <summary>
/// A player that wins <c>N</c> levels: it solves each level with the solver and clicks the pits through the host's
/// pointer at their places on screen (or moves to them with the keys alone), answers the windows after a win as a
/// thrifty player does, and closes ad cards as soon as they let it. It only reads the game; every action goes in
/// through the host's input.
/// </summary>
public sealed class AutoplayPlayer
{
    /// <summary>Frames one level may take before the run gives up.</summary>
    public const int FramesPerLevel = 12000;

    /// <summary>Levels between two memory lines in the log.</summary>
    const int MemoryReportEvery = 100;

    /// <summary>With hints alone most hints of a long level are paid by a video: a level may take this many frames.</summary>
    public const int FramesPerHintLevel = 60000;

    /// <summary>Frames between a click on a pit and the next decision.</summary>
    const int AfterPitClick = 8;

    /// <summary>After the last win, frames to wait for the next level before ending anyway.</summary>
    const int EndGrace = 900;

    /// <summary>The task list is looked at after every this many wins.</summary>
    public const int WinsPerTaskVisit = 5;

    readonly EngineHost _host;
    readonly int _levelsWanted;
    readonly string? _screenshot;
    readonly PlayerHands _pointer;
    readonly PitPlanner _planner = new();
    readonly HintPlanner? _hints;
    readonly AnswerState _answerState = new();

    int _wait;
    int _levelFrames;
    int _winsSeen;
    int _endFrames = -1;
    int _nextTaskVisit = WinsPerTaskVisit;
    bool _cardSeen;
    bool _finished;

    /// <summary>A pit the keys are still moving the cursor to; the plan already counted the move.</summary>
    int _pendingPit = -1;

    public AutoplayPlayer(EngineHost host, int levels, string? screenshot, bool useHints = false, AutoplayInput input = AutoplayInput.Pointer)
    {
        _host = host;
        _hints = useHints ? new HintPlanner() : null;
        _levelsWanted = levels;
        _screenshot = screenshot;
        _pointer = input switch
        {
            AutoplayInput.Keys => new KeyDriver(host),
            AutoplayInput.Gamepad => new KeyDriver(host, gamepad: true),
            _ => new PointerDriver(host),
        };
        host.FrameUpdated += OnFrame;
    }

    public int LevelsWon { get; private set; }
    public int AdsSeen { get; private set; }

    /// <summary>Tasks whose coins were paid in the task window this run.</summary>
    public int TasksClaimed =>
        GameSession.Of(_host).Registry?.GameModules is { } modules && FindTasks(modules) is { Window: { } wnd } ? wnd.ClaimsPaid : 0;

    static TaskController? FindTasks(IReadOnlyList<IModule?> modules)
    {
        for (int i = 0; i < modules.Count; i++)
            if (modules[i] is TaskController t) return t;
        return null;
    }

    /// <summary>0 after the wanted wins, 1 after a failure; -1 while running.</summary>
    public int ExitCode { get; private set; } = -1;

    /// <summary>The closing line of the run, or the error.</summary>
    public string Message { get; private set; } = "";

    void OnFrame()
    {
        if (_finished) return;
        try { Step(); }
        catch (Exception ex) { Fail("autoplay: " + ex.Message); }
    }

    void Step()
    {
        var flow = ManEventListen.Instance;
        CountWins(flow);
        int limit = _hints != null ? FramesPerHintLevel : FramesPerLevel;
        if (++_levelFrames > limit)
        {
            Fail($"autoplay: level {GameParams._CurLv} not won within {limit} frames ({DescribeState(flow)})");
            return;
        }
        if (LevelsWon >= _levelsWanted && WaitForEnd(flow)) return;
        if (_pointer.Busy) return;
        if (_pointer.Failure is { } failure)
        {
            Fail("autoplay: " + failure);
            return;
        }
        if (_wait > 0) { _wait--; return; }
        if (AnswerAd()) return;
        var top = TopWindow();
        if (top == null) return;
        if (top is not ManGameWnd game) { AnswerWindow(top); return; }
        if (VisitTasks(flow)) return;
        _wait = PlayMove(flow, game);
    }

    void CountWins(ManEventListen? flow)
    {
        int wins = flow?.WinSequences ?? 0;
        if (wins == _winsSeen) return;
        int before = LevelsWon;
        LevelsWon += wins - _winsSeen;
        _winsSeen = wins;
        // A soak run reads memory from these lines (tools/reliability/soak.sh); the heap is measured after a full
        // collection, once per hundred levels, so the figure is what stays alive.
        if (LevelsWon / MemoryReportEvery != before / MemoryReportEvery)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "autoplay: {0} levels won, managed heap {1} KiB, working set {2} KiB",
                LevelsWon, GC.GetTotalMemory(forceFullCollection: true) / 1024, Environment.WorkingSet / 1024));
        _levelFrames = 0;
        _pendingPit = -1;
        _planner.Forget();
        _hints?.Forget();
    }

    /// <summary>After every fifth win, once the next level is up: open the task list (as the menu's task button does).</summary>
    bool VisitTasks(ManEventListen? flow)
    {
        if (LevelsWon < _nextTaskVisit || flow is not { isLoadDone: true }) return false;
        _nextTaskVisit += WinsPerTaskVisit;
        MsgBus.SendNil(MessageId.OpenTaskWnd);
        _wait = WindowAnswers.AfterClick;
        return true;
    }

    /// <summary>After the last win: let the windows finish and the next level appear, then end (with a screenshot).</summary>
    bool WaitForEnd(ManEventListen? flow)
    {
        if (_endFrames < 0) _endFrames = 0;
        bool ready = flow is { isLoadDone: true } && TopWindow() is ManGameWnd { _MoveAction: false } && !AdShowing()
            && LevelsWon < _nextTaskVisit;
        if (!ready && ++_endFrames < EndGrace) return false;
        if (!ready && AdShowing() && _endFrames < EndGrace * 2) return false;
        Finish();
        return true;
    }

    static bool AdShowing() => DesktopSdk.Overlay?.IsShowingCard == true;

    void Finish()
    {
        _finished = true;
        ExitCode = 0;
        Message = string.Format(CultureInfo.InvariantCulture, "autoplay: levels_won={0} level={1} coins={2} frames={3} ads_seen={4} tasks_claimed={5}",
            LevelsWon, GameParams._CurLv, MsgBus.GetCoin(), _host.Clock.FrameCount, AdsSeen, TasksClaimed);
        if (_hints != null)
            Message += string.Format(CultureInfo.InvariantCulture, " hints={0}", _hints.HintsFollowed);
        if (_screenshot != null) _host.CaptureNextFrame(_screenshot);
        _host.RequestQuit();
    }

    void Fail(string message)
    {
        _finished = true;
        ExitCode = 1;
        Message = message;
        _host.RequestQuit();
    }

    /// <summary>An ad card: wait for its close button and click it (a video is never watched to the end on purpose).</summary>
    bool AnswerAd()
    {
        var overlay = DesktopSdk.Overlay;
        if (overlay == null) return false;
        if (!overlay.IsShowingCard)
        {
            _cardSeen = false;
            return overlay.IsBlockingInput;
        }
        if (!_cardSeen)
        {
            _cardSeen = true;
            AdsSeen++;
        }
        if (overlay.CloseButtonVisible)
        {
            _pointer.CloseAd(overlay.CloseButtonRect);
            _wait = WindowAnswers.AfterClick;
        }
        return true;
    }

    /// <summary>What the player would see now, for a failure message: the top window, an ad, or no game yet.</summary>
    string DescribeState(ManEventListen? flow)
    {
        var simulated = _host.Clock.Time.ToString("0.0", CultureInfo.InvariantCulture) + " s of game time";
        if (AdShowing()) return "an ad card is showing; " + simulated;
        if (flow == null) return "the game has not started: still on the splash; " + simulated;
        var top = TopWindow();
        if (top == null) return "no window is open; " + simulated;
        if (top is ManGameWnd game) return (game._MoveAction ? "people are walking" : "the puzzle waits for a move") + "; " + simulated;
        return "window " + top._WndName + " is on top; " + simulated;
    }

    static WindowBase? TopWindow()
    {
        var windows = WindowManager.Instance?.Windows;
        return windows is { Count: > 0 } ? windows[^1] as WindowBase : null;
    }

    void AnswerWindow(WindowBase window)
    {
        _answerState.Follow(window.Root);
        _answerState.Looks++;
        var answer = WindowAnswers.Table.TryGetValue(window._WndName, out var a) ? a : WindowAnswers.Unknown;
        _wait = answer(window, _answerState, _pointer);
    }

    /// <summary>One decision on the puzzle: click the next source or target pit; answers the frames to wait.</summary>
    int PlayMove(ManEventListen? flow, ManGameWnd game)
    {
        if (flow is not { isLoadDone: true } || !(GRoot.Of(_host)?.Touchable ?? false)) return WindowAnswers.Poll;
        var scene = game._Man3DCtrl;
        if (scene == null || scene.Count == 0) return WindowAnswers.Poll;
        if (_pendingPit >= 0) return PickPit(game, _pendingPit);
        var click = _hints != null
            ? _hints.Next(flow, game, scene, out string? error)
            : _planner.Next(scene, game._SelectPitUI, flow.AddBottleed(), flow.GuideStep, game._PerSelectIndex, out error);
        if (error != null)
        {
            Fail($"autoplay: level {GameParams._CurLv} cannot be won ({error})");
            return 0;
        }
        if (click == HintPlanner.AskHint)
        {
            if (!_pointer.PressTool(game, "_HintBtn")) return WindowAnswers.Poll;
            _hints!.Asked();
            return AfterPitClick;
        }
        if (click == PitPlanner.AddPit)
            return _pointer.PressTool(game, "_AddBtn") ? 40 : WindowAnswers.Poll;
        if (click < 0) return WindowAnswers.Poll;
        return PickPit(game, click);
    }

    /// <summary>Picks the pit; while the keys move the cursor there, the pit waits as the next decision.</summary>
    int PickPit(ManGameWnd game, int index)
    {
        switch (_pointer.PickPit(game, index))
        {
            case PitPick.Done:
                _pendingPit = -1;
                return AfterPitClick;
            case PitPick.Moving:
                _pendingPit = index;
                return 0;
            default:
                _pendingPit = -1;
                return WindowAnswers.Poll;
        }
    }
}
