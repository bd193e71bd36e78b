using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// Decides between the main menu and going straight into the puzzle (only the very first <see cref="MessageId.OpenMain"/>
/// of an installation skips the menu), hosts the menu window and opens the exit window.
/// </summary>
public sealed class MainMenuController : HandlerRegistry
{
    public const string FirstLoginKey = "FirstLogin";

    MainWnd? _mainWnd;
    WindowBase? _exitWnd;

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
