using System.Numerics;
using Pelorin.Engine;
using RZCommon;

namespace Pelorin;

/// <summary>
/// One scene pit: its model (made once per pooled object, remade only when the pit skin changes), its four places,
/// its people bottom first, and the base plate's highlight. Applies the move rule to its people while they walk;
/// when everybody arriving has stopped it checks whether it is full of one colour.
/// </summary>
public sealed partial class PitUI : IPoolable, IPitPeople
{
    /// <summary>Where a returned pit waits, out of every camera's sight.</summary>
    const float OutOfSight = 999999f;

    public int _Index;
    public int _Column;
    public Bottle? _Bottle;
    public bool _HaveRoot;
    public string _ModelName = "PitUI";
    public Transform? _Root;
    public readonly Vector3[] _Points = new Vector3[Bottle.Capacity];
    public readonly List<ManUI> _ManUIs = new(Bottle.Capacity + 2);
    public bool _NeedCheckFill;
    public Material? _BottomColorMat;
    public Color4 _BottomOldColor = Color4.White;
    public Color4 _BottomTargetColor = Color4.White;
    public float _ToColorValue;
    public bool _ToTargetColor;
    public bool _IsColorChangeOK = true;
    public bool _IsResetColor;

    public Type _PoolType => typeof(PitUI);
    public bool _Reseted { get; set; }

    /// <summary>Models made over the life of this object.</summary>
    public int ModelLoads { get; private set; }

    public Vector3 _Pos => _Root?.Position ?? Vector3.Zero;

    /// <summary>Set while people are on their way; cleared when all have stopped.</summary>
    public bool _ManActing => _NeedCheckFill;

    public bool _HavePit => _ManUIs.Count > 0;
    public bool _FillColor => _ManUIs.Count == Bottle.Capacity;

    /// <summary>Colour of the person at a list position, 0 when there is none.</summary>
    public int this[int index] => index >= 0 && index < _ManUIs.Count ? _ManUIs[index]._Color : 0;

    /// <summary>Where the tutorial's finger points: x and y of place "p2".</summary>
    public Vector2 _Center => new(_Points[1].X, _Points[1].Y);

    /// <summary>Where the tutorial's marks go: x of place "p1" and its y minus 5.</summary>
    public Vector2 _Bottom => new(_Points[0].X, _Points[0].Y - 5f);

    /// <summary>Where the completion firework bursts: place "p3" raised by 5.</summary>
    public Vector3 _TopBom => _Points[2] + new Vector3(0, 5f, 0);

    public static PitUI Get(int index, int _Column, Bottle _Bottle)
    {
        var pit = PoolManager.Get<PitUI>();
        pit._Index = index;
        pit._Column = _Column;
        pit._Bottle = _Bottle;
        pit.RefashPitModel();
        return pit;
    }

    /// <summary>
    /// Keeps the model when the skin is unchanged; otherwise makes the current pit model (a pit already on screen
    /// keeps its plate's highlight and its people, who take the new model's places). Then places it.
    /// </summary>
    public void RefashPitModel()
    {
        var path = FasionConfig.GetPitModel();
        if (!_HaveRoot || _Root == null || _ModelName != path)
        {
            LoadModel(path);
            ShowPlateBlend();
        }
        SetPosition(_Index, _Column);
        InitPoint();
        PlacePeople();
    }

    /// <summary>
    /// Stands the pit at <paramref name="index"/> of a layout with <paramref name="columns"/> per row (the screen
    /// turned); its people go with it, sized for the new view.
    /// </summary>
    public void MoveTo(int index, int columns)
    {
        _Index = index;
        _Column = columns;
        SetPosition(index, columns);
        InitPoint();
        PlacePeople();
        RefashFasion();
    }

    /// <summary>Each person to its place: one standing is put there, one on the way walks there instead.</summary>
    void PlacePeople()
    {
        for (int i = 0; i < _ManUIs.Count; i++)
        {
            var place = _Points[Math.Min(i, _Points.Length - 1)];
            if (_ManUIs[i]._Run) _ManUIs[i].Run(place);
            else _ManUIs[i].StandAt(place);
        }
    }

