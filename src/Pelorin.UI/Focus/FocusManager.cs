using System.Drawing;
using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.UI.Focus;

/// <summary>
/// Keyboard and gamepad focus on the root: one button of the scope (the top window) has the focus. The focusable
/// buttons are those a touch at their middle would reach, in reading order (rows top to bottom, each row in the
/// language's direction); arrows move to the nearest button on screen that way, Tab cycles the reading order. A ring
/// drawn in code shows the focus once the player navigates and hides again when the pointer is used. It draws just
/// above the UI (order 101), below any overlay over the whole screen.
/// </summary>
public sealed class FocusManager : IRenderLayer
{
    /// <summary>Rows of the reading order are bands this many design units high.</summary>
    const float RowBand = 24f;

    /// <summary>Buttons fainter than this (fading in, or hidden by alpha) take no focus.</summary>
    const float MinAlpha = 0.05f;

    readonly GRoot _root;
    readonly List<Entry> _entries = new(32);
    readonly ReadingOrder _order = new();
    Vector2[] _points = new Vector2[32];
    GComponent? _scope;
    GButton? _preferred;

    public FocusManager(GRoot root) => _root = root;

    /// <summary>The focus of the root the game runs on (the last one installed).</summary>
    public static FocusManager? Current { get; private set; }

    /// <summary>Puts a focus on <paramref name="root"/>: its ring draws above the UI and a touch hides the ring.</summary>
    public static FocusManager Install(EngineHost host, GRoot root)
    {
        if (Current is { } current && ReferenceEquals(current._root, root)) return current;
        var focus = new FocusManager(root);
        host.AddRenderLayer(focus);
        host.FrameUpdated += () =>
        {
            // A touch puts the keyboard focus away until the next navigation key.
            if (host.Input.PointerPressed) focus.RingVisible = false;
        };
        Current = focus;
        return focus;
    }

    public GRoot Root => _root;

    public int Order => 101;

    public void Render(IGraphics graphics) => Draw(graphics);

    public GComponent? Scope => _scope;

    /// <summary>The focused button, or none.</summary>
    public GButton? Focused { get; private set; }

    /// <summary>Whether the ring shows: after a navigation key, until the pointer is pressed.</summary>
    public bool RingVisible { get; set; }

    /// <summary>A rectangle (window pixels) the ring marks instead of a button: the pit cursor of a level.</summary>
    public RectangleF? Cursor { get; set; }

    /// <summary>The buttons that can take the focus now, in reading order (filled by <see cref="Refresh"/>).</summary>
    public int Count => _entries.Count;

    public GButton this[int index] => _entries[index].Button;

    /// <summary>The button that takes the focus first in this scope (the window's main one, which Enter presses before
    /// the player navigates), or none.</summary>
    public GButton? Preferred => _preferred;

    /// <summary>The button the back key stands for in this scope (a window's close button), or none.</summary>
    public GButton? Back { get; private set; }

    /// <summary>
    /// Sets the part of the tree the focus lives in, the button that takes it first (a window's main button) and the
    /// one the back key stands for. A new scope drops the old focus.
    /// </summary>
    public void SetScope(GComponent? scope, GButton? preferred = null, GButton? back = null)
    {
        _preferred = preferred;
        Back = back;
        if (ReferenceEquals(scope, _scope)) return;
        _scope = scope;
        Focused = null;
        _entries.Clear();
    }

    /// <summary>Collects the focusable buttons again; a focus that left them moves to the preferred or first one.</summary>
    public void Refresh()
    {
        _entries.Clear();
        if (_scope is { IsDisposed: false } scope && scope.OnStage) Collect(scope, 1f, null);
        _order.RightToLeft = UIConfig.RightToLeft;
        _order.Band = RowBand * MathF.Max(0.0001f, _root.Viewport.Scale);
        _entries.Sort(_order);
        if (Focused != null && IndexOf(Focused) < 0) Focused = null;
        if (Focused == null && _entries.Count > 0)
            Focused = _preferred != null && IndexOf(_preferred) >= 0 ? _preferred : _entries[0].Button;
    }

    /// <summary>Where <paramref name="button"/> stands in the reading order, or -1 when it cannot take the focus.</summary>
    public int IndexOf(GButton button)
    {
        for (int i = 0; i < _entries.Count; i++) if (ReferenceEquals(_entries[i].Button, button)) return i;
        return -1;
    }

    /// <summary>Gives the focus to <paramref name="button"/>; false when it cannot take it.</summary>
    public bool Focus(GButton button)
    {
        Refresh();
        if (IndexOf(button) < 0) return false;
        SetFocus(button);
        return true;
    }

    /// <summary>Moves the focus to the nearest button that way; true when it moved (or first arrived).</summary>
    public bool Move(FocusDirection direction)
    {
        if (!ReadyToMove(out bool arrived)) return arrived;
        if (_points.Length < _entries.Count) _points = new Vector2[_entries.Count * 2];
        for (int i = 0; i < _entries.Count; i++) _points[i] = _entries[i].Centre;
        int next = SpatialPick.Best(_points.AsSpan(0, _entries.Count), IndexOf(Focused!), direction);
        if (next < 0) return false;
        SetFocus(_entries[next].Button);
        return true;
    }

    /// <summary>Tab: the next button in reading order (Shift+Tab the previous), round the end.</summary>
    public bool Cycle(bool backwards)
    {
        if (!ReadyToMove(out bool arrived)) return arrived;
        int n = _entries.Count, at = IndexOf(Focused!);
        SetFocus(_entries[(at + (backwards ? n - 1 : 1)) % n].Button);
        return true;
    }

