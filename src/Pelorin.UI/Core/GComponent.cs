using System.Numerics;

namespace Pelorin.UI.Core;

/// <summary>
/// A container: ordered children (found by name or by a dotted path), controllers with pages, named transitions,
/// optional clipping and a scroll offset. Most windows are components built from a layout.
/// </summary>
public class GComponent : GObject
{
    readonly List<GObject> _children = new();
    readonly List<Controller> _controllers = new();
    readonly List<IChildAnimation> _animations = new();

    /// <summary>Children drawn and hit in this order (last on top).</summary>
    public IReadOnlyList<GObject> Children => _children;

    /// <summary>Changes whenever a child is added, removed or moved: lets an owner that mirrors the order see it moved.</summary>
    public int ChildOrderVersion { get; private set; }
    public int NumChildren => _children.Count;
    public IReadOnlyList<Controller> Controllers => _controllers;

    /// <summary>The component's named animations of its children (its transitions), in layout order.</summary>
    public IReadOnlyList<IChildAnimation> Animations => _animations;

    /// <summary>Whether touches on empty parts of the component hit it (a panel) or pass through (a group).</summary>
    public bool Opaque { get; set; }

    /// <summary>Children are clipped to the component's box.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>How far the content is scrolled, in design units (lists move it).</summary>
    public Vector2 ScrollOffset { get; protected set; }

    /// <summary>A hint kept for windows that ask for draw batching; the renderer already draws in tree order.</summary>
    public bool BatchDrawing { get; set; } = true;

    /// <summary>Key events aimed at this component go on to its top visible child (the window layer sets it).</summary>
    public bool RoutesKeysToTopChild { get; set; }

    /// <summary>Name of the layout component this was built from ("" when made in code).</summary>
    public string SourceName { get; internal set; } = "";
    public string PackageName { get; internal set; } = "";

    public GObject AddChild(GObject child) => AddChildAt(child, _children.Count);

    public GObject AddChildAt(GObject child, int index)
    {
        if (child.Parent == this) { SetChildIndex(child, index); return child; }
        child.RemoveFromParent();
        index = Math.Clamp(index, 0, _children.Count);
        // Keep sorting order: never place below a lower order or above a higher one.
        while (index > 0 && _children[index - 1].SortingOrder > child.SortingOrder) index--;
        while (index < _children.Count && _children[index].SortingOrder < child.SortingOrder) index++;
        _children.Insert(index, child);
        ChildOrderVersion++;
        child.Parent = this;
        return child;
    }

    public GObject? RemoveChild(GObject child, bool dispose = false)
    {
        int i = _children.IndexOf(child);
        return i < 0 ? null : RemoveChildAt(i, dispose);
    }

    public GObject RemoveChildAt(int index, bool dispose = false)
    {
        var child = _children[index];
        _children.RemoveAt(index);
        ChildOrderVersion++;
        child.Parent = null;
        if (dispose) child.Dispose();
        return child;
    }

    public void RemoveChildren(bool dispose = false)
    {
        for (int i = _children.Count - 1; i >= 0; i--) RemoveChildAt(i, dispose);
    }

    public GObject GetChildAt(int index) => _children[index];
    public int GetChildIndex(GObject child) => _children.IndexOf(child);

    public void SetChildIndex(GObject child, int index)
    {
        int old = _children.IndexOf(child);
        if (old < 0) return;
        _children.RemoveAt(old);
        index = Math.Clamp(index, 0, _children.Count);
        while (index > 0 && _children[index - 1].SortingOrder > child.SortingOrder) index--;
        while (index < _children.Count && _children[index].SortingOrder < child.SortingOrder) index++;
        _children.Insert(index, child);
        if (index != old) ChildOrderVersion++;
    }

    /// <summary>Moves a child to the top of its sorting band.</summary>
    public void BringToFront(GObject child) => SetChildIndex(child, _children.Count);

    internal void ChildSortingChanged(GObject child) => SetChildIndex(child, GetChildIndex(child));

