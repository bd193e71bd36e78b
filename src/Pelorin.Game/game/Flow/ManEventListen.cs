using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// The puzzle's controller: answers the puzzle's messages, starts levels, runs undo and add-a-pit, detects the win
/// and runs the win sequence, and relays the tutorial's steps to the game window. Owns the game window, the level
/// state with its undo history and the tutorial.
/// </summary>
public sealed partial class ManEventListen : GameCoreBase
{
    public const string StartSound = "通用-开始";
    public const string UndoSound = "water-撤回";
    public const string WinSound = "water-胜利";
    public const string WindowSound = "water-胜利2";
    public const string SelectSound = "water-点击瓶子";

    public ManDataCtrl? _Ctrl;
    public ManGameWnd? _ManGameWnd;
    public ManGuide? _ManGuide;

    /// <summary>The solver's help in play (hints, dead-end check); created with the first level.</summary>
    public HintController? Hints;

    /// <summary>Moves made since the level (re)started, undone ones included; the level-complete window sets them against par.</summary>
    public int MovesThisLevel;

    /// <summary>The fewest moves that win the level being played (0 when unknown).</summary>
    public int LevelPar => DailyRow?.Par ?? MadeRow?.Par ?? GameParams.GetCurLvCfg()?.Par ?? 0;

    /// <summary>True while a level is playable; touches are ignored otherwise.</summary>
    public bool isLoadDone;

    /// <summary>True from the start of the win sequence until the next level start.</summary>
    public bool isOpenOverWnd;

    bool _sceneLoading;
    readonly Action<SceneLoadOperation> _onSceneLoaded;
    readonly List<IWindow> _openAtStart = new();
    readonly List<WindowBase> _raise = new();

    public ManEventListen()
    {
        Session.Flow = this;
        _onSceneLoaded = _ => { _sceneLoading = false; OnLevelLoaded(); };
        _onAddedRebuild = GameStart;
        _onWinDelay = RunWinSequence;
        _onVictoryDance = OnVictoryDance;
        _onOpenOverWindow = OpenOverWindow;
        _onInterstitialDone = static _ => { };
        _onBackVideo = OnBackVideo;
        _onAddVideo = OnAddVideo;
        _nextLv = NextLv;
    }

    /// <summary>The controller of this session, once the game modules exist.</summary>
    public static ManEventListen? Instance => GameSession.Current.Flow;

    public override void InitMgr()
    {
        GameParams.Init();
        Bind(MessageId.ManTouch, OnManTouch);
        Bind(MessageId.OpenPelorin, OnOpenPelorin);
        Bind(MessageId.CheckMainGameOver, OnCheckMainGameOver);
        Bind(MessageId.RefashFasion, m => { _ManGameWnd?.RefashFasion(); return null; });
        Bind(MessageId.RefashPitModel, m => { _ManGameWnd?.RefashPitModel(); return null; });
        Bind(MessageId.RefashManModel, m => { _ManGameWnd?.RefashManModel(); return null; });
        Bind(MessageId.ManGuideNext, m => { _ManGuide?.Update(); return null; });
        for (int i = 0; i < GuideMessages.Length; i++) Bind(GuideMessages[i], OnGuideMessage);
        Bind(MessageId.CloseMan, m => { LeaveLevelPlay(); EndDaily(); EndMade(); MsgBus.SendNil(MessageId.OpenMain); return null; });
        Bind(MessageId.OpenReward3x3Wnd, OnOpenReward3x3Wnd);
        base.InitMgr();
    }

    static readonly MessageId[] GuideMessages =
    [
        MessageId.OnManGuide1, MessageId.OnManGuide2, MessageId.OnManGuide3, MessageId.OnManGuide4,
        MessageId.OnManGuide5, MessageId.OnManGuide6, MessageId.OnManGuide7, MessageId.OnManGuide8,
        MessageId.OnManGuideStop,
    ];


    /// <summary>The tutorial step currently shown (0 before it ran, 9 after it ended).</summary>
    public int GuideStep => _ManGuide?._Step ?? 0;

    IMessageResult? OnManTouch(IMessage message)
    {
        if (message is not MsgVec3 touch) return null;
        bool rootTakesTouches = Session.RootOrCurrent?.Touchable ?? true;
        if (rootTakesTouches && isLoadDone) _ManGameWnd?.OnTouch(touch._Vec3);
        return null;
    }

    IMessageResult? OnOpenPelorin(IMessage message)
    {
        LevelStart();
        return null;
    }

