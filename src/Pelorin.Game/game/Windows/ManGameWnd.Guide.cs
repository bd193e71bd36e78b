using System.Numerics;
using Pelorin.UI;

namespace Pelorin;

/// <summary>The tutorial's drawing on the game window: the finger on a pit, the kept label, and the yes and no marks.</summary>
public sealed partial class ManGameWnd
{
    public const string GuideSelectText = "点击地台,让{0}相同颜色{1}的人排一起";
    public const string GuideRunText = "点击地台,跑步进场";
    public const string GuideSameText = "相同的颜色才能在一起";

    /// <summary>The same steps for a player on the keys or a pad, who picks a platform rather than tapping it.</summary>
    public const string GuideSelectKeysText = "选择地台,让{0}相同颜色{1}的人排一起";
    public const string GuideRunKeysText = "选择地台,跑步进场";

    /// <summary>The finger keeps tapping until the next step moves or hides it.</summary>
    public const int FingerTaps = 9999;

    /// <summary>Where a mark waits while it is not shown.</summary>
    const float MarkParking = 99999f;

    public readonly List<GComponent> _YesBtns = new();
    public readonly List<GComponent> _NoBtns = new();
    public readonly List<GComponent> _YesBtnsPools = new();
    public readonly List<GComponent> _NoBtnsPools = new();

    /// <summary>Draws one tutorial message (steps 1 to 8 and the stop).</summary>
    public void OnGuide(MessageId message)
    {
        switch (message)
        {
            case MessageId.OnManGuide1:
                Fingers(0);
                NoteGuidePits(0, -1, -1);
                SetGuideLabel(GuideSelectText, "[color=" + ColourValue(1) + "]", "[/color]");
                _OtherPanel?.OnShowBtn(false);
                break;
            case MessageId.OnManGuide2:
                GuideStep(1, GuideRunText, yesPit: 1, noPit: -1);
                break;
            case MessageId.OnManGuide3:
                GuideStep(1, GuideSameText, yesPit: -1, noPit: -1);
                break;
            case MessageId.OnManGuide4:
                GuideStep(2, GuideRunText, yesPit: 2, noPit: 0);
                break;
            case MessageId.OnManGuide5:
                GuideStep(0, GuideSameText, yesPit: -1, noPit: -1);
                break;
            case MessageId.OnManGuide6:
                GuideStep(1, GuideRunText, yesPit: 1, noPit: 2);
                break;
            case MessageId.OnManGuide7:
                GuideStep(0, GuideSameText, yesPit: -1, noPit: -1);
                break;
            case MessageId.OnManGuide8:
                GuideStep(2, GuideRunText, yesPit: 2, noPit: 1);
                break;
            case MessageId.OnManGuideStop:
                GuideFinger.Hide();
                _guidePits = null;
                _guideKey = null;
                _Tipslabel?.SetTip(null);
                ClearStatus();
                _OtherPanel?.OnShowBtn(true);
                break;
        }
    }

    void GuideStep(int fingerPit, string label, int yesPit, int noPit)
    {
        Fingers(fingerPit);
        SetGuideLabel(label);
        ShowMarks(yesPit, noPit);
        NoteGuidePits(fingerPit, yesPit, noPit);
    }

    void ShowMarks(int yesPit, int noPit)
    {
        ClearStatus();
        if (Pit(yesPit) is { } yes) ShowYesStatus(yes._Bottom);
        if (Pit(noPit) is { } no) ShowNoStatus(no._Bottom);
    }

    /// <summary>The pits the tutorial's finger and marks stand on now, and the finger's run they started.</summary>
    (int Finger, int Yes, int No, int FingerRun)? _guidePits;

    void NoteGuidePits(int finger, int yes, int no) => _guidePits = (finger, yes, no, GuideFinger.Generation);

    /// <summary>Set when the pits moved and the finger and marks (the tutorial's or a hint's) still stand where the
    /// pits were.</summary>
    bool _guideMoved;

    /// <summary>
    /// The pits stand elsewhere now (the window turned): once the UI has taken the new screen size too (it does so
    /// after the game's update, so the scene's picture may still have the old shape), the finger and the marks go
    /// to their pits' new places, those still showing (the finger hides at a touch, the marks clear at the next step).
    /// </summary>
    void FollowGuide(bool pitsMoved)
    {
        _guideMoved |= pitsMoved;
        if (!_guideMoved || !UiFollowsScreen()) return;
        _guideMoved = false;
        PlaceGuideAgain();
        _EventListen.Hints?.FollowLayout();
    }

