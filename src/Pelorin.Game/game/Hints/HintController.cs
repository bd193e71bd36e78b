using System.Globalization;
using System.Numerics;
using Pelorin.UI;
using RZCommon;

namespace Pelorin;

/// <summary>
/// The solver's help while a level is played. After every change of the puzzle state a background check asks
/// whether the state can still be won (counting the extra pit while it can still be added); when it cannot, a kept
/// tip says so and the undo and restart buttons flash. The hint button (and the key H) asks the background solver
/// for the next move of a shortest solution and shows it: the tutorial's finger on the source pit, then on the
/// target once the source is selected, and a pulsing ring under both. Three hints per level are free, then each
/// costs coins, or a video when the coins do not cover one. A hint is paid only when it shows a move; a state the
/// capped search cannot settle says so instead.
/// </summary>
public sealed class HintController
{
    public const string DeadEndText = "没有出路了：撤回或重玩";
    public const string UnknownText = "情况太复杂，算不出下一步";
    public const string NotShortestText = "这一步能赢，但不一定最短";
    public const string HintMarkName = "HintMark";

    readonly ManEventListen _flow;
    readonly SolverWorker _worker;
    readonly int[] _slots = new int[Solver.PitSolver.MaxPits * Bottle.Capacity];
    readonly Action<bool> _onHintVideo;
    readonly GComponent?[] _marks = new GComponent?[2];
    int _version;
    int _level = -1;
    bool _hintWanted;
    bool _fingerOnTarget;
    bool _deadEndShown;
    int _shownBadge = int.MinValue;

    public HintController(ManEventListen flow, HelpSettings settings)
    {
        _flow = flow;
        Settings = settings;
        _worker = new SolverWorker(settings.HintCaps, settings.DeadEndCaps);
        _onHintVideo = OnHintVideo;
    }

    public HelpSettings Settings { get; }

    /// <summary>Free hints left in this level.</summary>
    public int FreeLeft { get; private set; }

    /// <summary>Hints granted by watched videos and not yet used.</summary>
    public int Credits { get; private set; }

    /// <summary>Hints the player can have now: free ones, video credits, and what the coins pay for.</summary>
    public int Available => FreeLeft + Credits + MsgBus.GetCoin() / Settings.HintCoins;

    /// <summary>The move on show (pit indices), or null.</summary>
    public (int From, int To)? Shown { get; private set; }

    /// <summary>True while the hint on show points at the add button.</summary>
    public bool ShowsAddPit { get; private set; }

    /// <summary>True while the dead-end tip is on show.</summary>
    public bool DeadEndShown => _deadEndShown;

    /// <summary>True from a hint request until its answer arrives.</summary>
    public bool HintPending => _hintWanted;

    /// <summary>The last answers taken, for the benchmarks and the autoplay's report.</summary>
    public SolveAnswer? LastHint { get; private set; }
    public SolveAnswer? LastDeadEnd { get; private set; }

    /// <summary>Hints shown (moves and add-a-pit) in this run.</summary>
    public int HintsShown { get; private set; }

    /// <summary>The worker, for probes that wait for it.</summary>
    public SolverWorker Worker => _worker;

    ManGameWnd? Window => _flow._ManGameWnd;

    /// <summary>A level (re)starts: a new level number brings the free hints back; a restart of the same level does not.</summary>
    public void OnLevelStart(int level)
    {
        if (level != _level)
        {
            _level = level;
            FreeLeft = Settings.FreeHints;
        }
        _worker.Forget();
        _hintWanted = false;
    }

    /// <summary>The puzzle state changed (a move, an undo, an added pit, a level start): old help goes, a new check starts.</summary>
    public void OnStateChanged(BottleGroup group)
    {
        _version++;
        _hintWanted = false;
        ClearHint();
        ClearDeadEnd();
        if (!Settings.DeadEnd || group.IsSorted()) return;
        Post(SolveJob.DeadEnd, group);
    }

