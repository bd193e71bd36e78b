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

    /// <summary>True while a level is playable; touches are ignored otherwise.</summary>
    public bool isLoadDone;

    /// <summary>True from the start of the win sequence until the next level start.</summary>
    public bool isOpenOverWnd;

    bool _sceneLoading;
    readonly Action<SceneLoadOperation> _onSceneLoaded;

    public ManEventListen()
    {
        Instance = this;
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

    /// <summary>The controller of this boot, once the game modules exist.</summary>
    public static ManEventListen? Instance { get; private set; }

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
        Bind(MessageId.CloseMan, m => { MsgBus.SendNil(MessageId.OpenMain); return null; });
        Bind(MessageId.OpenReward3x3Wnd, OnOpenReward3x3Wnd);
        // Until the main menu exists, the start-up's "open the main menu" goes straight into the current level.
        if (!ModuleBuilt("MainMenuController")) Bind(MessageId.OpenMain, OnOpenPelorin);
        base.InitMgr();
    }

    static readonly MessageId[] GuideMessages =
    [
        MessageId.OnManGuide1, MessageId.OnManGuide2, MessageId.OnManGuide3, MessageId.OnManGuide4,
        MessageId.OnManGuide5, MessageId.OnManGuide6, MessageId.OnManGuide7, MessageId.OnManGuide8,
        MessageId.OnManGuideStop,
    ];

    static bool ModuleBuilt(string name)
    {
        var table = ModuleRegistry.GameModuleTable;
        for (int i = 0; i < table.Length; i++)
            if (table[i].Name == name) return table[i].Create != null;
        return false;
    }

    /// <summary>The tutorial step currently shown (0 before it ran, 9 after it ended).</summary>
    public int GuideStep => _ManGuide?._Step ?? 0;

    IMessageResult? OnManTouch(IMessage message)
    {
        if (message is not MsgVec3 touch) return null;
        bool rootTakesTouches = GRoot.Instance?.Touchable ?? true;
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
        MsgBus.PlayClipSound(StartSound);
        isOpenOverWnd = false;
        var host = EngineHost.Current;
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
        isLoadDone = true;
        _Ctrl ??= new ManDataCtrl();
        _Ctrl.Reset();
        _Ctrl._Group.InitLevel();
        _ManGameWnd ??= new ManGameWnd(this);
        _ManGameWnd.Open();
        GameStart();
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
    public void Sync2Data(IReadOnlyList<PitUI> pits) => _Ctrl?.SetData(pits);

    /// <summary>The next level after the level-complete window closed: the base bookkeeping, then a level start.</summary>
    public override void Restart(IMessage? message)
    {
        base.Restart(message);
        LevelStart();
    }

    internal static void ResetStatics() => Instance = null;

    /// <summary>The level-complete window's close callback.</summary>
    public void NextLv() => Restart(null);
}
