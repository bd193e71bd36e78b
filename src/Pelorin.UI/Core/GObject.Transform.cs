using System.Numerics;

namespace Pelorin.UI.Core;

public partial class GObject
{
    /// <summary>Whether the object draws a picture or text of its own (a container draws only its children).</summary>
    private protected virtual bool DrawsContent => true;

    /// <summary>
    /// In a right-to-left layout, whether this object (and everything in it) keeps its left-to-right place and look:
    /// a word mark made of letters, a picture whose parts are placed in code. Layout field "mirror": false.
    /// </summary>
    public bool KeepsLeftToRight { get; set; }

    /// <summary>
    /// In a right-to-left layout, whether the object's own picture turns over too: arrows that point the way the
    /// layout reads, a bar's fill that starts at its reading side. Layout field "mirror": true on a picture.
    /// </summary>
    public bool MirrorsPicture { get; set; }

    /// <summary>
    /// Whether the object is placed in the mirrored tree of a right-to-left layout: the root mirrors its box, and its
    /// own picture or text is turned back about the box (unless <see cref="MirrorsPicture"/>), so a coin, a digit or
    /// the 3D view never reads reversed.
    /// </summary>
    public bool IsMirrored => !KeepsLeftToRight && InMirroredParent();

    bool InMirroredParent()
    {
        if (!UIConfig.RightToLeft) return false;
        for (var p = Parent; p != null; p = p.Parent)
        {
            if (p is GRoot) return true;
            if (p.KeepsLeftToRight) return false;
        }
        return false;
    }

    /// <summary>Local design units to the parent's child space.</summary>
    internal virtual Matrix3x2 LocalMatrix()
    {
        var m = PlacementMatrix();
        if (!InMirroredParent()) return m;
        // Kept left to right: placed mirrored within the parent, so the root's mirror puts it back.
        if (KeepsLeftToRight) return m * new Matrix3x2(-1f, 0f, 0f, 1f, Parent!.Width, 0f);
        // Mirrored: the picture or text is turned back about its own box.
        if (DrawsContent && !MirrorsPicture) return new Matrix3x2(-1f, 0f, 0f, 1f, _width, 0f) * m;
        return m;
    }

    Matrix3x2 PlacementMatrix()
    {
        float px = _pivot.X * _width, py = _pivot.Y * _height;
        float sx = _scaleX;
        if (_rotationY != 0f)
        {
            float c = MathF.Cos(_rotationY * MathF.PI / 180f);
            sx *= MathF.Abs(c) < 1e-4f ? 0f : c; // edge-on: nothing to draw or touch
        }
        bool plain = sx == 1f && _scaleY == 1f && _rotation == 0f;
        float tx = _pivotAsAnchor ? _x - px : _x, ty = _pivotAsAnchor ? _y - py : _y;
        if (plain) return Matrix3x2.CreateTranslation(tx, ty);
        var m = Matrix3x2.CreateTranslation(-px, -py)
                * Matrix3x2.CreateScale(sx, _scaleY)
                * Matrix3x2.CreateRotation(_rotation * MathF.PI / 180f);
        m.M31 += px + tx;
        m.M32 += py + ty;
        return m;
    }

    /// <summary>Local design units to viewport pixels ("global" space).</summary>
    public Matrix3x2 GlobalMatrix()
    {
        var m = LocalMatrix();
        for (var p = Parent; p != null; p = p.Parent) m = m * p.ChildSpace() * p.LocalMatrix();
        return m;
    }

    /// <summary>A point in this object's units to viewport pixels.</summary>
    public Vector2 LocalToGlobal(Vector2 local) => Vector2.Transform(local, GlobalMatrix());

    /// <summary>Viewport pixels to this object's units.</summary>
    public Vector2 GlobalToLocal(Vector2 global)
    {
        return Matrix3x2.Invert(GlobalMatrix(), out var inv) ? Vector2.Transform(global, inv) : Vector2.Zero;
    }

    /// <summary>A point in this object's units to the UI root's units.</summary>
    public Vector2 LocalToRoot(Vector2 local)
    {
        var g = LocalToGlobal(local);
        var root = Root ?? GRoot.Instance;
        return root == null ? g : root.GlobalToLocal(g);
    }

