/*
 * Keeps objects in step with each other by passing on changes, not by storing distances. Add
 * records the relation on the follower and lists the follower among the target's dependents. When
 * GObject.SetXY or SetSize changes the target, NotifyMoved or NotifyResized hands the difference
 * to each dependent, whose TargetMoved or TargetResized adjusts it. The result is written through
 * the same setters, so the change travels on to that object's own dependents.
 */
namespace Pelorin.UI.Core;

/// <summary>
/// How an edge or size of an object follows another object (its parent or a sibling). "RightRight" keeps the
/// object's right edge at the same distance from the target's right edge; "Width" keeps the width difference;
/// the "Ext" kinds move one edge and stretch the object.
/// </summary>
public enum RelationType
{
    /// <summary>
    /// Order matters: IsHorizontal counts everything up to RightRight as horizontal, so a new kind
    /// must go on the correct side of it.
    /// </summary>
    LeftLeft, LeftCenter, LeftRight, CenterCenter, RightLeft, RightCenter, RightRight,
    TopTop, TopMiddle, TopBottom, MiddleMiddle, BottomTop, BottomMiddle, BottomBottom,
    Width, Height, Size,
    LeftExtLeft, RightExtRight, TopExtTop, BottomExtBottom,
}

/// <summary>The relations an object keeps to its targets, and the objects that keep relations to it.</summary>
public sealed class Relations
{
    readonly GObject _owner;
    readonly List<(GObject Target, RelationType Type)> _items = new();
    /// <summary>
    /// Objects that follow the owner, listed once each however many relations they keep to it; null
    /// until the first one is added.
    /// </summary>
    List<GObject>? _dependents;

    internal Relations(GObject owner) => _owner = owner;

    public int Count => _items.Count;

    /// <summary>
    /// Nothing moves or resizes here: the current placement becomes the baseline for later
    /// differences. A repeated pair is ignored, since TargetResized would otherwise apply its
    /// difference twice.
    /// </summary>
    public void Add(GObject target, RelationType type)
    {
        for (int i = 0; i < _items.Count; i++) if (_items[i].Target == target && _items[i].Type == type) return;
        _items.Add((target, type));
        var deps = target.Relations._dependents ??= new List<GObject>();
        if (!deps.Contains(_owner)) deps.Add(_owner);
    }

    public void Remove(GObject target, RelationType type)
    {
        for (int i = _items.Count - 1; i >= 0; i--) if (_items[i].Target == target && _items[i].Type == type) _items.RemoveAt(i);
    }

    /// <summary>Parses "right-right", "rr", "Size"... as used by layout files; null when unknown.</summary>
    public static RelationType? Parse(string text)
    {
        // "right-right" becomes "rightright", matches no short code and is found by enum name,
        // ignoring case.
        var key = text.Replace("-", "", StringComparison.Ordinal).Replace("_", "", StringComparison.Ordinal);
        return key.ToLowerInvariant() switch
        {
            "ll" => RelationType.LeftLeft, "lc" => RelationType.LeftCenter, "lr" => RelationType.LeftRight,
            "cc" => RelationType.CenterCenter, "rl" => RelationType.RightLeft, "rc" => RelationType.RightCenter,
            "rr" => RelationType.RightRight, "tt" => RelationType.TopTop, "tm" => RelationType.TopMiddle,
            "tb" => RelationType.TopBottom, "mm" => RelationType.MiddleMiddle, "bt" => RelationType.BottomTop,
            "bm" => RelationType.BottomMiddle, "bb" => RelationType.BottomBottom,
            _ => Enum.TryParse<RelationType>(key, ignoreCase: true, out var t) ? t : null,
        };
    }

    internal void NotifyMoved(float dx, float dy)
    {
        if (_dependents == null) return;
        // Walking by index lets a reaction add a dependent meanwhile; a foreach would throw.
        for (int i = 0; i < _dependents.Count; i++) _dependents[i].RelationsOrNull?.TargetMoved(_owner, dx, dy);
    }

