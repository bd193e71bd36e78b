using System.Numerics;
using Pelorin.Engine;
using RZCommon;

namespace Pelorin;

/// <summary>
/// One little person: its model (made once per pooled object, remade only when the person skin changes), colour,
/// hat, outfit, animation and navigation agent. Walks to a place and snaps onto it on arrival.
/// </summary>
public sealed class ManUI : IPoolable
{
    const float TurnRate = 14f;

    static readonly NavMeshPath PathBuffer = new();

    public int _Color;
    public string _ManStr = "ManModel";
    public bool _HaveRoot;
    public GameObject? _Go;
    public Transform? _Root;
    public Animator? _ManCtrl;
    public NavMeshAgent? _Agent;
    public MeshRenderer? _Skin;
    public FasionUI? _FasionUI;
    public Vector3 _TargetPos;
    bool run;
    MeshRenderer?[] _tinted = [];
    MeshRenderer? _emblem;

    /// <summary>The pit the person belongs to (kept for reference).</summary>
    public PitUI? _CylinderUI;

    public Type _PoolType => typeof(ManUI);
    public bool _Reseted { get; set; }

    /// <summary>Models made over the life of this object (a probe that rebuilds must see it stay put).</summary>
    public int ModelLoads { get; private set; }

    public bool _Run => run;

    /// <summary>The current colour of the body material.</summary>
    public Color4 _ColorValue => _Skin?.SharedMaterial?.Color ?? Color4.White;

    public static ManUI Get(PitUI? cylinder, int colorIndex, Vector3 pos)
    {
        var man = PoolManager.Get<ManUI>();
        man._CylinderUI = cylinder;
        man._Color = colorIndex;
        man._TargetPos = pos;
        man.RefashTheme();
        return man;
    }

    /// <summary>Makes the model when there is none or the skin changed, then stands it on its place in its colour.</summary>
    public void RefashTheme()
    {
        var path = FasionConfig.GetManModel();
        if (!_HaveRoot || _ManStr != path) LoadModel(path);
        if (_Go == null || _Root == null) return;
        _Go.SetActive(true);
        StandAt(_TargetPos);
        _ManCtrl?.SetInteger("victory", 0);
        SetColor();
        RefashFasion();
    }

    /// <summary>Stands still on <paramref name="point"/>, facing the camera.</summary>
    public void StandAt(Vector3 point)
    {
        _TargetPos = point;
        if (_Root == null) return;
        if (_Agent != null) { _Agent.Enabled = false; _Agent.ResetPath(); }
        _Root.Position = point;
        _Root.Rotation = Quaternion.Identity;
        if (_Agent != null) _Agent.Enabled = true;
        SetRunning(false);
    }

    void LoadModel(string path)
    {
        _Go?.Destroy();
        _Go = EngineHost.Current?.Resources.Load<GameObject>(path);
        _ManStr = path;
        _HaveRoot = _Go != null;
        if (_Go == null)
        {
            Log.Error("person model missing: " + path);
            _Root = null;
            return;
        }
        ModelLoads++;
        _Go.DontDestroyOnLoad();
        _Root = _Go.Transform;
        _ManCtrl = _Go.GetComponent<Animator>();
        _Agent = _Go.GetComponent<NavMeshAgent>();
        _Skin = _Go.Find("bp_root/Bip001/body")?.GetComponent<MeshRenderer>();
        _FasionUI = _Go.GetComponent<FasionUI>();
        var parts = PersonPrefab.TintedParts;
        _tinted = new MeshRenderer?[parts.Length];
        for (int i = 0; i < parts.Length; i++) _tinted[i] = _Go.Find(parts[i])?.GetComponent<MeshRenderer>();
        _emblem = _Go.Find(PersonPrefab.EmblemPath)?.GetComponent<MeshRenderer>();
    }

    /// <summary>The body takes the material "mats/" + colour id; the hat of the colour shows when emblems are on.</summary>
    public void SetColor()
    {
        var mat = EngineHost.Current?.Resources.Load<Material>(ColorPaths.Of(_Color));
        for (int i = 0; i < _tinted.Length; i++)
            if (_tinted[i] is { } r && mat != null) r.SharedMaterial = mat;
        ApplyEmblem();
    }