    /// <summary>The first direct child with this name, or none.</summary>
    public GObject? GetChild(string name)
    {
        for (int i = 0; i < _children.Count; i++) if (_children[i].Name == name) return _children[i];
        return null;
    }

    /// <summary>A descendant by a dotted path of child names ("_AddBtn._timeBtn.title").</summary>
    public GObject? GetChildByPath(string path)
    {
        GObject? current = this;
        int start = 0;
        while (start <= path.Length)
        {
            int dot = path.IndexOf('.', start);
            int end = dot < 0 ? path.Length : dot;
            if (current is not GComponent com) return null;
            current = com.GetChild(path.Substring(start, end - start));
            if (current == null || dot < 0) return current;
            start = dot + 1;
        }
        return current;
    }

    /// <summary>A descendant with this name at any depth, breadth first.</summary>
    public GObject? FindDescendant(string name)
    {
        for (int i = 0; i < _children.Count; i++) if (_children[i].Name == name) return _children[i];
        for (int i = 0; i < _children.Count; i++)
            if (_children[i] is GComponent c && c.FindDescendant(name) is { } found) return found;
        return null;
    }

    public T? GetChild<T>(string name) where T : GObject => GetChild(name) as T;

    public Controller? GetController(string name)
    {
        for (int i = 0; i < _controllers.Count; i++) if (_controllers[i].Name == name) return _controllers[i];
        return null;
    }

    public Controller AddController(Controller controller)
    {
        controller.Owner = this;
        _controllers.Add(controller);
        return controller;
    }

    public IChildAnimation? FindAnimation(string name)
    {
        for (int i = 0; i < _animations.Count; i++) if (_animations[i].Name == name) return _animations[i];
        return null;
    }

    public void AddAnimation(IChildAnimation animation) => _animations.Add(animation);

    /// <summary>Tells every descendant gear that a controller of this component changed page.</summary>
    internal void ApplyController(Controller controller)
    {
        for (int i = 0; i < _children.Count; i++) _children[i].HandleControllerChanged(controller);
    }

    internal Matrix3x2 ChildSpace() =>
        ScrollOffset == Vector2.Zero ? Matrix3x2.Identity : Matrix3x2.CreateTranslation(-ScrollOffset.X, -ScrollOffset.Y);

    // A container draws only its children, so it keeps the mirrored space of a right-to-left layout for them.
    private protected override bool DrawsContent => false;

    internal override void DrawSelf(RenderContext rc, in Matrix3x2 world, float alpha, bool grayed)
    {
        DrawBackground(rc, world, alpha, grayed);
        bool clip = ClipChildren;
        if (clip) rc.PushClip(world, Width, Height);
        var space = ChildSpace() * world;
        for (int i = 0; i < _children.Count; i++) _children[i].Draw(rc, space, alpha, grayed);
        if (clip) rc.PopClip();
    }

    /// <summary>What a component draws under its children (nothing for a plain component).</summary>
    internal virtual void DrawBackground(RenderContext rc, in Matrix3x2 world, float alpha, bool grayed) { }

    internal override void Update(float deltaTime)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c.Visible) c.Update(deltaTime);
        }
    }

    internal override GObject? HitTest(Vector2 global, in Matrix3x2 parentSpace)
    {
        if (!Visible || !Touchable || IsDisposed || !GearDisplayAllows) return null;
        var world = LocalMatrix() * parentSpace;
        if (!Matrix3x2.Invert(world, out var inverse)) return null;
        var local = Vector2.Transform(global, inverse);
        bool inside = ContainsLocal(local);
        if (ClipChildren && !inside) return null;
        var space = ChildSpace() * world;
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            var hit = _children[i].HitTest(global, space);
            if (hit != null) return hit;
        }
        return Opaque && inside ? this : null;
    }

    public override void Dispose()
    {
        if (IsDisposed) return;
        for (int i = 0; i < _animations.Count; i++) _animations[i].Cancel();
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            var c = _children[i];
            _children.RemoveAt(i);
            ChildOrderVersion++;
            c.Parent = null;
            c.Dispose();
        }
        base.Dispose();
    }
}
