using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// The daily puzzle in the flow: the menu asks for it, the level is made off the main thread and started on it, and
/// its win keeps the day's best instead of advancing the player's level: no level-complete window, no rewards, back
/// to the main menu. Undo, restart, hints and the dead-end check work as in any level.
/// </summary>
public sealed partial class ManEventListen
{
    /// <summary>Seconds the daily win's tips stay before the main menu opens.</summary>
    public const float DailyEndDelay = 2.5f;

    /// <summary>The daily level being played, or null.</summary>
    public Levels? DailyRow { get; private set; }

    /// <summary>The day and band of <see cref="DailyRow"/>.</summary>
    public DateOnly DailyDay { get; private set; }
    public int DailyBand { get; private set; }

    /// <summary>True from the menu's request until the level is made.</summary>
    public bool DailyMaking { get; private set; }

    /// <summary>The last daily win of this run: moves and whole seconds.</summary>
    public (int Moves, int Seconds)? LastDailyResult { get; private set; }

    /// <summary>The clock the day is read from (the device's; a test sets another).</summary>
    public Func<DateTimeOffset> DailyClock { get; set; } = static () => DateTimeOffset.Now;

    /// <summary>Today's board on the companion server, and the line the menu shows for it.</summary>
    public DailyBoard Board { get; } = new(static () => GamesServicesHost.Instance?.Client);

    /// <summary>The menu's daily line: today's board for the player's band.</summary>
    public void ShowDailyBoard() => Board.Show(DailyPuzzle.DayOf(DailyClock()), DailyPuzzle.BandOf(GameParams._CurLv));

    DailyBoardWnd? _dailyBoardWnd;

    /// <summary>The window of today's board (made on its first opening).</summary>
    public DailyBoardWnd? DailyBoardWindow => _dailyBoardWnd;

    /// <summary>The menu's board button and line: the window of today's board for the player's band.</summary>
    public void OpenDailyBoard()
    {
        _dailyBoardWnd ??= new DailyBoardWnd(static () => GamesServicesHost.Instance?.Client);
        _dailyBoardWnd.Show(DailyPuzzle.DayOf(DailyClock()), DailyPuzzle.BandOf(GameParams._CurLv));
    }

    double _dailyStartTime;
    Action? _onDailyEnd;

    /// <summary>The main menu's daily button: makes today's level for the player's band in the background, then plays it.</summary>
    public void OpenDaily()
    {
        var host = EngineHost.Current;
        if (DailyMaking || host == null) return;
        var settings = Hints?.Settings ?? HelpSettings.From(ProductSettings.Current);
        if (!settings.Daily) return;
        var day = DailyPuzzle.DayOf(DailyClock());
        int band = DailyPuzzle.BandOf(GameParams._CurLv);
        DailyMaking = true;
        var queue = host.MainThread;
        System.Threading.Tasks.Task.Run(() =>
        {
            Levels? row = null;
            try { row = DailyPuzzle.Make(day, band, settings.DailySeed); }
            catch (Exception ex) { Log.Error("daily puzzle: " + ex.Message); }
            queue.Post(() => OnDailyMade(row, day, band));
        });
    }

    void OnDailyMade(Levels? row, DateOnly day, int band)
    {
        DailyMaking = false;
        if (row == null) return;
        DailyRow = row;
        DailyDay = day;
        DailyBand = band;
        (WindowManager.Instance?.TopWindow() as MainWnd)?.Close();
        LevelStart();
    }

    /// <summary>The daily ends (its win, or the player went back to the menu): the next level start is the player's own.</summary>
    public void EndDaily() => DailyRow = null;

    void OnDailyLevelBuilt() => _dailyStartTime = EngineHost.Current?.Clock.Time ?? 0;

    /// <summary>A won daily: the best of the day is kept and shown, then the main menu opens.</summary>
    void DailyWon()
    {
        if (isOpenOverWnd) return;
        isOpenOverWnd = true;
        isLoadDone = false;
        double elapsed = Math.Max(0, (EngineHost.Current?.Clock.Time ?? 0) - _dailyStartTime);
        int seconds = (int)elapsed;
        LastDailyResult = (MovesThisLevel, seconds);
        var best = DailyPuzzle.Record(DailyDay, DailyBand, MovesThisLevel, seconds);
        Board.Report(DailyDay, DailyBand, MovesThisLevel, elapsed);
        MsgBus.PlayClipSound(WinSound);
        _ManGameWnd?.SetVictory();
        _ManGameWnd?.SetTips(DailyPuzzle.DoneText, true);
        _ManGameWnd?.SetTips2(DailyPuzzle.BestText, true, best.Moves, DailyBoard.Clock(best.Seconds));
        _onDailyEnd ??= () =>
        {
            EndDaily();
            _ManGameWnd?._Tipslabel?.SetTip(null);
            _ManGameWnd?._Tipslabel2?.SetTip(null);
            MsgBus.SendNil(MessageId.OpenMain);
        };
        GTween.DelayedCall(DailyEndDelay).OnComplete(_onDailyEnd);
    }
}
