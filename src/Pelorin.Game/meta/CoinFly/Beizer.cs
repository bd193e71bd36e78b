using System.Numerics;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// One picture flying along a curve into a target (pooled). It waits its delay, shows up at the first path point,
/// moves at <see cref="Speed"/> from point to point, shrinks toward scale 1 in its last stretch and runs its
/// callback on arrival.
/// </summary>
public sealed class Beizer : IPoolable
{
    public const int SegmentCount = 10;
    public const string PackageName = "UtilsPkg";
    public const string ComponentName = "iconfly_Nolight";
    public const string DefaultPicture = "ui://Pelorin/gy_ks_zs";

    /// <summary>UI units per millisecond.</summary>
    public const float Speed = 0.9f;

    /// <summary>Where a free picture waits, off every screen.</summary>
    public static readonly Vector2 ParkedAt = new(-5000f, -5000f);

    const float ShrinkUnits = 100f;
    const float ArrivedSquared = 0.0000000001f;

    readonly Vector3[] _buffer = new Vector3[SegmentCount];
    int _pointCount;
    int _index;
    float _delay;
    Vector2 _position;
    GComponent? _go;
    GLoader? _icon;

    public Type _PoolType => typeof(Beizer);
    public bool _Reseted { get; set; }

    /// <summary>The flying picture, made on first show and kept with this object.</summary>
    public GComponent? _Go => _go;

    /// <summary>What to bump on arrival, or none.</summary>
    public GObject? _Img { get; private set; }

    public Action? Callback { get; private set; }
    public float PictureScale { get; private set; } = 1f;
    public string? Picture { get; private set; }

    /// <summary>Time left before the picture shows, in milliseconds; negative once shown.</summary>
    public int Delay => (int)MathF.Floor(_delay);

    public int PointIndex => _index;

    /// <summary>Path points left to sample from (0 once finished).</summary>
    public int PointCount => _pointCount;

    /// <summary>Where the picture is, in UI root units (tracked even without a UI).</summary>
    public Vector2 Position => _position;

    /// <summary>The picture's current scale.</summary>
    public float CurrentScale { get; private set; } = 1f;

    public ReadOnlySpan<Vector3> Points => _buffer.AsSpan(0, _pointCount);

    public static Beizer Create(Vector2 start, Vector2 end, Action? callback, int delay, float bend, GObject? target,
        float scale, string? picture)
    {
        var b = PoolManager.Get<Beizer>();
        b.Init(start, end, callback, delay, bend, target, scale, picture);
        return b;
    }

    void Init(Vector2 start, Vector2 end, Action? callback, int delay, float bend, GObject? target, float scale, string? picture)
    {
        var d = end - start;
        float length = d.Length();
        Vector2 u = Vector2.Zero, n = Vector2.Zero;
        if (length > 0.00001f)
        {
            u = d / length;
            n = new Vector2(d.Y, -d.X) / length;
        }
        var control = (start + end) / 2f - 10f * u + bend * n;
        BezierUtils.FillBeizerList(new Vector3(start, 0f), new Vector3(control, 0f), new Vector3(end, 0f), _buffer);
        _pointCount = SegmentCount;
        Callback = callback;
        _delay = delay;
        _Img = target;
        PictureScale = scale;
        Picture = picture;
        _index = 0;
    }

    /// <summary>Advances by <paramref name="dt"/> milliseconds (the frame's time); true once the picture has arrived.</summary>
    public bool Step(float dt)
    {
        if (_delay >= 0)
        {
            _delay -= dt;
            if (_delay >= 0) return false;
            Show();
        }
        if (_index < _pointCount)
        {
            var target = new Vector2(_buffer[_index].X, _buffer[_index].Y);
            _position = MoveTowards(_position, target, Speed * dt);
            var last = _buffer[_pointCount - 1];
            float toEnd = Vector2.Distance(_position, new Vector2(last.X, last.Y));
            if (toEnd < PictureScale * ShrinkUnits) SetScale(MathF.Max(toEnd / ShrinkUnits, 1f));
            _go?.SetXY(_position.X, _position.Y);
            if (Vector2.DistanceSquared(_position, target) < ArrivedSquared) _index++;
        }
        if (_index >= _pointCount && _pointCount > 0)
        {
            var callback = Callback;
            _pointCount = 0;
            Callback = null;
            callback?.Invoke();
        }
        return _pointCount == 0;
    }

    void Show()
    {
        _position = new Vector2(_buffer[0].X, _buffer[0].Y);
        var root = GRoot.Instance;
        if (root != null && EnsurePicture())
        {
            if (_icon != null) _icon.Url = string.IsNullOrEmpty(Picture) ? DefaultPicture : Picture;
            root.AddChild(_go!);
            root.BringToFront(_go!);
            _go!.SetXY(_position.X, _position.Y);
            _go.Visible = true;
        }
        SetScale(PictureScale);
    }

    bool EnsurePicture()
    {
        if (_go is { IsDisposed: false }) return true;
        _go = UIPackage.CreateObject(PackageName, ComponentName) as GComponent;
        if (_go == null) return false;
        _go.Touchable = false;
        _go.SetPivot(0.5f, 0.5f, asAnchor: true);
        _icon = _go.GetChild("icon") as GLoader;
        return true;
    }

    void SetScale(float scale)
    {
        CurrentScale = scale;
        _go?.SetScale(scale, scale);
    }

    static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var d = to - from;
        float length = d.Length();
        if (length <= maxStep || length == 0f) return to;
        return from + d / length * maxStep;
    }

    public void Reset()
    {
        _index = 0;
        _pointCount = 0;
        Callback = null;
        _Img = null;
        Picture = null;
        PictureScale = 1f;
        SetScale(1f);
        _position = ParkedAt;
        if (_go is { IsDisposed: false })
        {
            _go.SetXY(ParkedAt.X, ParkedAt.Y);
            // Parked pictures stay with their pooled object; hidden, they cost no drawing.
            _go.Visible = false;
        }
    }

    public void Dispose()
    {
        _go?.Dispose();
        _go = null;
        _icon = null;
    }
}