    /// <summary>The hint button or the key H.</summary>
    public void RequestHint()
    {
        var wnd = Window;
        var group = _flow._Ctrl?._Group;
        if (!Settings.Hints || wnd == null || group == null || !_flow.isLoadDone || _flow.isOpenOverWnd) return;
        if (_flow._ManGuide is { _OnGuide: true } || group.IsSorted()) return;
        if (Shown is { } move)
        {
            ShowMove(move.From, move.To); // the same hint again, free
            return;
        }
        if (_hintWanted) return;
        if (Available <= 0)
        {
            MsgBus.ShowVideo(_onHintVideo);
            return;
        }
        _hintWanted = true;
        Post(SolveJob.Hint, group);
    }

    void OnHintVideo(bool watched)
    {
        if (!watched) return;
        Credits++;
        RequestHint();
    }

    void Post(SolveJob job, BottleGroup group)
    {
        int n = Math.Min(group.Count, Solver.PitSolver.MaxPits);
        for (int p = 0; p < n; p++)
            for (int s = 0; s < Bottle.Capacity; s++) _slots[p * Bottle.Capacity + s] = group[p][s];
        _worker.Post(job, _slots, n, !group.IsBottleAdded(), _version);
    }

    /// <summary>Per frame on the main thread: take answers, keep the finger on the right pit, refresh the button.</summary>
    public void OnUpdate()
    {
        if (_worker.TryTake(SolveJob.DeadEnd, out var deadEnd) && deadEnd.Ticket == _version)
        {
            LastDeadEnd = deadEnd;
            if (deadEnd.Verdict == SolveVerdict.DeadEnd) ShowDeadEnd();
        }
        if (_worker.TryTake(SolveJob.Hint, out var hint) && hint.Ticket == _version && _hintWanted)
        {
            _hintWanted = false;
            LastHint = hint;
            OnHintAnswer(hint);
        }
        FollowSelection();
        RefreshButton();
    }

    void OnHintAnswer(SolveAnswer answer)
    {
        var wnd = Window;
        if (wnd == null) return;
        switch (answer.Verdict)
        {
            case SolveVerdict.Move:
                Pay();
                ShowMove(answer.From, answer.To);
                if (!answer.Shortest) wnd.SetTips(NotShortestText);
                break;
            case SolveVerdict.AddPit:
                Pay();
                ShowAddPit();
                break;
            case SolveVerdict.DeadEnd:
                ShowDeadEnd();
                break;
            default:
                wnd.SetTips(UnknownText);
                break;
        }
    }

    void Pay()
    {
        if (Credits > 0) Credits--;
        else if (FreeLeft > 0) FreeLeft--;
        else MsgBus.UseCoin(Settings.HintCoins);
        HintsShown++;
        MsgBus.SendTaskType(MessageId.CompleteTask, TaskType.UseTips, 1, true);
        MsgBus.UmengLog("USE", "提示");
    }

    void ShowMove(int from, int to)
    {
        var wnd = Window;
        var scene = wnd?._Man3DCtrl;
        if (wnd == null || scene == null || from < 0 || to < 0 || from >= scene.Count || to >= scene.Count) return;
        Shown = (from, to);
        ShowsAddPit = false;
        _fingerOnTarget = ReferenceEquals(wnd._SelectPitUI, scene[from]);
        PointAt(wnd, _fingerOnTarget ? scene[to] : scene[from]);
        PlaceMark(0, scene[from]);
        PlaceMark(1, scene[to]);
    }

    void ShowAddPit()
    {
        var wnd = Window;
        var add = wnd?._OtherPanel?._AddBtn;
        if (wnd == null || add == null) return;
        ShowsAddPit = true;
        var at = add.LocalToRoot(new Vector2(add.Width * 0.5f, add.Height * 0.5f));
        GuideFinger.Hide();
        GuideFinger.OnTouch(at.X, at.Y, null, ManGameWnd.FingerTaps, 1);
        wnd.SetTips(OtherPanel.AddHintText);
    }

    /// <summary>Once the hinted source is selected the finger moves on to the target, and back if it is let go.</summary>
    void FollowSelection()
    {
        if (Shown is not { } move) return;
        var wnd = Window;
        var scene = wnd?._Man3DCtrl;
        if (wnd == null || scene == null || move.From >= scene.Count || move.To >= scene.Count) return;
        bool onSource = ReferenceEquals(wnd._SelectPitUI, scene[move.From]);
        if (onSource == _fingerOnTarget) return;
        _fingerOnTarget = onSource;
        PointAt(wnd, onSource ? scene[move.To] : scene[move.From]);
    }

