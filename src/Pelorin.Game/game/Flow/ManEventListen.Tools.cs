using Pelorin.UI;

namespace Pelorin;

public sealed partial class ManEventListen
{
    public const string WalkingTip = "需要停止运动才能操作";
    public const string NoUndoTip = "没有可以撤回的操作";
    public const string AddLimitTip = "每个关卡最多有{0}个地台";
    // A whole number, so the tip takes its one-platform form ("At most 1 extra platform"), not "+1 ... platforms".
    public const int AddLimitValue = 1;

    /// <summary>Free undos a watched video grants.</summary>
    public const int VideoUndos = 3;

    /// <summary>Seconds between adding a pit and rebuilding the scene with it.</summary>
    public const float AddRebuildDelay = 0.25f;

    readonly Action _onAddedRebuild;
    readonly Action<bool> _onBackVideo;
    readonly Action<bool> _onAddVideo;

    /// <summary>Undo button: undoes the last move, or offers a video for free undos when none is left.</summary>
    public void OnBack()
    {
        var wnd = _ManGameWnd;
        if (wnd == null || _Ctrl == null) return;
        if (wnd._MoveAction)
        {
            wnd.SetTips(WalkingTip);
            return;
        }
        if (GameParams._BackNum <= 0)
        {
            MsgBus.ShowVideo(_onBackVideo);
            return;
        }
        if (!_Ctrl.Back())
        {
            wnd.SetTips(NoUndoTip);
            return;
        }
        _playUndos++;
        GameStart();
        MsgBus.PlayClipSound(UndoSound);
        GameParams.UseBack();
    }

    /// <summary>A watched undo video grants free undos; the undo itself waits for the next press.</summary>
    void OnBackVideo(bool watched)
    {
        if (!watched) return;
        GameParams.AddBack(VideoUndos);
        _ManGameWnd?.RefashToolNum();
    }

    /// <summary>Add button: adds the level's one extra empty pit, paying for it, or offers a video for a free add.</summary>
    public void AddPit()
    {
        var wnd = _ManGameWnd;
        if (wnd == null || _Ctrl == null) return;
        if (wnd._MoveAction)
        {
            wnd.SetTips(WalkingTip);
            return;
        }
        if (_Ctrl.AddBottleed())
        {
            wnd.SetTips(AddLimitTip, false, AddLimitValue);
            return;
        }
        GameParams._RefashNum = 0;
        bool free = GameParams.IsAddFree();
        if (free || GameParams._AddNum > 0)
        {
            if (!_Ctrl.OnAdd()) return;
            _playAddedPits++;
            GameParams.UseAdd(free);
            RefreshHints();
            GTween.DelayedCall(AddRebuildDelay).OnComplete(_onAddedRebuild);
            return;
        }
        MsgBus.ShowVideo(_onAddVideo);
    }

    /// <summary>A watched add video grants one free add, used at once.</summary>
    void OnAddVideo(bool watched)
    {
        if (!watched) return;
        GameParams.AddAddNum();
        AddPit();
    }

    /// <summary>A touch that moved nobody; three of them on an early level earn the colour tip.</summary>
    public void CountUnproductiveTouch()
    {
        GameParams._SbNum += 1;
        if (GameParams._SbNum < ColourTipTouches || GameParams._CurLv > ColourTipLastLevel) return;
        _ManGameWnd?.SetTips(ColourTip);
        GameParams._SbNum = 0;
        if (!AddBottleed()) _ManGameWnd?._OtherPanel?.ShowTip();
    }

    public const string ColourTip = "相同的颜色才能在一起";
    public const int ColourTipTouches = 3;
    public const int ColourTipLastLevel = 15;
}
