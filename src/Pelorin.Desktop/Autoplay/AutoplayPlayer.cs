using System.Globalization;
using System.Numerics;
using Pelorin.Engine;
using Pelorin.Sdk;
using Pelorin.UI;

namespace Pelorin.Desktop.Autoplay;

/// <summary>
/// A player that wins <c>N</c> levels: it solves each level with the solver and clicks the pits through the host's
/// pointer at their places on screen, answers the windows after a win as a thrifty player does, and closes ad cards
/// as soon as they let it. It only reads the game; every action is a pointer click.
/// </summary>
public sealed class AutoplayPlayer
{
    /// <summary>Frames one level may take before the run gives up.</summary>
    public const int FramesPerLevel = 12000;

    /// <summary>Frames between a click on a pit and the next decision.</summary>
    const int AfterPitClick = 8;

    /// <summary>After the last win, frames to wait for the next level before ending anyway.</summary>
    const int EndGrace = 900;

    readonly EngineHost _host;
    readonly int _levelsWanted;
    readonly string? _screenshot;
    readonly PointerDriver _pointer;
    readonly PitPlanner _planner = new();
    readonly AnswerState _answerState = new();

    int _wait;
    int _levelFrames;
    int _winsSeen;
    int _endFrames = -1;
    bool _cardSeen;
    bool _finished;

    public AutoplayPlayer(EngineHost host, int levels, string? screenshot)
    {
        _host = host;
        _levelsWanted = levels;
        _screenshot = screenshot;
        _pointer = new PointerDriver(host);
        host.FrameUpdated += OnFrame;
    }

    public int LevelsWon { get; private set; }
    public int AdsSeen { get; private set; }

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
        if (++_levelFrames > FramesPerLevel)
        {
            Fail($"autoplay: level {GameParams._CurLv} not won within {FramesPerLevel} frames");
            return;
        }
        if (LevelsWon >= _levelsWanted && WaitForEnd(flow)) return;
        if (_pointer.Busy) return;
        if (_wait > 0) { _wait--; return; }
        if (AnswerAd()) return;
        var top = TopWindow();
        if (top == null) return;
        if (top is not ManGameWnd game) { AnswerWindow(top); return; }
        _wait = PlayMove(flow, game);
    }

    void CountWins(ManEventListen? flow)
    {
        int wins = flow?.WinSequences ?? 0;
        if (wins == _winsSeen) return;
        LevelsWon += wins - _winsSeen;
        _winsSeen = wins;
        _levelFrames = 0;
        _planner.Forget();
    }

    /// <summary>After the last win: let the windows finish and the next level appear, then end (with a screenshot).</summary>
    bool WaitForEnd(ManEventListen? flow)
    {
        if (_endFrames < 0) _endFrames = 0;
        bool ready = flow is { isLoadDone: true } && TopWindow() is ManGameWnd { _MoveAction: false } && !AdShowing();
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
        Message = string.Format(CultureInfo.InvariantCulture, "autoplay: levels_won={0} level={1} coins={2} frames={3} ads_seen={4}",
            LevelsWon, GameParams._CurLv, MsgBus.GetCoin(), _host.Clock.FrameCount, AdsSeen);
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
            var r = overlay.CloseButtonRect;
            _pointer.Click(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
            _wait = WindowAnswers.AfterClick;
        }
        return true;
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
        if (flow is not { isLoadDone: true } || !(GRoot.Instance?.Touchable ?? false)) return WindowAnswers.Poll;
        var scene = game._Man3DCtrl;
        if (scene == null || scene.Count == 0) return WindowAnswers.Poll;
        var click = _planner.Next(scene, game._SelectPitUI, flow.AddBottleed(), flow.GuideStep, game._PerSelectIndex, out string? error);
        if (error != null)
        {
            Fail($"autoplay: level {GameParams._CurLv} cannot be won ({error})");
            return 0;
        }
        if (click == PitPlanner.AddPit)
            return _pointer.Click(game.Root?.GetChild("_AddBtn")) ? 40 : WindowAnswers.Poll;
        if (click < 0) return WindowAnswers.Poll;
        return ClickPit(game, scene, click) ? AfterPitClick : WindowAnswers.Poll;
    }

    /// <summary>Clicks a point of the pit's floor that reaches the scene (not a button) and picks that very pit.</summary>
    bool ClickPit(ManGameWnd game, Man3DCtrl scene, int index)
    {
        var root = GRoot.Instance;
        var view = game.View;
        if (root == null || view == null) return false;
        var p = scene[index]._Pos;
        ReadOnlySpan<float> offsets = [0f, 1.5f, -1.5f, 3f];
        for (int i = 0; i < offsets.Length; i++)
        {
            var world = new Vector3(p.X, 0f, p.Z + offsets[i]);
            var window = root.GlobalToWindow(root.LocalToGlobal(view.WorldToRoot(world)));
            if (!PicksPit(root, game, scene, window, index)) continue;
            _pointer.Click(window);
            return true;
        }
        return false;
    }

    static bool PicksPit(GRoot root, ManGameWnd game, Man3DCtrl scene, Vector2 window, int index)
    {
        var hit = root.HitTestWindow(window);
        if (hit == null || hit.Name != "bg" || !PointerDriver.IsSelfOrAncestor(game.Root!, hit)) return false;
        if (!game.View!.TryRay(root.WindowToGlobal(window), out var ray) || !Physics.Raycast(ray, out var rh)) return false;
        return ReferenceEquals(scene.MinPosCylinder(rh.Point), scene[index]);
    }
}