    /// <summary>The pits stand elsewhere now (the window turned): a hint on show points at their new places.</summary>
    public void FollowLayout()
    {
        if (ShowsAddPit) { ShowAddPit(); return; }
        if (Shown is not { } move) return;
        var wnd = Window;
        var scene = wnd?._Man3DCtrl;
        if (wnd == null || scene == null || move.From >= scene.Count || move.To >= scene.Count) return;
        PointAt(wnd, _fingerOnTarget ? scene[move.To] : scene[move.From]);
        PlaceMark(0, scene[move.From]);
        PlaceMark(1, scene[move.To]);
    }

    /// <summary>The middle of a pit on screen, in UI root units: where taps pick it, in any row.</summary>
    static Vector2 RootPointOf(ManGameWnd wnd, PitUI pit)
    {
        var p = pit._Pos;
        return wnd.View?.WorldToRoot(new Vector3(p.X, p.Y, p.Z - SceneLayout.PickDepthOffset)) ?? Vector2.Zero;
    }

    static void PointAt(ManGameWnd wnd, PitUI pit)
    {
        var at = RootPointOf(wnd, pit);
        GuideFinger.Hide();
        GuideFinger.OnTouch(at.X, at.Y, null, ManGameWnd.FingerTaps, 1);
    }

    void PlaceMark(int i, PitUI pit)
    {
        var wnd = Window;
        var root = wnd?.Root;
        if (wnd == null || root == null) return;
        var mark = _marks[i];
        if (mark == null || mark.IsDisposed || mark.Parent != root)
        {
            mark = UIPackage.CreateObject(wnd._PkgName, HintMarkName) as GComponent;
            if (mark == null) return;
            mark.Touchable = false;
            root.AddChild(mark);
            _marks[i] = mark;
        }
        var at = root.RootToLocal(RootPointOf(wnd, pit));
        mark.SetXY(at.X, at.Y);
        mark.Visible = true;
    }

    void ClearHint()
    {
        if (Shown != null || ShowsAddPit) GuideFinger.Hide();
        Shown = null;
        ShowsAddPit = false;
        for (int i = 0; i < _marks.Length; i++)
            if (_marks[i] is { IsDisposed: false } m) m.Visible = false;
    }

    void ShowDeadEnd()
    {
        var panel = Window?._OtherPanel;
        if (panel == null) return;
        _deadEndShown = true;
        Window!._Tipslabel?.SetTip(DeadEndText, true);
        ButtonFlash.ApplyFlash(panel._BackBtn?.GetChild("bg"), 135, 0.05f, 1.5f, 0);
        ButtonFlash.ApplyFlash(panel._RestartBtn?.GetChild("bg"), 135, 0.05f, 1.5f, 0);
    }

    void ClearDeadEnd()
    {
        if (!_deadEndShown) return;
        _deadEndShown = false;
        var wnd = Window;
        var panel = wnd?._OtherPanel;
        wnd?._Tipslabel?.SetTip(null);
        ButtonFlash.ClearFlash(panel?._BackBtn?.GetChild("bg"));
        ButtonFlash.ClearFlash(panel?._RestartBtn?.GetChild("bg"));
    }

    /// <summary>The hint button's badge: hints available, or the video mark when none is; text set only on a change.</summary>
    public void RefreshButton()
    {
        var button = Window?._OtherPanel?._HintBtn;
        if (button == null) return;
        if (!Settings.Hints)
        {
            button.Visible = false;
            return;
        }
        int n = Available;
        if (n == _shownBadge) return;
        _shownBadge = n;
        var model = button.GetController("_Model");
        if (model != null) model.SelectedIndex = n == 0 ? 1 : 0;
        button.SetTitleNumber(n);
    }

    /// <summary>The window reopened (new components): the badge is written again.</summary>
    public void OnWindowOpened()
    {
        _shownBadge = int.MinValue;
        for (int i = 0; i < _marks.Length; i++) _marks[i] = null;
        _deadEndShown = false;
        Shown = null;
        ShowsAddPit = false;
    }
}
