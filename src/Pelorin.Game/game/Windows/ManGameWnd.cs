using System.Drawing;
using System.Numerics;
using Pelorin.Engine;
using Pelorin.UI;
using RZCommon;

namespace Pelorin;

/// <summary>
/// The window the puzzle is played in: shows the 3D scene in its graph "_Root", turns taps on its background into
/// <see cref="MessageId.ManTouch"/>, holds the touch state (the selected pit), two tip lines, the HUD panel and the
/// tutorial's finger and marks. Created by the flow controller on the first level start and kept open while levels
/// follow one another.
/// </summary>
public sealed partial class ManGameWnd : WindowBase
{
    public const string AppearSound = "water-瓶子出现";

    public readonly ManEventListen _EventListen;
    public Man3DCtrl? _Man3DCtrl;
    public OtherPanel? _OtherPanel;
    public TipsLabel? _Tipslabel;
    public TipsLabel? _Tipslabel2;
    public PitUI? _SelectPitUI;
    public int _PerSelectIndex;

    SceneView? _view;
    readonly EventCallback _onClickBg;

    public ManGameWnd(ManEventListen eventListen)
    {
        _EventListen = eventListen;
        _onClickBg = OnClickBg;
    }

    public override string _PkgName => "Pelorin";
    public override string _WndName => "GameWnd";
    public override bool CloseOnBlank() => false;

    /// <summary>On a landscape screen the scene and the HUD use the whole width.</summary>
    public override bool FillsWideScreen => true;

    /// <summary>The scene's graph and its camera mapping, while open.</summary>
    public SceneView? View => _view;

    /// <summary>Whether anybody is walking.</summary>
    public bool _MoveAction => _Man3DCtrl?._MoveAction ?? false;

    protected override void OnOpen()
    {
        var root = Root!;
        _Tipslabel = root.GetChild("_TipsLabel") is GComponent t1 ? new TipsLabel(t1) : null;
        _Tipslabel2 = root.GetChild("_TipsLabel2") is GComponent t2 ? new TipsLabel(t2) : null;
        _Man3DCtrl = new Man3DCtrl();
        _OtherPanel = new OtherPanel(this);
        if (root.GetChild("_Root") is GGraph graph)
        {
            _view = new SceneView(graph);
            RunManRenderTexture._inst?.SetRenderImage(_view);
        }
        root.GetChild("bg")?.OnTouchBegin.Add(_onClickBg);
        _EventListen.Hints?.OnWindowOpened();
        base.OnOpen();
    }

    public override bool OnClose()
    {
        // The pits would otherwise stay in the kept scene with nobody to update them.
        _Man3DCtrl?.ClearCylinder();
        _SelectPitUI = null;
        _pitCursor = -1;
        if (FocusManager.Current is { } focus) focus.Cursor = null;
        ClearStatus();
        _guidePits = null;
        return base.OnClose();
    }

    public override bool OnUpdate(int tick)
    {
        RunManRenderTexture._inst?.FollowHolderSize();
        FollowGuide(_Man3DCtrl?.FollowScreen() == true);
        _Man3DCtrl?.OnUpdate(tick);
        _OtherPanel?.OnUpdate(tick);
        _EventListen.Hints?.OnUpdate();
        ReadKeys();
        ShowCursor();
        FollowGuideDevice();
        return base.OnUpdate(tick);
    }

    /// <summary>A tap on the background: the scene point under it goes to the flow controller while this window is on top.</summary>
    void OnClickBg(EventContext context)
    {
        SendTouchAt(context.Position);
        _OtherPanel?.SetStopTouch();
    }

    /// <summary>Casts into the scene through a viewport point and sends the hit as a touch; false when nothing is hit.</summary>
    public bool SendTouchAt(Vector2 global)
    {
        if (_view == null || !_view.TryRay(global, out var ray)) return false;
        if (!Physics.Raycast(ray, out var hit)) return false;
        if (WindowManager.Instance?.TopWindow() != this) return false;
        MsgBus.SendVec3(MessageId.ManTouch, hit.Point);
        return true;
    }

    /// <summary>
    /// A window pixel where a player's tap picks pit <paramref name="index"/>: a point of its floor that reaches the
    /// scene (the background, not a button over it) and whose ray lands nearest that pit. False when no such point
    /// shows (a window covers the pit); <paramref name="window"/> is then the pit's middle.
    /// </summary>
    public bool TryTapPoint(int index, out Vector2 window)
    {
        window = default;
        var root = Session.RootOrCurrent;
        var scene = _Man3DCtrl;
        if (root == null || _view == null || scene == null || (uint)index >= (uint)scene.Count) return false;
        var p = scene[index]._Pos;
        ReadOnlySpan<float> offsets = [0f, 1.5f, -1.5f, 3f];
        for (int i = 0; i < offsets.Length; i++)
        {
            var candidate = WindowPointOf(root, new Vector3(p.X, 0f, p.Z + offsets[i]));
            if (!PicksPit(root, scene, candidate, index)) continue;
            window = candidate;
            return true;
        }
        window = WindowPointOf(root, new Vector3(p.X, 0f, p.Z));
        return false;
    }

