using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.UI.Core;

/// <summary>
/// A node of the UI tree: name, position and size in design units, pivot, scale, rotation, alpha, visibility,
/// touchability, greying, sorting order, relations to other objects, gears driven by controllers, and typed events.
/// </summary>
public partial class GObject : ITweenTarget
{
    float _x, _y, _width, _height;
    Vector2 _pivot;
    bool _pivotAsAnchor;
    float _scaleX = 1f, _scaleY = 1f, _rotation, _rotationY, _alpha = 1f;
    bool _visible = true, _touchable = true, _grayed;
    int _sortingOrder;
    EventListener?[]? _listeners;
    Relations? _relations;
    internal readonly IGear?[] Gears = new IGear?[GearSlot.Count];
    internal bool GearLocked;

    public string Name { get; set; } = "";

    /// <summary>The parent component, or none while detached.</summary>
    public GComponent? Parent { get; internal set; }

    /// <summary>Anything the owner wants to attach (an item's record, a list index...).</summary>
    public object? Data { get; set; }

    /// <summary>Size the layout gave the object; relations measure changes from it.</summary>
    public Vector2 SourceSize { get; internal set; }

    public bool IsDisposed { get; private set; }

    public float X { get => _x; set => SetXY(value, _y); }
    public float Y { get => _y; set => SetXY(_x, value); }
    public Vector2 Position { get => new(_x, _y); set => SetXY(value.X, value.Y); }

    public float Width { get => _width; set => SetSize(value, _height); }
    public float Height { get => _height; set => SetSize(_width, value); }
    public Vector2 Size { get => new(_width, _height); set => SetSize(value.X, value.Y); }

    public float ScaleX { get => _scaleX; set => SetScale(value, _scaleY); }
    public float ScaleY { get => _scaleY; set => SetScale(_scaleX, value); }
    public Vector2 Scale { get => new(_scaleX, _scaleY); set => SetScale(value.X, value.Y); }

    /// <summary>Rotation in degrees, clockwise on screen, about the pivot.</summary>
    public float Rotation { get => _rotation; set { _rotation = value; UpdateGear(GearSlot.Look); } }

    /// <summary>Turn about the vertical axis in degrees (a card flip): the object narrows to nothing at 90 and shows
    /// mirrored beyond it. Drawn without perspective.</summary>
    public float RotationY { get => _rotationY; set => _rotationY = value; }

    /// <summary>Touchable and not greyed; a disabled button looks grey and ignores touches.</summary>
    public bool Enabled
    {
        get => _touchable && !_grayed;
        set
        {
            Grayed = !value;
            Touchable = value;
        }
    }

    /// <summary>Pivot as a fraction of the size (0..1); scale and rotation turn about it.</summary>
    public Vector2 Pivot => _pivot;

    /// <summary>When set, <see cref="Position"/> is where the pivot sits rather than the top-left corner.</summary>
    public bool PivotAsAnchor => _pivotAsAnchor;

    public float Alpha { get => _alpha; set { _alpha = Math.Clamp(value, 0f, 1f); UpdateGear(GearSlot.Look); } }

    public bool Visible { get => _visible; set => _visible = value; }

    /// <summary>Whether the object (and its subtree) can be the target of a touch.</summary>
    public bool Touchable { get => _touchable; set { _touchable = value; UpdateGear(GearSlot.Look); } }

    /// <summary>Drawn desaturated (a disabled look).</summary>
    public virtual bool Grayed { get => _grayed; set { _grayed = value; UpdateGear(GearSlot.Look); } }