    internal void NotifyResized(float dw, float dh)
    {
        if (_dependents == null) return;
        for (int i = 0; i < _dependents.Count; i++) _dependents[i].RelationsOrNull?.TargetResized(_owner, dw, dh);
    }

    void TargetMoved(GObject target, float dx, float dy)
    {
        // A parent's own position does not move its children's local coordinates.
        if (target == _owner.Parent) return;
        float x = _owner.X, y = _owner.Y, w = _owner.Width, h = _owner.Height;
        bool movedX = false, movedY = false;
        for (int i = 0; i < _items.Count; i++)
        {
            var (t, type) = _items[i];
            if (t != target) continue;
            switch (type)
            {
                // The opposite edge stays put: with x 50 and width 100, a move of 10 gives x 60
                // and width 90, so the right edge remains at 150.
                case RelationType.LeftExtLeft: x += dx; w -= dx; break;
                case RelationType.RightExtRight: w += dx; break;
                case RelationType.TopExtTop: y += dy; h -= dy; break;
                case RelationType.BottomExtBottom: h += dy; break;
                case RelationType.Width or RelationType.Height or RelationType.Size: break;
                default:
                    // Several plain relations to one target shift the object once per axis:
                    // LeftLeft with RightRight and a move of 10 adds 10, not 20.
                    if (IsHorizontal(type) && !movedX) { x += dx; movedX = true; }
                    else if (!IsHorizontal(type) && !movedY) { y += dy; movedY = true; }
                    break;
            }
        }
        _owner.SetXY(x, y);
        _owner.SetSize(w, h);
    }

    /// <summary>
    /// Unlike a move, a parent's resize does matter to its children. The target grows from its left
    /// and top edges, so kinds tied to those edges have no case. If it widens by 60, CenterCenter
    /// adds 30 to x, RightRight adds 60, and Width adds 60 to the width.
    /// </summary>
    void TargetResized(GObject target, float dw, float dh)
    {
        float x = _owner.X, y = _owner.Y, w = _owner.Width, h = _owner.Height;
        for (int i = 0; i < _items.Count; i++)
        {
            var (t, type) = _items[i];
            if (t != target) continue;
            switch (type)
            {
                case RelationType.LeftCenter or RelationType.CenterCenter or RelationType.RightCenter: x += dw / 2f; break;
                case RelationType.LeftRight or RelationType.RightRight: x += dw; break;
                case RelationType.TopMiddle or RelationType.MiddleMiddle or RelationType.BottomMiddle: y += dh / 2f; break;
                case RelationType.TopBottom or RelationType.BottomBottom: y += dh; break;
                case RelationType.Width: w += dw; break;
                case RelationType.Height: h += dh; break;
                case RelationType.Size: w += dw; h += dh; break;
                case RelationType.RightExtRight: w += dw; break;
                case RelationType.BottomExtBottom: h += dh; break;
            }
        }
        _owner.SetXY(x, y);
        _owner.SetSize(w, h);
    }

    /// <summary>
    /// False for the size and Ext kinds too, so TargetMoved must handle those before its default
    /// case.
    /// </summary>
    static bool IsHorizontal(RelationType t) => t <= RelationType.RightRight;

    internal void Dispose()
    {
        // With several relations to one target, the first pass removes the owner and later ones
        // find nothing.
        for (int i = 0; i < _items.Count; i++) _items[i].Target.RelationsOrNull?._dependents?.Remove(_owner);
        _items.Clear();
        if (_dependents != null)
        {
            for (int i = 0; i < _dependents.Count; i++)
            {
                var r = _dependents[i].RelationsOrNull;
                if (r == null) continue;
                // Followers drop their relations to the owner but keep their last placement. Going
                // backwards keeps the remaining indexes valid after RemoveAt.
                for (int j = r._items.Count - 1; j >= 0; j--) if (r._items[j].Target == _owner) r._items.RemoveAt(j);
            }
            _dependents.Clear();
        }
    }
}