    /// <summary>The window-pixel box around pit <paramref name="index"/>'s platform as the camera shows it (empty without one).</summary>
    public RectangleF PitWindowRect(int index)
    {
        var root = Session.RootOrCurrent;
        var scene = _Man3DCtrl;
        if (root == null || _view == null || scene == null || (uint)index >= (uint)scene.Count) return RectangleF.Empty;
        var p = scene[index]._Pos;
        float cz = -SceneLayout.PickDepthOffset, hw = PitPrefab.Width / 2f, hl = PitPrefab.Length / 2f, h = PitPrefab.Height;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int corner = 0; corner < 8; corner++)
        {
            var world = new Vector3(p.X + ((corner & 1) == 0 ? -hw : hw), p.Y + ((corner & 2) == 0 ? 0f : h), p.Z + cz + ((corner & 4) == 0 ? -hl : hl));
            var at = WindowPointOf(root, world);
            minX = MathF.Min(minX, at.X); maxX = MathF.Max(maxX, at.X);
            minY = MathF.Min(minY, at.Y); maxY = MathF.Max(maxY, at.Y);
        }
        return RectangleF.FromLTRB(minX, minY, maxX, maxY);
    }

    Func<RectangleF, RectangleF>? _pitMeeting;

    /// <summary>The window-pixel box of the first pit that <paramref name="rect"/> meets, or an empty rect (what the prompts keep in sight).</summary>
    public Func<RectangleF, RectangleF> PitMeeting => _pitMeeting ??= rect =>
    {
        int count = _Man3DCtrl?.Count ?? 0;
        for (int i = 0; i < count; i++)
        {
            var pit = PitWindowRect(i);
            if (pit.IntersectsWith(rect)) return pit;
        }
        return RectangleF.Empty;
    };

    /// <summary>The window pixel showing a point of the scene.</summary>
    public Vector2 WindowPointOf(GRoot root, Vector3 world) =>
        root.GlobalToWindow(root.LocalToGlobal(_view?.WorldToRoot(world) ?? Vector2.Zero));

    bool PicksPit(GRoot root, Man3DCtrl scene, Vector2 window, int index)
    {
        var hit = root.HitTestWindow(window);
        if (hit == null || hit.Name != "bg" || !IsInside(Root, hit)) return false;
        if (!_view!.TryRay(root.WindowToGlobal(window), out var ray) || !Physics.Raycast(ray, out var rh)) return false;
        return ReferenceEquals(scene.MinPosCylinder(rh.Point), scene[index]);
    }

    static bool IsInside(GObject? ancestor, GObject? o)
    {
        for (; o != null; o = o.Parent)
            if (ReferenceEquals(o, ancestor)) return true;
        return false;
    }

    /// <summary>Clears the selection and the scene's pits, shows the title and the tool counts.</summary>
    public void GameStart()
    {
        _SelectPitUI = null;
        _Man3DCtrl?.ClearCylinder();
        ShowTitle();
        MsgBus.PlayClipSound(AppearSound);
        RefashToolNum();
    }

    /// <summary>
    /// A touch at a world point: select a pit, deselect it, or move the selected pit's top run onto the touched pit;
    /// during the tutorial the first touch of each step is forced onto the pit the step names.
    /// </summary>
    public void OnTouch(Vector3 _WorldPos)
    {
        var scene = _Man3DCtrl;
        if (scene == null) return;
        var target = scene.MinPosCylinder(_WorldPos);
        bool advance = false;
        int step = _EventListen.GuideStep;
        if (step != _PerSelectIndex)
        {
            _PerSelectIndex = step;
            int forced = ManGuide.RedirectedPit(step, out advance);
            if (forced >= 0) target = forced < scene.Count ? scene[forced] : null;
            if (step is 2 or 8) GuideFinger.Hide();
        }
        if (target == null) return;

        var selected = _SelectPitUI;
        if (selected != null)
        {
            if (ReferenceEquals(target, selected))
            {
                selected.ResetBottomColor();
                MsgBus.PlayClipSound(ManEventListen.SelectSound);
                _EventListen.CountUnproductiveTouch();
                _SelectPitUI = null;
            }
            else
            {
                int moved = scene.MoveAll(selected, target);
                selected.ResetBottomColor();
                if (moved > 0)
                {
                    _EventListen.Sync2Data(scene._PitUIs);
                    _SelectPitUI = null;
                }
                else
                {
                    _EventListen.CountUnproductiveTouch();
                    Select(target);
                    return;
                }
            }
        }
        else if (target._HavePit)
            Select(target);

        if (advance) MsgBus.SendNil(MessageId.ManGuideNext);
    }

    void Select(PitUI pit)
    {
        _SelectPitUI = pit;
        pit.SetBottomColor();
        MsgBus.PlayClipSound(ManEventListen.SelectSound);
    }

    /// <summary>A transient tip in the first tip line.</summary>
    public void SetTips(string v) => _Tipslabel?.SetTip(v);

    public void SetTips(string v, bool isLong, params object?[]? strs) => _Tipslabel?.SetTip(v, isLong, strs);

    public void SetTips2(string v, bool isLong, params object?[]? strs) => _Tipslabel2?.SetTip(v, isLong, strs);

    public void SetAddTip(bool v, bool isRestart) => _OtherPanel?.SetAddTip(v, isRestart);

    public void ShowTitle() => _OtherPanel?.ShowTitle();

    public void RefashToolNum() => _OtherPanel?.RefashToolNum();

    public void OnBack(EventContext? context) => _EventListen.OnBack();

    public void AddPit() => _EventListen.AddPit();

    public void Sync2UI(BottleGroup group) => _Man3DCtrl?.Sync2UI(group);

    public void SetVictory() => _Man3DCtrl?.SetVictory();

    public void RefashFasion() => _Man3DCtrl?.RefashFasion();

    public void RefashPitModel() => _Man3DCtrl?.RefashPitModel();

    public void RefashManModel() => _Man3DCtrl?.RefashManModel();
}
