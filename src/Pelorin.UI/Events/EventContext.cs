using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.UI.Events;

/// <summary>The typed UI events an object can listen to.</summary>
public enum EventType { TouchBegin, TouchMove, TouchEnd, Click, RollOver, RollOut, KeyDown, MouseWheel, ClickItem, Changed }

/// <summary>Handler of a UI event.</summary>
public delegate void EventCallback(EventContext context);

/// <summary>
/// One event on its way through the tree: capture from the root to the target, then bubble back. Pooled by the
/// dispatcher: read it inside the handler, do not keep it.
/// </summary>
public sealed class EventContext
{
    internal readonly List<GObject> Chain = new(16);
    internal readonly List<GObject> Handlers = new(8);

    public EventType Type { get; internal set; }

    /// <summary>The object whose listener is running.</summary>
    public GObject? Sender { get; internal set; }

    /// <summary>The object the event was aimed at (the hit-test target for touches).</summary>
    public GObject? Initiator { get; internal set; }

    /// <summary>Pointer position in viewport pixels (window pixels minus the pillarbox); divide by
    /// <see cref="UIConfig.ContentScaleFactor"/> for root units.</summary>
    public Vector2 Position { get; internal set; }

    public KeyCode Key { get; internal set; }
    public float Wheel { get; internal set; }

    /// <summary>Extra data: for <see cref="EventType.ClickItem"/> the clicked list item.</summary>
    public object? Data { get; internal set; }

    public bool IsPropagationStopped { get; private set; }
    public bool IsDefaultPrevented { get; private set; }
    internal bool TouchCaptured;

    /// <summary>The objects on the bubbling path (target first, root last) that handle this kind of event — a
    /// button or anything with a listener. For a click on a plain label it holds only the ancestors that listen.</summary>
    public IReadOnlyList<GObject> PropagationChain => Handlers;

    public void StopPropagation() => IsPropagationStopped = true;
    public void PreventDefault() => IsDefaultPrevented = true;

    /// <summary>Keeps touch move and end events coming to the sender even when the pointer leaves it.</summary>
    public void CaptureTouch() => TouchCaptured = true;

    internal void Reset()
    {
        Chain.Clear();
        Handlers.Clear();
        Sender = Initiator = null;
        Data = null;
        Position = default;
        Key = KeyCode.None;
        Wheel = 0;
        IsPropagationStopped = IsDefaultPrevented = TouchCaptured = false;
    }
}