    /// <summary>Builds the current level afresh: loads the puzzle scene when another is active, then opens the game window.</summary>
    public void LevelStart()
    {
        isLoadDone = false;
        NoteWindowsOpenAtStart();
        MsgBus.PlayClipSound(StartSound);
        isOpenOverWnd = false;
        var host = Session.HostOrCurrent;
        if (host == null || host.Scenes.ActiveSceneIndex == PuzzleScene.BuildIndex)
        {
            OnLevelLoaded();
            return;
        }
        if (_sceneLoading) return;
        _sceneLoading = true;
        host.Scenes.LoadSceneAsync(PuzzleScene.BuildIndex).Completed += _onSceneLoaded;
    }

    void OnLevelLoaded()
    {
        // A level built again before its win is a restart: the play before it was left unwon.
        LeaveLevelPlay();
        isLoadDone = true;
        _Ctrl ??= new ManDataCtrl();
        _Ctrl.Reset();
        TakePendingMade();
        if (DailyRow != null) _Ctrl._Group.InitLevel(DailyRow);
        else if (MadeRow != null) { _Ctrl._Group.InitLevel(MadeRow); NoteMadeStart(); }
        else _Ctrl._Group.InitLevel();
        MovesThisLevel = 0;
        Hints ??= new HintController(this, HelpSettings.From(ProductSettings.Current));
        Hints.OnLevelStart(DailyRow != null ? -DailyDay.DayNumber : MadeRow != null ? MadeLevelKey(MadeRow) : GameParams._CurLv);
        if (DailyRow != null) OnDailyLevelBuilt();
        _ManGameWnd ??= new ManGameWnd(this) { Session = Session };
        _ManGameWnd.Open();
        RaiseWindowsOpenedWhileLoading();
        OpenLevelPlay();
        GameStart();
    }

    /// <summary>The windows open when the level start was asked for (see <see cref="RaiseWindowsOpenedWhileLoading"/>).</summary>
    void NoteWindowsOpenAtStart()
    {
        _openAtStart.Clear();
        if (WindowManager.Instance is { } manager) _openAtStart.AddRange(manager.Windows);
    }

    /// <summary>
    /// Opening the game window brings it to the front; a window that opened while the level loaded (a gift that
    /// pops up a second after the menu asked for it) was opened after the player asked to play, so it goes back
    /// above the game window instead of staying hidden under it for the rest of the run.
    /// </summary>
    void RaiseWindowsOpenedWhileLoading()
    {
        if (WindowManager.Instance is not { } manager) return;
        _raise.Clear();
        foreach (var window in manager.Windows)
            if (!ReferenceEquals(window, _ManGameWnd) && !_openAtStart.Contains(window) && window is WindowBase { } open && open.IsOpen())
                _raise.Add(open);
        foreach (var window in _raise) window.BringToFront();
        _raise.Clear();
        _openAtStart.Clear();
    }

    /// <summary>Rebuilds the scene from the current state, lets the tutorial show its next step, refreshes the hints.</summary>
    public void GameStart()
    {
        var wnd = _ManGameWnd;
        if (wnd == null || _Ctrl == null) return;
        wnd.GameStart();
        wnd.Sync2UI(_Ctrl._Group);
        _ManGuide ??= new ManGuide();
        _ManGuide.Update();
        RefreshHints();
        Hints?.OnStateChanged(_Ctrl._Group);
    }

    /// <summary>The add and restart hints from the current state.</summary>
    public void RefreshHints()
    {
        if (_Ctrl == null) return;
        _ManGameWnd?.SetAddTip(_Ctrl.NeedTipAdd(), _Ctrl.NeedRestart());
    }

    IMessageResult? OnGuideMessage(IMessage message)
    {
        _ManGameWnd?.OnGuide(message.GetId());
        return null;
    }

    /// <summary>Whether the level's extra pit is already there.</summary>
    public bool AddBottleed() => _Ctrl?.AddBottleed() ?? false;

    /// <summary>A move happened in the scene: snapshot the old state and copy the new one.</summary>
    public void Sync2Data(IReadOnlyList<PitUI> pits)
    {
        if (_Ctrl == null) return;
        _Ctrl.SetData(pits);
        MovesThisLevel++;
        Hints?.OnStateChanged(_Ctrl._Group);
    }

    /// <summary>The next level after the level-complete window closed: the base bookkeeping, then a level start.</summary>
    public override void Restart(IMessage? message)
    {
        base.Restart(message);
        LevelStart();
    }

    /// <summary>The level-complete window's close callback.</summary>
    public void NextLv() => Restart(null);
}