    /// <summary>Shows the hat of the person's colour, or none when the emblems are switched off.</summary>
    void ApplyEmblem()
    {
        if (_Root != null) _Root.LocalScale = new Vector3(PuzzleScene.PersonScale);
        if (_emblem == null) return;
        var prefabs = ScenePrefabs.Current;
        bool show = FasionConfig._EmblemsOn && prefabs != null;
        _emblem.Enabled = show;
        if (!show) return;
        _emblem.Mesh = prefabs!.Emblem(_Color);
        PersonPrefab.SizeEmblem(_emblem.Transform, PuzzleScene.EmblemScale);
        _emblem.SharedMaterial = prefabs.EmblemMaterial(_Color);
    }

    /// <summary>Wears the outfit in use (or none) and follows the emblem switch.</summary>
    public void RefashFasion()
    {
        _FasionUI?.Show(FasionConfig.GetFasionIndex());
        ApplyEmblem();
    }

    /// <summary>Walks to <paramref name="point"/> unless already there.</summary>
    public void Run(Vector3 point)
    {
        if (_Root == null || _Agent == null) return;
        if (Vector3.Distance(_Root.Position, point) < 0.01f) return;
        _TargetPos = point;
        _Agent.IsStopped = false;
        // Without a walkable route the person steps straight there, so a move can never hang.
        if (!_Agent.SetDestination(point)) _Agent.Warp(point);
        SetRunning(true);
    }

    void SetRunning(bool value)
    {
        if (run == value) return;
        run = value;
        _ManCtrl?.SetBool("run", value);
    }

    /// <summary>Arrival check and facing while walking; returns whether the person is still walking.</summary>
    public bool OnUpdate(int tick, bool _PerActionStatus)
    {
        if (!run || _Agent == null || _Root == null) return run;
        if (_Agent.RemainingDistance < 0.01f && Vector3.Distance(_Root.Position, _TargetPos) < 0.03f)
        {
            SetRunning(false);
            _Root.Rotation = Quaternion.Identity;
            _Root.Position = _TargetPos;
            _Agent.IsStopped = true;
            _Agent.ResetPath();
            return false;
        }
        Face(_Agent.Velocity, tick * 0.001f);
        return true;
    }

    // The model faces the camera at rest (−Z); walking, it turns to face where it goes.
    void Face(Vector3 velocity, float dt)
    {
        if (velocity.X * velocity.X + velocity.Z * velocity.Z < 1e-4f || _Root == null) return;
        var want = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-velocity.X, -velocity.Z));
        _Root.Rotation = Quaternion.Slerp(_Root.Rotation, want, Math.Clamp(dt * TurnRate, 0f, 1f));
    }

    /// <summary>Length of the planned path to a point: the straight distances between its corners summed.</summary>
    public float CalculatePath(Vector3 point)
    {
        if (_Agent == null || _Root == null) return float.MaxValue;
        if (!_Agent.CalculatePath(point, PathBuffer)) return Vector3.Distance(_Root.Position, point);
        return PathBuffer.Length;
    }

    public void SetVictory(int range) => _ManCtrl?.SetInteger("victory", range);

    public void Reset()
    {
        SetRunning(false);
        _CylinderUI = null;
        if (_Agent != null) _Agent.ResetPath();
        _Go?.SetActive(false);
    }

    public void Dispose() => _Go?.Destroy();
}

/// <summary>The body material paths "mats/1" … "mats/17", made once so no path is built per person.</summary>
public static class ColorPaths
{
    static readonly string[] Paths = Make();

    static string[] Make()
    {
        var paths = new string[Bottle.ColorCount + 1];
        for (int i = 0; i < paths.Length; i++) paths[i] = "mats/" + i;
        return paths;
    }

    public static string Of(int colour) => colour >= 0 && colour < Paths.Length ? Paths[colour] : "mats/" + colour;
}