    static bool UiFollowsScreen()
    {
        if (GRoot.Instance is not { } ui || EngineHost.Current is not { } host) return true;
        var vp = UIConfig.ComputeViewport(host.ScreenWidth, host.ScreenHeight, UIConfig.DesignWidth, UIConfig.DesignHeight, UIConfig.MatchMode);
        return MathF.Abs(ui.Width - vp.RootWidth) < 0.5f && MathF.Abs(ui.Height - vp.RootHeight) < 0.5f;
    }

    void PlaceGuideAgain()
    {
        if (_guidePits is not { } g) return;
        bool marks = _YesBtns.Count > 0 || _NoBtns.Count > 0;
        if (GuideFinger.Generation == g.FingerRun)
        {
            Fingers(g.Finger);
            _guidePits = g with { FingerRun = GuideFinger.Generation };
        }
        if (marks) ShowMarks(g.Yes, g.No);
    }

    PitUI? Pit(int index) =>
        _Man3DCtrl != null && index >= 0 && index < _Man3DCtrl.Count ? _Man3DCtrl[index] : null;

    static string ColourValue(int colour) => BottleColorManager.GetSingleData(colour)?.Value ?? "#FFFFFF";

    void Fingers(int pitIndex)
    {
        if (Pit(pitIndex) is { } pit) Fingers(pit._Center);
    }

    /// <summary>The finger moves to the UI point of a world point (depth 0) and keeps tapping there.</summary>
    public void Fingers(Vector2 _Pos)
    {
        GuideFinger.Hide();
        var at = GuidePoint(_Pos);
        GuideFinger.OnTouch(at.X, at.Y, null, FingerTaps, 1);
    }

    /// <summary>The UI root point where a tutorial point (x and y of a place, depth 0) appears.</summary>
    public Vector2 GuidePoint(Vector2 _Pos) => _view?.WorldToRoot(new Vector3(_Pos.X, _Pos.Y, 0f)) ?? Vector2.Zero;

    string? _guideKey;
    object?[]? _guideArgs;
    InputDevice _guideDevice;

    /// <summary>Shows a tutorial label, in the words for the device the player uses now.</summary>
    public void SetGuideLabel(string v, params object?[]? strs)
    {
        _guideKey = v;
        _guideArgs = strs;
        _guideDevice = PromptLayer.Current?.Device ?? InputDevice.Pointer;
        _Tipslabel?.SetTip(GuideText(v, _guideDevice), true, strs);
    }

    /// <summary>The tutorial's words for <paramref name="device"/>: "tap" is for the pointer only.</summary>
    public static string GuideText(string key, InputDevice device) => device == InputDevice.Pointer ? key : key switch
    {
        GuideSelectText => GuideSelectKeysText,
        GuideRunText => GuideRunKeysText,
        _ => key,
    };

    /// <summary>The shown tutorial label changes its words as soon as the player changes device.</summary>
    void FollowGuideDevice()
    {
        if (_guideKey == null) return;
        var device = PromptLayer.Current?.Device ?? InputDevice.Pointer;
        if (device != _guideDevice) SetGuideLabel(_guideKey, _guideArgs);
    }

    public void ShowYesStatus(Vector2 _Pos) => ShowMark(_Pos, "YesBtn", _YesBtnsPools, _YesBtns);

    public void ShowNoStatus(Vector2 _Pos) => ShowMark(_Pos, "NoBtn", _NoBtnsPools, _NoBtns);

    void ShowMark(Vector2 pos, string name, List<GComponent> pool, List<GComponent> shown)
    {
        var root = Root;
        if (root == null) return;
        GComponent? mark = null;
        while (pool.Count > 0 && mark == null)
        {
            var m = pool[^1];
            pool.RemoveAt(pool.Count - 1);
            if (!m.IsDisposed && m.Parent == root) mark = m;
        }
        if (mark == null)
        {
            mark = UIPackage.CreateObject(_PkgName, name) as GComponent;
            if (mark == null) return;
            mark.Touchable = false;
            root.AddChild(mark);
        }
        var at = root.RootToLocal(GuidePoint(pos));
        mark.SetXY(at.X, at.Y);
        shown.Add(mark);
    }

    /// <summary>Every shown mark goes back to its pool, out of sight.</summary>
    public void ClearStatus()
    {
        Park(_YesBtns, _YesBtnsPools);
        Park(_NoBtns, _NoBtnsPools);
    }

    static void Park(List<GComponent> shown, List<GComponent> pool)
    {
        for (int i = 0; i < shown.Count; i++)
        {
            shown[i].SetXY(MarkParking, MarkParking);
            pool.Add(shown[i]);
        }
        shown.Clear();
    }
}