    void LoadModel(string path)
    {
        _Root?.GameObject.Destroy();
        var go = EngineHost.Current?.Resources.Load<GameObject>(path);
        _ModelName = path;
        _HaveRoot = go != null;
        _Root = go?.Transform;
        _BottomColorMat = null;
        if (go == null)
        {
            Log.Error("pit model missing: " + path);
            return;
        }
        ModelLoads++;
        go.DontDestroyOnLoad();
        var plate = go.Find("color")?.GetComponent<MeshRenderer>();
        if (plate != null)
        {
            _BottomColorMat = plate.Material;
            _BottomOldColor = _BottomColorMat.Color;
        }
    }

    public void SetPosition(int index, int _Column)
    {
        if (_Root != null) _Root.Position = SceneLayout.PitPosition(index, _Column);
    }

    public void InitPoint()
    {
        if (_Root == null) return;
        var go = _Root.GameObject;
        for (int i = 0; i < _Points.Length; i++)
            _Points[i] = go.Find(PlaceNames[i])?.Transform.Position ?? _Root.Position;
    }

    static readonly string[] PlaceNames = ["p1", "p2", "p3", "p4"];

    /// <summary>Stands one person of each non-zero slot on the place of that slot.</summary>
    public void SetCollar(Bottle bottle)
    {
        ReleaseMen();
        for (int i = 0; i < Bottle.Capacity; i++)
        {
            int c = bottle[i];
            if (c != 0) _ManUIs.Add(ManUI.Get(this, c, _Points[i]));
        }
    }

    void ReleaseMen()
    {
        for (int i = 0; i < _ManUIs.Count; i++) PoolManager.Release(_ManUIs[i]);
        _ManUIs.Clear();
    }

    /// <summary>The move rule, asked of the target with the source: does it take the source's top person?</summary>
    public bool CanPush(PitUI selectCylinder)
    {
        if (_ManUIs.Count == 0) return selectCylinder._ManUIs.Count > 0;
        var top = selectCylinder.GetTopMan();
        return top != null && MoveRule.Accepts(_ManUIs.Count, GetTopMan()!._Color, top._Color);
    }

    /// <summary>Asked of the source: its top person joins <paramref name="select"/> and walks to its new place.</summary>
    public void SwitchToCollar(PitUI select)
    {
        var man = GetTopMan();
        if (man == null) return;
        int place = select.AddMan(man);
        _ManUIs.RemoveAt(_ManUIs.Count - 1);
        man._CylinderUI = select;
        man.Run(select._Points[Math.Min(place, Bottle.Capacity - 1)]);
        select.RuningSwitch();
        select._BottomTargetColor = man._ColorValue;
        select._IsColorChangeOK = false;
        select._IsResetColor = true;
        select._ToTargetColor = true;
    }

    public int AddMan(ManUI collarUI)
    {
        _ManUIs.Add(collarUI);
        _NeedCheckFill = true;
        return _ManUIs.Count - 1;
    }

    public ManUI? GetTopCollar() => GetTopMan();

    public ManUI? GetTopMan() => _ManUIs.Count == 0 ? null : _ManUIs[^1];

    /// <summary>Four people, all of the first one's colour.</summary>
    public bool CheckFill()
    {
        if (_ManUIs.Count != Bottle.Capacity) return false;
        int c = _ManUIs[0]._Color;
        for (int i = 1; i < _ManUIs.Count; i++)
            if (_ManUIs[i]._Color != c) return false;
        return true;
    }

    public void SetVictory(int range)
    {
        for (int i = 0; i < _ManUIs.Count; i++) _ManUIs[i].SetVictory(range);
    }

    public void RefashManModel()
    {
        for (int i = 0; i < _ManUIs.Count; i++) _ManUIs[i].RefashTheme();
    }

    public void RefashFasion()
    {
        for (int i = 0; i < _ManUIs.Count; i++) _ManUIs[i].RefashFasion();
    }

    public void Reset()
    {
        ReleaseMen();
        _NeedCheckFill = false;
        _Bottle = null;
        if (_Root != null) _Root.Position = new Vector3(OutOfSight);
        _ToColorValue = 0;
        _ToTargetColor = false;
        _IsResetColor = false;
        _IsColorChangeOK = true;
        _BottomColorMat?.SetColor(Material.ColorProperty, _BottomOldColor);
    }

    public void Dispose() { }
}
