using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// The daily puzzle in the flow: the menu asks for it, the level is made off the main thread and started on it, and
/// its win keeps the day's best instead of advancing the player's level: no level-complete window and no rewards, but
/// the daily's own finish window (moves against par, stars, time, today's rank), and from it back to the main menu.
/// Undo, restart, hints and the dead-end check work as in any level.
/// </summary>
public sealed partial class ManEventListen
{
    /// <summary>Seconds the won puzzle shows its victory before the finish window opens over it.</summary>
    public const float DailyEndDelay = 1.2f;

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

    /// <summary>The menu's board button and line: the window of today's board for the player's band, or of
    /// <paramref name="pickBoard"/> when the line speaks of today's community pick.</summary>
    public void OpenDailyBoard(string? pickBoard = null)
    {
        _dailyBoardWnd ??= new DailyBoardWnd(static () => GamesServicesHost.Instance?.Client);
        var day = DailyPuzzle.DayOf(DailyClock());
        if (pickBoard is { Length: > 0 }) _dailyBoardWnd.ShowPick(day, pickBoard);
        else _dailyBoardWnd.Show(day, DailyPuzzle.BandOf(GameParams._CurLv));
    }

    double _dailyStartTime;
    Action? _onDailyFinishClosed, _openDailyFinish;
    DailyFinishWnd? _dailyFinishWnd;

    /// <summary>The finish window of the last daily win (made on the first win).</summary>
    public DailyFinishWnd? DailyFinishWindow => _dailyFinishWnd;

    /// <summary>The main menu's daily button: makes today's level for the player's band in the background, then plays it.</summary>
    public void OpenDaily()
    {
        var host = Session.HostOrCurrent;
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
        WindowManager.Instance?.CloseMenuOnTop();
        LevelStart();
    }

    /// <summary>The daily ends (its win, or the player went back to the menu): the next level start is the player's own.</summary>
    public void EndDaily() => DailyRow = null;

    void OnDailyLevelBuilt() => _dailyStartTime = Session.HostOrCurrent?.Clock.Time ?? 0;

    /// <summary>A won daily: the best of the day is kept and reported, then the finish window shows the result.</summary>
    void DailyWon()
    {
        if (isOpenOverWnd) return;
        isOpenOverWnd = true;
        isLoadDone = false;
        double elapsed = Math.Max(0, (Session.HostOrCurrent?.Clock.Time ?? 0) - _dailyStartTime);
        int seconds = (int)elapsed;
        LastDailyResult = (MovesThisLevel, seconds);
        DailyPuzzle.Record(DailyDay, DailyBand, MovesThisLevel, seconds);
        Board.Report(DailyDay, DailyBand, MovesThisLevel, elapsed);
        MsgBus.PlayClipSound(WinSound);
        _ManGameWnd?.SetVictory();
        _onDailyFinishClosed ??= () =>
        {
            EndDaily();
            MsgBus.SendNil(MessageId.OpenMain);
        };
        _openDailyFinish ??= () =>
        {
            var (moves, secs) = LastDailyResult ?? (0, 0);
            _dailyFinishWnd ??= new DailyFinishWnd(Board, _onDailyFinishClosed);
            _dailyFinishWnd.Show(moves, LevelPar, secs, Hints?.Settings.Stars ?? HelpSettings.Default.Stars);
        };
        GTween.DelayedCall(DailyEndDelay).OnComplete(_openDailyFinish);
    }
}