    /// <summary>Children with a higher order stay above those with a lower one, whatever their insertion order.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            Parent?.ChildSortingChanged(this);
        }
    }

    /// <summary>The root this object hangs under; null while it is off the tree.</summary>
    public GRoot? Root
    {
        get
        {
            for (GObject? o = this; o != null; o = o.Parent)
                if (o is GRoot root) return root;
            return null;
        }
    }

    /// <summary>The tweens of this object's root; off the tree, those of the root made last.</summary>
    internal TweenManager? RootTweens => Root?.Tweens ?? TweenManager.Current;

    /// <summary>Visible, and every ancestor too.</summary>
    public bool OnStage
    {
        get
        {
            for (GObject? o = this; o != null; o = o.Parent)
            {
                if (!o._visible || o.IsDisposed) return false;
                if (o is GRoot) return true;
            }
            return false;
        }
    }

    /// <summary>The text an object shows: a label's text, a button's title. Empty for shapes.</summary>
    public virtual string Text { get => ""; set { } }

    /// <summary>The icon address an object shows ("ui://Icons/coin"), for buttons and loaders.</summary>
    public virtual string? Icon { get => null; set { } }

    /// <summary>Whether a click on this object counts as a click that reacts (buttons) even without a listener.</summary>
    public virtual bool HandlesClicks => false;

    /// <summary>The pointer came over the object or left it; the root tells only objects that handle clicks.</summary>
    internal virtual void SetOver(bool over) { }

    public Relations Relations => _relations ??= new Relations(this);
    internal Relations? RelationsOrNull => _relations;

    public GComponent? AsCom => this as GComponent;

    /// <summary>The object as a widget of its kind (<c>GetChild("icon")?.As&lt;GLoader&gt;()</c>), or null.</summary>
    public T? As<T>() where T : GObject => this as T;

    public void SetXY(float x, float y)
    {
        if (x == _x && y == _y) return;
        float dx = x - _x, dy = y - _y;
        _x = x;
        _y = y;
        UpdateGear(GearSlot.XY);
        _relations?.NotifyMoved(dx, dy);
    }

    public void SetSize(float width, float height)
    {
        width = MathF.Max(0f, width);
        height = MathF.Max(0f, height);
        if (width == _width && height == _height) return;
        float dw = width - _width, dh = height - _height;
        _width = width;
        _height = height;
        HandleSizeChanged();
        UpdateGear(GearSlot.Size);
        _relations?.NotifyResized(dw, dh);
    }

    public void SetScale(float sx, float sy)
    {
        _scaleX = sx;
        _scaleY = sy;
        UpdateGear(GearSlot.Size);
    }

    public void SetPivot(float px, float py, bool asAnchor = false)
    {
        if (asAnchor && !_pivotAsAnchor) { _x += px * _width; _y += py * _height; }
        else if (!asAnchor && _pivotAsAnchor) { _x -= _pivot.X * _width; _y -= _pivot.Y * _height; }
        _pivot = new Vector2(px, py);
        _pivotAsAnchor = asAnchor;
    }

    /// <summary>Places the object at the centre of its parent.</summary>
    public void Center()
    {
        if (Parent == null) return;
        float ox = _pivotAsAnchor ? _pivot.X * _width : 0, oy = _pivotAsAnchor ? _pivot.Y * _height : 0;
        SetXY(MathF.Round((Parent.Width - _width) / 2f) + ox, MathF.Round((Parent.Height - _height) / 2f) + oy);
    }

    /// <summary>Fills the UI root and keeps filling it when the screen changes.</summary>
    public void MakeFullScreen()
    {
        var root = Root ?? GRoot.Instance;
        if (root == null) return;
        SetSize(root.Width, root.Height);
        Relations.Add(root, RelationType.Size);
    }

    public void AddRelation(GObject target, RelationType type) => Relations.Add(target, type);

    public void RemoveFromParent() => Parent?.RemoveChild(this);

    protected virtual void HandleSizeChanged() { }

    /// <summary>Detaches the object, kills its tweens and releases what it holds. Safe to call twice.</summary>
    public virtual void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        var tweens = RootTweens;
        RemoveFromParent();
        _relations?.Dispose();
        tweens?.Kill(this);
        for (int i = 0; i < Gears.Length; i++) Gears[i] = null;
        if (_listeners != null) for (int i = 0; i < _listeners.Length; i++) _listeners[i]?.Clear();
        ReleaseResources();
    }

    /// <summary>Frees textures; called on dispose.</summary>
    protected virtual void ReleaseResources() { }

    public override string ToString() => $"{GetType().Name}({Name})";

    internal void SetSizeDirect(float width, float height)
    {
        _width = width;
        _height = height;
        HandleSizeChanged();
    }

    internal void SetXYDirect(float x, float y) { _x = x; _y = y; }

    // --- events ---

    public EventListener OnClick => GetListener(EventType.Click);
    public EventListener OnTouchBegin => GetListener(EventType.TouchBegin);
    public EventListener OnTouchMove => GetListener(EventType.TouchMove);
    public EventListener OnTouchEnd => GetListener(EventType.TouchEnd);
    public EventListener OnRollOver => GetListener(EventType.RollOver);
    public EventListener OnRollOut => GetListener(EventType.RollOut);
    public EventListener OnKeyDown => GetListener(EventType.KeyDown);
    public EventListener OnMouseWheel => GetListener(EventType.MouseWheel);

    public EventListener GetListener(EventType type)
    {
        _listeners ??= new EventListener?[(int)EventType.Changed + 1];
        return _listeners[(int)type] ??= new EventListener(this, type);
    }

    internal EventListener? PeekListener(EventType type) => _listeners?[(int)type];

    /// <summary>Built-in reaction of a widget while an event passes it (a button's pressed look), before listeners.</summary>
    internal virtual void OnInternalEvent(EventContext context) { }

    // --- gears ---

    internal void UpdateGear(int kind)
    {
        if (GearLocked) return;
        Gears[kind]?.UpdateState();
    }

    internal void SetGear(int kind, IGear gear) => Gears[kind] = gear;
    public IGear? GetGear(int kind) => Gears[kind];

    /// <summary>Applies each gear bound to <paramref name="controller"/> for its new page.</summary>
    internal void HandleControllerChanged(Controller controller)
    {
        GearLocked = true;
        try
        {
            for (int i = 0; i < Gears.Length; i++)
            {
                var g = Gears[i];
                if (g != null && g.Controller == controller) g.Apply();
            }
        }
        finally { GearLocked = false; }
    }

    /// <summary>Whether the display gears let the object show (false hides it whatever <see cref="Visible"/> says).</summary>
    public bool GearDisplayAllows => Gears[GearSlot.Display]?.AllowsDisplay ?? true;

    internal void LogMissing(string what) => Log.Error($"UI: {what} in {Name}");
}