    /// <summary>The UI root's units to this object's units.</summary>
    public Vector2 RootToLocal(Vector2 rootPoint)
    {
        var root = Root ?? GRoot.Instance;
        return GlobalToLocal(root == null ? rootPoint : root.LocalToGlobal(rootPoint));
    }

    /// <summary>Whether a point in local units lies on the object (its box; shapes may refine).</summary>
    protected internal virtual bool ContainsLocal(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X < _width && p.Y < _height;

    /// <summary>This object when <paramref name="global"/> (viewport pixels) lies on it and it can be touched.</summary>
    internal virtual GObject? HitTest(Vector2 global, in Matrix3x2 parentSpace)
    {
        if (!_visible || !_touchable || IsDisposed || !GearDisplayAllows) return null;
        if (!Matrix3x2.Invert(LocalMatrix() * parentSpace, out var inverse)) return null;
        return ContainsLocal(Vector2.Transform(global, inverse)) ? this : null;
    }

    // --- tweens on properties ---

    public GTweener TweenMove(Vector2 end, float duration) =>
        Tweens.To(Position, end, duration).SetTarget(this, TweenProperty.XY);
    public GTweener TweenMoveX(float end, float duration) =>
        Tweens.To(_x, end, duration).SetTarget(this, TweenProperty.X);
    public GTweener TweenMoveY(float end, float duration) =>
        Tweens.To(_y, end, duration).SetTarget(this, TweenProperty.Y);
    public GTweener TweenScale(Vector2 end, float duration) =>
        Tweens.To(Scale, end, duration).SetTarget(this, TweenProperty.Scale);
    public GTweener TweenFade(float end, float duration) =>
        Tweens.To(_alpha, end, duration).SetTarget(this, TweenProperty.Alpha);
    public GTweener TweenRotate(float end, float duration) =>
        Tweens.To(_rotation, end, duration).SetTarget(this, TweenProperty.Rotation);
    public GTweener TweenResize(Vector2 end, float duration) =>
        Tweens.To(Size, end, duration).SetTarget(this, TweenProperty.Size);

    TweenManager Tweens => RootTweens ?? throw new InvalidOperationException("no UI root installed");

    TweenManager? ITweenTarget.Tweens => RootTweens;

    // A gear's own tween writes with the gears locked, so the write is not taken as the page's new value.
    void ITweenTarget.ApplyTweenValue(TweenProperty property, Vector4 value, bool gearOwned)
    {
        if (!gearOwned) { ApplyTweenValue(property, value); return; }
        bool locked = GearLocked;
        GearLocked = true;
        try { ApplyTweenValue(property, value); }
        finally { GearLocked = locked; }
    }

    internal virtual void ApplyTweenValue(TweenProperty property, Vector4 v)
    {
        switch (property)
        {
            case TweenProperty.X: X = v.X; break;
            case TweenProperty.Y: Y = v.X; break;
            case TweenProperty.XY: SetXY(v.X, v.Y); break;
            case TweenProperty.Width: Width = v.X; break;
            case TweenProperty.Height: Height = v.X; break;
            case TweenProperty.Size: SetSize(v.X, v.Y); break;
            case TweenProperty.ScaleX: ScaleX = v.X; break;
            case TweenProperty.ScaleY: ScaleY = v.X; break;
            case TweenProperty.Scale: SetScale(v.X, v.Y); break;
            case TweenProperty.Rotation: Rotation = v.X; break;
            case TweenProperty.RotationY: RotationY = v.X; break;
            case TweenProperty.Alpha: Alpha = v.X; break;
        }
    }

    // --- drawing ---

    /// <summary>Draws the object and its subtree; <paramref name="parentSpace"/> maps the parent's child space to pixels.</summary>
    internal void Draw(RenderContext rc, in Matrix3x2 parentSpace, float parentAlpha, bool parentGrayed)
    {
        if (!_visible || IsDisposed || !GearDisplayAllows) return;
        float alpha = parentAlpha * _alpha;
        if (alpha <= 0.004f) return;
        var world = LocalMatrix() * parentSpace;
        DrawSelf(rc, world, alpha, parentGrayed || _grayed);
    }

    /// <summary>Draws this object's look in local units through <paramref name="world"/>.</summary>
    internal virtual void DrawSelf(RenderContext rc, in Matrix3x2 world, float alpha, bool grayed) { }

    /// <summary>Per-frame work of a widget (text layout, list scrolling); called on visible objects only.</summary>
    internal virtual void Update(float deltaTime) { }
}
