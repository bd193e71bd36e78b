using Pelorin.UI;
using RZCommon;

namespace Pelorin;

public sealed partial class ManEventListen
{
    /// <summary>Seconds from a winning check to the win sequence (touches are refused meanwhile).</summary>
    public const float WinDelay = 1.5f;

    /// <summary>Seconds into the win sequence: the dance (and the interstitial on later levels).</summary>
    public const float VictoryAt = 1f;

    /// <summary>Seconds into the win sequence: confetti and the level-complete window.</summary>
    public const float WindowAt = 3f;

    /// <summary>Levels above this one show an interstitial at the win.</summary>
    public const int InterstitialAfterLevel = 5;

    readonly Action _onWinDelay;
    readonly Action _onVictoryDance;
    readonly Action _onOpenOverWindow;
    readonly Action<bool> _onInterstitialDone;
    readonly Action _nextLv;

    /// <summary>Wins counted by the win sequences of this run.</summary>
    public int WinSequences { get; private set; }

    IMessageResult? OnCheckMainGameOver(IMessage message)
    {
        var wnd = _ManGameWnd;
        if (wnd == null || _Ctrl == null) return null;
        if (!_Ctrl.IsWin() || wnd._MoveAction)
        {
            RefreshHints();
            return null;
        }
        WinLevelPlay();
        if (DailyRow != null)
        {
            DailyWon();
            return null;
        }
        if (MadeRow != null)
        {
            MadeWon();
            return null;
        }
        StoreWinOnce();
        if (Session.RootOrCurrent is { } root) root.Touchable = false;
        GTween.DelayedCall(WinDelay).OnComplete(_onWinDelay);
        return null;
    }

    /// <summary>The level whose win is already on disk; a second check of the same win stores nothing.</summary>
    int _winStoredLevel = -1;

    bool? _winToolGrows;

    /// <summary>
    /// Which second bar the level-complete window advances for the win just decided (true: the tool bar), as
    /// stored with the win; none when no win is waiting for its window. Taking it clears it.
    /// </summary>
    public bool? TakeWinToolGrows()
    {
        var grows = _winToolGrows;
        _winToolGrows = null;
        return grows;
    }

    void StoreWinOnce()
    {
        if (_winStoredLevel == GameParams._CurLv) return;
        _winStoredLevel = GameParams._CurLv;
        bool grows = !GameParams.IsAddFree();
        _winToolGrows = grows;
        GameParams.StoreWin(grows);
    }

    /// <summary>Victory dance, confetti and the level-complete window; a second start before the next level does nothing.</summary>
    void RunWinSequence()
    {
        if (isOpenOverWnd) return;
        isLoadDone = false;
        MsgBus.PlayClipSound(WinSound);
        isOpenOverWnd = true;
        WinSequences++;
        GTween.DelayedCall(VictoryAt).OnComplete(_onVictoryDance);
        GTween.DelayedCall(WindowAt).OnComplete(_onOpenOverWindow);
    }

    void OnVictoryDance()
    {
        _ManGameWnd?.SetVictory();
        if (GameParams._CurLv > InterstitialAfterLevel) MsgBus.ShowInterstitial(_onInterstitialDone);
    }

    void OpenOverWindow()
    {
        var root = Session.RootOrCurrent;
        if (root != null)
        {
            Victory_Right.Play(root.Width, -0.5f * root.Height, 1, 1);
            Victory_Left.Play(0f, -0.5f * root.Height, 1, 1);
        }
        MsgBus.PlayClipSound(WindowSound);
        if (root != null) root.Touchable = true;
        bool opened = Session.OpenGameOverWindow?.Invoke(_nextLv) ?? false;
        GameParams.UpdateLv();
        // Without a level-complete window nothing would ever close it: go on to the next level at once.
        if (!opened) NextLv();
    }

    IMessageResult? OnOpenReward3x3Wnd(IMessage message)
    {
        Session.OpenChestWindow?.Invoke();
        return null;
    }
}
