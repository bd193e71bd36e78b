using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.UI.Core;

public sealed partial class GRoot
{
    GObject? _touchTarget;
    GObject? _hoverButton;
    bool _pointerDown, _clickCancelled;
    Vector2 _lastPointer = new(float.NaN, float.NaN);

    /// <summary>Where key events go first; none sends them to the top window.</summary>
    public GObject? KeyboardFocus { get; set; }

    /// <summary>True while a text entry has the keyboard: keys such as Esc and Enter are its, not the windows'.</summary>
    public bool TextEntryActive => KeyboardFocus is ITextEntry { TakesKeys: true };

    /// <summary>The object under the pointer when it went down, while it is held.</summary>
    public GObject? TouchTarget => _touchTarget;

    /// <summary>Listeners on the root hear every event after it bubbled up (keys included).</summary>
    public void ProcessInput(InputState input)
    {
        if (input.PointerClaimed)
        {
            // An overlay above the UI (an ad card) owns the pointer and keys: a held touch ends without a click.
            if (_pointerDown)
            {
                _clickCancelled = true;
                ProcessPointer(_lastPointer, false);
            }
            return;
        }
        ProcessPointer(input.PointerPosition, input.PointerDown, input.Wheel);
        if (KeyboardFocus is ITextEntry { TakesKeys: true } entry && input.Typed.Length > 0) entry.Type(input.Typed);
        var keys = input.KeysPressed;
        for (int i = 0; i < keys.Count; i++) ProcessKey(keys[i]);
    }

    /// <summary>One pointer state in window pixels: press, move, release and wheel become UI events.</summary>
    public void ProcessPointer(Vector2 window, bool down, float wheel = 0)
    {
        bool moved = window != _lastPointer;
        _lastPointer = window;
        var global = WindowToGlobal(window);
        if (down && !_pointerDown)
        {
            _pointerDown = true;
            _clickCancelled = false;
            _touchTarget = HitTestWindow(window);
            // A press outside the text entry that has the keyboard ends the entry.
            if (KeyboardFocus is ITextEntry { TakesKeys: true } entry
                && (_touchTarget == null || !IsSelfOrAncestor(KeyboardFocus, _touchTarget)))
                entry.LoseFocus();
            if (_touchTarget != null) Send(_touchTarget, EventType.TouchBegin, global);
        }
        else if (down && moved && _touchTarget != null && !_touchTarget.IsDisposed)
        {
            Send(_touchTarget, EventType.TouchMove, global);
        }
        else if (!down && _pointerDown)
        {
            _pointerDown = false;
            var begin = _touchTarget;
            _touchTarget = null;
            if (begin != null && !begin.IsDisposed)
            {
                Send(begin, EventType.TouchEnd, global);
                var hit = HitTestWindow(window);
                // A press inside a button counts for the whole button: its knob may have slid away or its
                // background changed under the held press, and the release still lands on the same button.
                if (!_clickCancelled && hit != null && !begin.IsDisposed && IsSelfOrAncestor(ButtonAround(begin), hit))
                    Send(begin, EventType.Click, global);
            }
        }
        if (moved && !down) UpdateHover(window);
        if (wheel != 0)
        {
            var target = HitTestWindow(window);
            if (target != null)
            {
                var c = EventDispatcher.Rent(EventType.MouseWheel, target);
                c.Position = global;
                c.Wheel = wheel;
                EventDispatcher.Dispatch(c);
                EventDispatcher.Return(c);
            }
        }
    }

    /// <summary>The pending press will not become a click (a list started dragging).</summary>
    public void CancelClick() => _clickCancelled = true;

    static GObject ButtonAround(GObject o)
    {
        for (var p = o; p != null; p = p.Parent) if (p.HandlesClicks) return p;
        return o;
    }

    static bool IsSelfOrAncestor(GObject ancestor, GObject o)
    {
        for (var p = o; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    void Send(GObject target, EventType type, Vector2 global)
    {
        var c = EventDispatcher.Rent(type, target);
        c.Position = global;
        EventDispatcher.Dispatch(c);
        EventDispatcher.Return(c);
    }

    void UpdateHover(Vector2 window)
    {
        GObject? button = null;
        for (var o = HitTestWindow(window); o != null; o = o.Parent)
            if (o.HandlesClicks) { button = o; break; }
        if (button == _hoverButton) return;
        var old = _hoverButton;
        _hoverButton = button;
        if (old != null && !old.IsDisposed) { old.SetOver(false); EventDispatcher.Dispatch(old, EventType.RollOut); }
        if (button != null) { button.SetOver(true); EventDispatcher.Dispatch(button, EventType.RollOver); }
    }

    /// <summary>Sends a key to the focused object, or to the top window, bubbling to the root.</summary>
    public void ProcessKey(KeyCode key)
    {
        var target = KeyTarget();
        var c = EventDispatcher.Rent(EventType.KeyDown, target);
        c.Key = key;
        EventDispatcher.Dispatch(c);
        EventDispatcher.Return(c);
    }

    GObject KeyTarget()
    {
        if (KeyboardFocus is { IsDisposed: false } f && f.OnStage) return f;
        GObject target = this;
        while (target is GComponent com && (com == this || com.RoutesKeysToTopChild))
        {
            GObject? top = null;
            for (int i = com.NumChildren - 1; i >= 0; i--)
            {
                var c = com.GetChildAt(i);
                if (c.Visible && c.GearDisplayAllows) { top = c; break; }
            }
            if (top == null) break;
            target = top;
        }
        return target;
    }

    /// <summary>
    /// An object by a path of names from the root: "/" separates windows and children, each step found at any
    /// depth below the previous one; "." inside a step is a direct child path ("_AddBtn._timeBtn").
    /// </summary>
    public GObject? FindByPath(string path)
    {
        GObject current = this;
        foreach (var step in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (current is not GComponent com) return null;
            var next = com.GetChildByPath(step) ?? (step.Contains('.') ? null : com.FindDescendant(step));
            if (next == null) return null;
            current = next;
        }
        return current == this ? null : current;
    }

    /// <summary>
    /// Clicks the centre of the object at <paramref name="path"/> with a real press and release through hit-testing.
    /// False when it does not exist, is not on screen, or something else (an occlusion layer) is on top of it —
    /// then whatever is on top gets the click, as it would for a player.
    /// </summary>
    public bool ClickByPath(string path)
    {
        var target = FindByPath(path);
        if (target == null || !target.OnStage)
        {
            Log.Warning($"UI: nothing clickable at '{path}'");
            return false;
        }
        return Click(target);
    }

    /// <summary>Clicks the centre of <paramref name="target"/> as <see cref="ClickByPath"/> does; false when something else is on top.</summary>
    public bool Click(GObject target)
    {
        if (!target.OnStage) return false;
        var window = ScreenPositionOf(target);
        var hit = HitTestWindow(window);
        bool reached = hit != null && IsSelfOrAncestor(target, hit);
        ProcessPointer(window, true);
        ProcessPointer(window, false);
        return reached;
    }

    /// <summary>The centre of an object in window pixels (what a test injects into the headless backend).</summary>
    public Vector2 ScreenPositionOf(GObject o) => GlobalToWindow(o.LocalToGlobal(new Vector2(o.Width / 2f, o.Height / 2f)));
}
