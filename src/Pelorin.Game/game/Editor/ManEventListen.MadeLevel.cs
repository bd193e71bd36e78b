using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// A made level in the flow: one read from a share code, a community level or the editor's play-test. It is played
/// like the daily puzzle, outside the player's progress: its win advances no level and pays no rewards, and the
/// finish window shows the moves against the level's par with stars; closing it runs the caller's way back (the
/// main menu unless told otherwise).
/// </summary>
public sealed partial class ManEventListen
{
    /// <summary>The made level being played, or null.</summary>
    public Levels? MadeRow { get; private set; }

    /// <summary>The last made-level win of this run: moves against par.</summary>
    public (int Moves, int Par)? LastMadeResult { get; private set; }

    /// <summary>
    /// A level the first level start of the run plays instead of the player's own (the desktop's --play-code);
    /// taken by that start.
    /// </summary>
    public static Levels? PendingMadeRow { get; set; }

    Action<int>? _onMadeWon;
    Action? _openMadeFinish, _onMadeFinishClosed;
    DailyFinishWnd? _madeFinishWnd;

    /// <summary>The finish window of the last made-level win (made on the first win).</summary>
    public DailyFinishWnd? MadeFinishWindow => _madeFinishWnd;

    /// <summary>
    /// Plays <paramref name="row"/> now (its par in <see cref="Levels.Par"/>). <paramref name="onWon"/> hears the
    /// moves of a win before the finish window opens; <paramref name="onBack"/> runs when it closes. The caller closes
    /// its own window (the menu, the community list) first. <paramref name="openFinish"/>, when given, opens the
    /// caller's own finish window instead (moves, par, whether stars are shown, and what to run once it has closed).
    /// </summary>
    public void PlayMade(Levels row, Action<int>? onWon = null, Action? onBack = null, Action<int, int, bool, Action>? openFinish = null)
    {
        EndDaily();
        MadeRow = row;
        _onMadeWon = onWon;
        _madeBack = onBack;
        _madeFinish = openFinish;
        LevelStart();
    }

    Action? _madeBack;
    Action<int, int, bool, Action>? _madeFinish;

    /// <summary>The made level ends (its finish closed, or the player went back): the next start is the player's own.</summary>
    public void EndMade()
    {
        MadeRow = null;
        _onMadeWon = null;
        _madeBack = null;
        _madeFinish = null;
    }

    /// <summary>At a level start: a pending made level of the run is taken here.</summary>
    void TakePendingMade()
    {
        if (PendingMadeRow == null || DailyRow != null) return;
        MadeRow = PendingMadeRow;
        PendingMadeRow = null;
    }

    double _madeStartTime;

    /// <summary>Seconds of the last made-level win, from its start.</summary>
    public double MadeSeconds { get; private set; }

    void NoteMadeStart()
    {
        _madeStartTime = Session.HostOrCurrent?.Clock.Time ?? 0;
        if (MadeRow is { } row) Log.Info($"made level: {row.Count} pits, par {row.Par}, {row.Desc}");
    }

    /// <summary>The hint controller keeps its free hints per level: a made level counts as one level of its own.</summary>
    static int MadeLevelKey(Levels row) => int.MinValue / 2 + (StringComparer.Ordinal.GetHashCode(row.Desc) & 0xFFFFFF);

    void MadeWon()
    {
        if (isOpenOverWnd) return;
        isOpenOverWnd = true;
        isLoadDone = false;
        WinSequences++;
        int par = MadeRow?.Par ?? 0;
        MadeSeconds = Math.Max(0, (Session.HostOrCurrent?.Clock.Time ?? 0) - _madeStartTime);
        LastMadeResult = (MovesThisLevel, par);
        _onMadeWon?.Invoke(MovesThisLevel);
        MsgBus.PlayClipSound(WinSound);
        _ManGameWnd?.SetVictory();
        _onMadeFinishClosed ??= () =>
        {
            var back = _madeBack;
            EndMade();
            if (back != null) back();
            else MsgBus.SendNil(MessageId.OpenMain);
        };
        _openMadeFinish ??= () =>
        {
            var (moves, levelPar) = LastMadeResult ?? (0, 0);
            bool stars = Hints?.Settings.Stars ?? HelpSettings.Default.Stars;
            if (_madeFinish != null) { _madeFinish(moves, levelPar, stars, _onMadeFinishClosed); return; }
            _madeFinishWnd ??= new DailyFinishWnd(new DailyBoard(static () => null), _onMadeFinishClosed) { Title = MadeLevelTexts.DoneText };
            _madeFinishWnd.Show(moves, levelPar, 0, stars);
        };
        GTween.DelayedCall(DailyEndDelay).OnComplete(_openMadeFinish);
    }
}

/// <summary>The texts of made levels (keys of the locale files).</summary>
public static class MadeLevelTexts
{
    public const string DoneText = "关卡完成！";
    public const string TitleText = "自制关卡";
}
