/*
 * Keeps a column, row or wrapped flow of like items and scrolls it along one axis. Setting
 * NumItems brings the children to the wanted count through a pool and runs the renderer on them,
 * then Arrange places them and measures the content. Drag, wheel, inertia and relayout all move
 * the list through ScrollTo, so they share its clamping. Touch events record a velocity that
 * Update goes on applying after release. DefaultItem and ItemRenderer are read while NumItems is
 * being set, so assign them first.
 */
using System.Numerics;

namespace Pelorin.UI.Widgets;

/// <summary>How a list places its items.</summary>
public enum ListLayout { SingleColumn, SingleRow, FlowHorizontal, FlowVertical }

/// <summary>Fills item <paramref name="index"/> of a list.</summary>
public delegate void ListItemRenderer(int index, GObject item);

/// <summary>
/// A scrolling list of items made from one package component (<see cref="DefaultItem"/>). Setting
/// <see cref="NumItems"/> reuses existing items, takes more from a pool, and returns surplus ones to it; the
/// renderer fills each item. Scrolls by drag (with a little inertia) and by the mouse wheel.
/// </summary>
public class GList : GComponent
{
    /// <summary>
    /// Design units of travel along the scroll axis before a press becomes a drag. Travel adds up
    /// and is not net distance: 5 units forward and 4 back make 9, which passes.
    /// </summary>
    const float DragThreshold = 8f;

    readonly Stack<GObject> _pool = new();
    int _numItems;
    Vector2 _contentSize;
    bool _dragging, _pressed;
    Vector2 _lastPointer, _velocity;
    float _pressDistance;

    public GList()
    {
        ClipChildren = true;
        Opaque = true;
    }

    /// <summary>Address of the item component ("ui://Package/Item").</summary>
    public string? DefaultItem { get; set; }
    public ListItemRenderer? ItemRenderer { get; set; }
    public ListLayout Layout { get; set; } = ListLayout.SingleColumn;
    public float LineGap { get; set; }
    public float ColumnGap { get; set; }

    /// <summary>Items per row in a horizontal flow (0: as many as fit).</summary>
    public int ColumnCount { get; set; }

    /// <summary>Items created so far (pooled ones included), for tests of reuse.</summary>
    public int CreatedItems { get; private set; }
    public int PooledItems => _pool.Count;

    public EventListener OnClickItem => GetListener(EventType.ClickItem);

    public Vector2 ContentSize => _contentSize;
    public bool IsDragging => _dragging;

    public int NumItems
    {
        get => _numItems;
        set
        {
            value = Math.Max(0, value);
            while (NumChildren > value) ReturnToPool(RemoveChildAt(NumChildren - 1));
            while (NumChildren < value)
            {
                var item = TakeItem();
                // With no DefaultItem or a failed creation the loop must end here, as the count
                // would never be reached; NumItems then reads back the smaller number of real
                // children.
                if (item == null) break;
                AddChild(item);
            }
            _numItems = NumChildren;
            // Rendering comes before Arrange because the renderer may change an item's size, which
            // the layout reads.
            for (int i = 0; i < _numItems; i++) RenderItem(i);
            Arrange();
        }
    }

    /// <summary>Renders every item again (after its data changed).</summary>
    public void Refresh()
    {
        for (int i = 0; i < _numItems; i++) RenderItem(i);
        Arrange();
    }

    void RenderItem(int i)
    {
        var item = GetChildAt(i);
        // A throwing renderer is logged and the loop goes on, so one bad item does not stop the
        // others or the layout.
        try { ItemRenderer?.Invoke(i, item); }
        catch (Exception ex) { Pelorin.Engine.Core.Log.Exception($"list {Name} item {i}", ex); }
    }

    GObject? TakeItem()
    {
        if (_pool.Count > 0) { var o = _pool.Pop(); o.Visible = true; return o; }
        if (DefaultItem == null) return null;
        var created = UIPackage.CreateObjectFromUrl(DefaultItem);
        if (created != null) CreatedItems++;
        return created;
    }

    /// <summary>
    /// Only Data is cleared here, and TakeItem sets Visible again; the renderer has to set anything
    /// else that differs between items on each call.
    /// </summary>
    void ReturnToPool(GObject item)
    {
        item.Data = null;
        _pool.Push(item);
    }

    public int ChildIndexToItemIndex(int childIndex) => childIndex;

