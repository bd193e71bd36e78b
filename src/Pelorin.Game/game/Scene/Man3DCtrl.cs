using System.Numerics;
using Pelorin.Engine;
using RZCommon;

namespace Pelorin;

/// <summary>
/// The puzzle scene: the pits in pit order, built from a <see cref="BottleGroup"/> and laid out in rows; finds the
/// pit nearest to a touched point, knows whether anybody walks (and starts and stops the walking sound), and
/// updates pits and people every frame. One per game window.
/// </summary>
public sealed class Man3DCtrl
{
    public const string WalkSound = "water-倒水";

    public readonly List<PitUI> _PitUIs = new(24);
    public bool _OldMoveAction;

    /// <summary>The orthographic size last given to the cameras.</summary>
    public float OrthographicSize { get; private set; }

    public int Count => _PitUIs.Count;

    public PitUI this[int index] => _PitUIs[index];

    /// <summary>Whether anybody is on the way to a pit.</summary>
    public bool _MoveAction
    {
        get
        {
            for (int i = 0; i < _PitUIs.Count; i++)
                if (_PitUIs[i]._NeedCheckFill) return true;
            return false;
        }
    }

    /// <summary>Sizes the cameras and the layout for the group, and builds one pit per bottle when the scene has none.</summary>
    public void Sync2UI(BottleGroup group)
    {
        _levelColumns = group.LayoutColumns();
        int c = FitView(group.Count);
        if (_PitUIs.Count > 0) return;
        for (int i = 0; i < group.Count; i++)
        {
            var pit = PitUI.Get(i, c, group[i]);
            pit.SetCollar(group[i]);
            _PitUIs.Add(pit);
        }
    }

    /// <summary>
    /// After the window changed its size (a desktop window resized, or turned between portrait and landscape) the
    /// pits stand in the rows of the new frame and the view is fitted to them again; the same pits and people stay,
    /// so the selection, the walks under way and the undo history go on. Nothing happens while the size is the one
    /// the scene was laid out for. True when the pits moved.
    /// </summary>
    public bool FollowScreen()
    {
        if (_PitUIs.Count == 0 || EngineHost.Current is not { } host) return false;
        if (host.ScreenWidth == _laidWidth && host.ScreenHeight == _laidHeight) return false;
        int c = FitView(_PitUIs.Count);
        for (int i = 0; i < _PitUIs.Count; i++) _PitUIs[i].MoveTo(i, c);
        return true;
    }

    /// <summary>Pits per row the level itself asks for (a portrait screen's columns).</summary>
    int _levelColumns = 3;

    /// <summary>The screen size, in pixels, the layout was last fitted to.</summary>
    int _laidWidth, _laidHeight;

    /// <summary>
    /// The pits per row for <paramref name="count"/> pits on the current screen, with the cameras' size and pose and
    /// the layout's origin set for them.
    /// </summary>
    int FitView(int count)
    {
        var host = EngineHost.Current;
        _laidWidth = host?.ScreenWidth ?? 0;
        _laidHeight = host?.ScreenHeight ?? 0;
        float k = host == null ? 1f : SceneLayout.AspectFactor(host.ScreenWidth, host.ScreenHeight);
        int c = _levelColumns;
        OrthographicSize = k * SceneLayout.BaseOrthoSize(c);
        // A landscape screen lays the pits out in long rows and widens the view to hold them.
        if (host != null && host.ScreenWidth > host.ScreenHeight)
        {
            c = SceneLayout.WideColumns(count);
            OrthographicSize = SceneLayout.WideOrthoSize(c, count, host.ScreenWidth / (float)host.ScreenHeight);
        }
        if (Camera.main is { } main) main.OrthographicSize = OrthographicSize;
        RunManRenderTexture._inst?.SetOrthographicSize(OrthographicSize);
        GameParams._PosCenter = CenterPos(c, count);
        PuzzleScene.Aim(OrthographicSize, SceneLayout.Rows(c, count), GameParams._PosCenter.Y, GameParams._PitDisZ);
        return c;
    }

    public Vector2 CenterPos(int _Column, int _MaxNum) => SceneLayout.CenterPos(_Column, _MaxNum);

    /// <summary>Returns every pit (and its people) to the pools.</summary>
    public void ClearCylinder()
    {
        for (int i = 0; i < _PitUIs.Count; i++) PoolManager.Release(_PitUIs[i]);
        _PitUIs.Clear();
    }

    /// <summary>The pit whose middle (its position 5 nearer the camera) is closest to a world point; ties keep the first.</summary>
    public PitUI? MinPosCylinder(Vector3 _WorldPos)
    {
        PitUI? best = null;
        float bound = SceneLayout.PickBound;
        for (int i = 0; i < _PitUIs.Count; i++)
        {
            var p = _PitUIs[i]._Pos;
            float d = Vector3.Distance(_WorldPos, new Vector3(p.X, p.Y, p.Z - SceneLayout.PickDepthOffset));
            if (d < bound)
            {
                bound = d;
                best = _PitUIs[i];
            }
        }
        return best;
    }

    /// <summary>Moves people from <paramref name="source"/> to <paramref name="target"/> one at a time while the target
    /// takes them; returns how many set off.</summary>
    public int MoveAll(PitUI source, PitUI target)
    {
        if (ReferenceEquals(source, target)) return 0;
        int moved = 0;
        while (target.CanPush(source) && source._HavePit)
        {
            source.SwitchToCollar(target);
            moved++;
        }
        return moved;
    }

    public void OnUpdate(int tick)
    {
        for (int i = 0; i < _PitUIs.Count; i++) _PitUIs[i].OnUpdate(tick);
        bool moving = _MoveAction;
        if (moving == _OldMoveAction) return;
        MsgBus.SendString(moving ? MessageId.PlayLoopSound : MessageId.StopLoopSound, WalkSound);
        _OldMoveAction = moving;
    }

    /// <summary>Every person dances the same one of the three victory dances, picked at random.</summary>
    public void SetVictory()
    {
        int r = RandomSource.Range(1, 4);
        for (int i = 0; i < _PitUIs.Count; i++) _PitUIs[i].SetVictory(r);
    }

    public void RefashPitModel()
    {
        for (int i = 0; i < _PitUIs.Count; i++) _PitUIs[i].RefashPitModel();
    }

    public void RefashManModel()
    {
        for (int i = 0; i < _PitUIs.Count; i++) _PitUIs[i].RefashManModel();
    }

    public void RefashFasion()
    {
        for (int i = 0; i < _PitUIs.Count; i++) _PitUIs[i].RefashFasion();
    }
}