    /// <summary>
    /// Collects the buttons and shows the ring; false when the key ends there: nothing to focus, or the first key
    /// after the pointer (or a new window), which only shows where the focus is (<paramref name="arrived"/>).
    /// </summary>
    bool ReadyToMove(out bool arrived)
    {
        var before = Focused;
        bool shown = RingVisible;
        Refresh();
        RingVisible = true;
        arrived = Focused != null;
        if (Focused == null) return false;
        if (shown && ReferenceEquals(before, Focused)) return true;
        SetFocus(Focused);
        return false;
    }

    /// <summary>Presses the focused button as a click on it would; false when nothing has the focus.</summary>
    public bool Press()
    {
        Refresh();
        if (Focused is not { } button) return false;
        RingVisible = true;
        var c = EventDispatcher.Rent(EventType.Click, button);
        c.Position = button.LocalToGlobal(new Vector2(button.Width / 2f, button.Height / 2f));
        EventDispatcher.Dispatch(c);
        EventDispatcher.Return(c);
        return true;
    }

    void SetFocus(GButton button)
    {
        Focused = button;
        ScrollIntoView(button);
    }

    /// <summary>A focused item of a list that is scrolled out of sight is scrolled into it.</summary>
    static void ScrollIntoView(GObject button)
    {
        GObject item = button;
        for (var p = button.Parent; p != null; item = p, p = p.Parent)
        {
            if (p is not GList list) continue;
            var offset = list.ScrollOffset;
            bool seen = list.Vertical
                ? item.Y >= offset.Y && item.Y + item.Height <= offset.Y + list.Height
                : item.X >= offset.X && item.X + item.Width <= offset.X + list.Width;
            if (!seen)
            {
                // Scrolling down shows the item at the bottom edge, scrolling up at the top.
                var target = list.Vertical
                    ? new Vector2(0, item.Y < offset.Y ? item.Y : item.Y + item.Height - list.Height)
                    : new Vector2(item.X < offset.X ? item.X : item.X + item.Width - list.Width, 0);
                list.ScrollTo(target);
            }
            return;
        }
    }

    void Collect(GComponent com, float alpha, GList? list)
    {
        for (int i = 0; i < com.NumChildren; i++)
        {
            var child = com.GetChildAt(i);
            if (!child.Visible || !child.Touchable || child.IsDisposed || !child.GearDisplayAllows) continue;
            float a = alpha * child.Alpha;
            if (a < MinAlpha) continue;
            if (child is GButton button)
            {
                if (!button.Grayed && button.Width > 0 && button.Height > 0 && Reachable(button, list, out var centre))
                    _entries.Add(new Entry(button, centre));
                continue;
            }
            if (child is GComponent inner) Collect(inner, a, child as GList ?? list);
        }
    }

    /// <summary>A touch at the button's middle lands on it; in a list, an item scrolled out of sight counts too.</summary>
    bool Reachable(GButton button, GList? list, out Vector2 centre)
    {
        centre = _root.ScreenPositionOf(button);
        for (var o = _root.HitTestWindow(centre); o != null; o = o.Parent)
            if (ReferenceEquals(o, button)) return true;
        if (list == null) return false;
        var inList = list.GlobalToLocal(_root.WindowToGlobal(centre));
        return inList.X < 0 || inList.Y < 0 || inList.X > list.Width || inList.Y > list.Height;
    }

    /// <summary>Draws the ring around the focus (or the cursor) in window pixels.</summary>
    void Draw(IGraphics g)
    {
        if (!RingVisible) return;
        RectangleF rect;
        if (Cursor is { } cursor) rect = cursor;
        else if (Focused is { IsDisposed: false } f && f.OnStage && _scope is { IsDisposed: false } && IsInside(f, _scope)) rect = WindowRect(f);
        else return;
        float s = MathF.Max(0.5f, _root.Viewport.Scale);
        float pad = 6f * s, radius = 14f * s;
        var outer = RectangleF.Inflate(rect, pad, pad);
        g.StrokeRoundedRect(RectangleF.Inflate(outer, 2f * s, 2f * s), radius + 2f * s, 2f * s, new Color4(0x1B, 0x24, 0x3A, 220));
        g.StrokeRoundedRect(outer, radius, 5f * s, new Color4(0xFF, 0xD8, 0x3A, 255));
    }

    static bool IsInside(GObject o, GObject scope)
    {
        for (var p = o; p != null; p = p.Parent) if (ReferenceEquals(p, scope)) return true;
        return false;
    }

    /// <summary>The object's bounds in window pixels (the box round its turned or mirrored corners).</summary>
    public RectangleF WindowRect(GObject o)
    {
        var a = _root.GlobalToWindow(o.LocalToGlobal(Vector2.Zero));
        var b = _root.GlobalToWindow(o.LocalToGlobal(new Vector2(o.Width, 0)));
        var c = _root.GlobalToWindow(o.LocalToGlobal(new Vector2(0, o.Height)));
        var d = _root.GlobalToWindow(o.LocalToGlobal(o.Size));
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new RectangleF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    readonly record struct Entry(GButton Button, Vector2 Centre);

    /// <summary>Rows top to bottom (bands of the row height), each left to right, or right to left when mirrored.</summary>
    sealed class ReadingOrder : IComparer<Entry>
    {
        public bool RightToLeft;
        public float Band = RowBand;

        public int Compare(Entry a, Entry b)
        {
            int rowA = (int)MathF.Floor(a.Centre.Y / Band), rowB = (int)MathF.Floor(b.Centre.Y / Band);
            if (rowA != rowB) return rowA.CompareTo(rowB);
            int x = a.Centre.X.CompareTo(b.Centre.X);
            return RightToLeft ? -x : x;
        }
    }
}