    /// <summary>Places the items by the layout and measures the content.</summary>
    public void Arrange()
    {
        float x = 0, y = 0, lineExtent = 0, maxX = 0, maxY = 0;
        int inLine = 0;
        for (int i = 0; i < NumChildren; i++)
        {
            var c = GetChildAt(i);
            switch (Layout)
            {
                case ListLayout.SingleColumn:
                    c.SetXY(c.X, y);
                    y += c.Height + LineGap;
                    maxX = MathF.Max(maxX, c.X + c.Width);
                    // y already includes a trailing gap, taken off here: three items 100 high with
                    // a LineGap of 10 leave y at 330 and the content 320 high.
                    maxY = y - LineGap;
                    break;
                case ListLayout.SingleRow:
                    c.SetXY(x, c.Y);
                    x += c.Width + ColumnGap;
                    maxY = MathF.Max(maxY, c.Y + c.Height);
                    maxX = x - ColumnGap;
                    break;
                case ListLayout.FlowHorizontal:
                    // The inLine test lets an item wider than the list take a row without leaving
                    // an empty one before it. With Width 720, items 200 wide and a ColumnGap of
                    // 20, three fit at x 0, 220 and 440; the fourth would end at 860 and wraps.
                    if (inLine > 0 && (ColumnCount > 0 ? inLine >= ColumnCount : x + c.Width > Width))
                    {
                        x = 0; y += lineExtent + LineGap; lineExtent = 0; inLine = 0;
                    }
                    c.SetXY(x, y);
                    x += c.Width + ColumnGap;
                    lineExtent = MathF.Max(lineExtent, c.Height);
                    inLine++;
                    maxX = MathF.Max(maxX, x - ColumnGap);
                    maxY = MathF.Max(maxY, y + lineExtent);
                    break;
                case ListLayout.FlowVertical:
                    if (inLine > 0 && (ColumnCount > 0 ? inLine >= ColumnCount : y + c.Height > Height))
                    {
                        y = 0; x += lineExtent + ColumnGap; lineExtent = 0; inLine = 0;
                    }
                    c.SetXY(x, y);
                    y += c.Height + LineGap;
                    lineExtent = MathF.Max(lineExtent, c.Width);
                    inLine++;
                    maxY = MathF.Max(maxY, y - LineGap);
                    maxX = MathF.Max(maxX, x + lineExtent);
                    break;
            }
        }
        _contentSize = new Vector2(maxX, maxY);
        // Clamps the present offset again, since fewer or smaller items may have left it past the
        // new end.
        ScrollTo(ScrollOffset);
    }

    internal bool Vertical => Layout is ListLayout.SingleColumn or ListLayout.FlowHorizontal;

    /// <summary>Scrolls to an offset, clamped to the content.</summary>
    public void ScrollTo(Vector2 offset)
    {
        // Content 1000 high in a list 400 high scrolls from 0 to 600; content that fits has a
        // limit of 0. The other axis is forced to 0.
        float mx = MathF.Max(0, _contentSize.X - Width), my = MathF.Max(0, _contentSize.Y - Height);
        ScrollOffset = Vertical ? new Vector2(0, Math.Clamp(offset.Y, 0, my)) : new Vector2(Math.Clamp(offset.X, 0, mx), 0);
    }

    /// <summary>Scrolls so item <paramref name="index"/> is in view.</summary>
    public void ScrollToView(int index)
    {
        if (index < 0 || index >= NumChildren) return;
        var c = GetChildAt(index);
        ScrollTo(new Vector2(c.X, c.Y));
    }

    internal override void OnInternalEvent(EventContext context)
    {
        var root = Root ?? GRoot.Instance;
        switch (context.Type)
        {
            case EventType.TouchBegin:
                _pressed = true;
                _dragging = false;
                _pressDistance = 0;
                // Clearing the speed lets a touch stop a list that is still gliding.
                _velocity = Vector2.Zero;
                _lastPointer = context.Position;
                context.CaptureTouch();
                break;
            case EventType.TouchMove when _pressed:
            {
                // Pointer positions are screen pixels but offsets are design units: at a scale of
                // 2, 16 pixels move the content 8 units. The floor avoids dividing by zero.
                float scale = MathF.Max(0.01f, UIConfig.ContentScaleFactor);
                var delta = (context.Position - _lastPointer) / scale;
                // The content follows the finger: in a mirrored layout the screen's right is the content's left.
                if (IsMirrored) delta.X = -delta.X;
                _lastPointer = context.Position;
                _pressDistance += Vertical ? MathF.Abs(delta.Y) : MathF.Abs(delta.X);
                if (!_dragging && _pressDistance > DragThreshold)
                {
                    _dragging = true;
                    // Once dragging, the release must not also count as a click on the item under
                    // the finger.
                    root?.CancelClick();
                }
                if (_dragging)
                {
                    ScrollTo(ScrollOffset - delta);
                    _velocity = -delta;
                }
                break;
            }
            case EventType.TouchEnd:
                _pressed = false;
                _dragging = false;
                break;
            case EventType.MouseWheel:
                ScrollTo(ScrollOffset + (Vertical ? new Vector2(0, -context.Wheel * 60f) : new Vector2(-context.Wheel * 60f, 0)));
                context.StopPropagation();
                break;
            case EventType.Click:
                // Climbs from the object hit to the direct child holding it, so a click on an icon
                // inside an item reports the item. A click on the list itself raises no ClickItem.
                for (var o = context.Initiator; o != null && o != this; o = o.Parent)
                {
                    if (o.Parent != this) continue;
                    var c = EventDispatcher.Rent(EventType.ClickItem, this);
                    c.Data = o;
                    c.Position = context.Position;
                    EventDispatcher.Dispatch(c);
                    EventDispatcher.Return(c);
                    break;
                }
                break;
        }
    }

    internal override void Update(float deltaTime)
    {
        base.Update(deltaTime);
        if (_pressed || _velocity == Vector2.Zero) return;
        // Inertia: keep the last drag speed (units per frame at 60 fps) and let it decay.
        float frames = deltaTime * 60f;
        ScrollTo(ScrollOffset + _velocity * frames);
        // The power keeps the decay the same at different frame rates: one step at 30 fps
        // multiplies by 0.81, as two do at 60. Below 0.1 units per frame the glide ends.
        _velocity *= MathF.Pow(0.9f, frames);
        if (_velocity.LengthSquared() < 0.01f) _velocity = Vector2.Zero;
    }

    /// <summary>
    /// Pooled items are no longer children, so the list disposes them itself.
    /// </summary>
    public override void Dispose()
    {
        while (_pool.Count > 0) _pool.Pop().Dispose();
        base.Dispose();
    }
}
