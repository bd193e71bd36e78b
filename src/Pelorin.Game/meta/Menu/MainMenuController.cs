using Pelorin.Engine;
using Pelorin.Sdk;

namespace Pelorin;

/// <summary>
/// Decides between the main menu and going straight into the puzzle (only the very first <see cref="MessageId.OpenMain"/>
/// of an installation skips the menu), hosts the menu window and opens the exit window. An ad's "Play now" lands
/// here too: it opens the feature the ad showed.
/// </summary>
public sealed class MainMenuController : HandlerRegistry
{
    public const string FirstLoginKey = "FirstLogin";

    MainWnd? _mainWnd;
    WindowBase? _exitWnd;
    SpinWnd? _wheel;

    /// <summary>Makes the exit window in place of the standard <see cref="ExitWindow"/> (tests).</summary>
    public Func<WindowBase>? ExitWindowFactory { get; set; }

    public MainWnd? Main => _mainWnd;

    /// <summary>The exit window once it was asked for.</summary>
    public WindowBase? ExitWindow => _exitWnd;

    public override void InitMgr()
    {
        Bind(MessageId.OpenMain, OnOpenMain);
        Bind(MessageId.TaskRed, static _ => MsgRstInt.One());
        Bind(MessageId.OpenExitWnd, OnOpenExitWnd);
        Bind(MessageId.RefashMainMoreGame, OnRefashMainMoreGame);
        if (DesktopSdk.Overlay is { } overlay) overlay.HouseAdChosen += OpenAdvertised;
    }

    /// <summary>
    /// The feature a house ad showed: the lucky wheel, the tasks that fill the chest, or a level to see the skins
    /// on (in a level already, the player simply goes on playing).
    /// </summary>
    void OpenAdvertised(HouseAd art)
    {
        switch (art)
        {
            case HouseAd.LuckyWheel:
                _wheel ??= new SpinWnd();
                if (!_wheel.IsOpen()) _wheel.Open();
                break;
            case HouseAd.Chest:
                MsgBus.SendNil(MessageId.OpenTaskWnd);
                break;
            default:
                if (_mainWnd != null && _mainWnd.IsOpen() && WindowManager.Instance?.Windows is { Count: > 0 } w && w[^1] == _mainWnd)
                    StartPuzzle();
                break;
        }
    }

    /// <summary>True the first time it is asked in an installation; marks the installation as launched.</summary>
    public static bool FirstLogin()
    {
        int stored = PreferenceStore.GetInt(FirstLoginKey, 0);
        PreferenceStore.SetInt(FirstLoginKey, 1);
        return stored == 0;
    }

    /// <summary>The level leaderboard's id from the product settings.</summary>
    public static string LevelLeaderboardId() => GameParams._LeaderboardId;

    /// <summary>Starts the live rank for the level leaderboard and opens the puzzle.</summary>
    public static void StartPuzzle()
    {
        MsgBus.SendString(MessageId.BeginRealTimePhb, LevelLeaderboardId());
        MsgBus.SendNil(MessageId.OpenPelorin);
    }

    IMessageResult? OnOpenMain(IMessage message)
    {
        if (FirstLogin())
        {
            StartPuzzle();
            return MsgRstInt.One();
        }
        _mainWnd ??= new MainWnd();
        _mainWnd.Open();
        return MsgRstInt.One();
    }

    IMessageResult? OnOpenExitWnd(IMessage message)
    {
        _exitWnd ??= ExitWindowFactory?.Invoke() ?? new ExitWindow();
        _exitWnd?.Open();
        return MsgRstInt.One();
    }

    IMessageResult? OnRefashMainMoreGame(IMessage message)
    {
        if (_mainWnd != null && _mainWnd.IsOpen()) _mainWnd.RefreshMoreGameButton(true);
        return null;
    }
}
