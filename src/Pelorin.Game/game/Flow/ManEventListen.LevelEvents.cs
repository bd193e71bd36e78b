using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// The level events the analytics count: a start when a level is built, a win when it is decided, and a failure when
/// a level is left unwon (back to the menu, a restart, the game closed). Each carries what the play took: moves,
/// whole seconds, hints shown, undos and added pits. A play is open from its start to its win or failure, so a level
/// is reported left at most once.
/// </summary>
public sealed partial class ManEventListen
{
    /// <summary>Where a level came from, as its events say: the player's own sequence, the daily puzzle or a made
    /// (community) level.</summary>
    public const int SourceLevel = 0, SourceDaily = 1, SourceCommunity = 2;

    bool _playOpen;
    int _playLevel, _playSource, _playHintsAtStart, _playUndos, _playAddedPits;
    double _playStart;

    /// <summary>True from a level's start event to its win or failure event.</summary>
    public bool LevelPlayOpen => _playOpen;

    void OpenLevelPlay()
    {
        _playOpen = true;
        _playLevel = GameParams._CurLv;
        _playSource = DailyRow != null ? SourceDaily : MadeRow != null ? SourceCommunity : SourceLevel;
        _playHintsAtStart = Hints?.HintsShown ?? 0;
        _playUndos = _playAddedPits = 0;
        _playStart = Session.HostOrCurrent?.Clock.Time ?? 0;
        ReportLevelPlay(MessageId.UmengLvEnter);
    }

    void WinLevelPlay()
    {
        if (!_playOpen) return;
        ReportLevelPlay(MessageId.UmengLvSuccess);
        _playOpen = false;
    }

    /// <summary>The level in play is left without a win (home, restart, quit); nothing when no play is open.</summary>
    public void LeaveLevelPlay()
    {
        if (!_playOpen) return;
        ReportLevelPlay(MessageId.UmengLvFail);
        _playOpen = false;
    }

    void ReportLevelPlay(MessageId id)
    {
        double elapsed = Math.Max(0, (Session.HostOrCurrent?.Clock.Time ?? 0) - _playStart);
        int hints = Math.Max(0, (Hints?.HintsShown ?? 0) - _playHintsAtStart);
        MsgBus.LevelEvent(id, _playLevel, _playSource, MovesThisLevel, (int)elapsed, hints, _playUndos, _playAddedPits);
    }
}
