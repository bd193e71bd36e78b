/*
 * Keeps the callbacks that EventDispatcher runs when an event passes an object. The dispatcher
 * enters Call with capture true on the way down and with capture false on the way back up, unless
 * propagation has been stopped by then. Bubble callbacks sit in two lists, one for those that take
 * the context and one for plain actions; HasBubble covers both and decides whether a listener puts
 * its owner in the event's PropagationChain.
 */
namespace Pelorin.UI.Events;

/// <summary>The handlers of one event type on one object, for the capture phase and the bubble phase.</summary>
public sealed class EventListener
{
    readonly List<EventCallback> _bubble = new(2);
    readonly List<Action> _bubbleSimple = new(1);
    List<EventCallback>? _capture;

    public EventListener(GObject owner, EventType type)
    {
        Owner = owner;
        Type = type;
    }

    public GObject Owner { get; }
    public EventType Type { get; }

    public bool IsEmpty => _bubble.Count == 0 && _bubbleSimple.Count == 0 && (_capture == null || _capture.Count == 0);
    public bool HasBubble => _bubble.Count > 0 || _bubbleSimple.Count > 0;

    public void Add(EventCallback callback) { if (!_bubble.Contains(callback)) _bubble.Add(callback); }
    public void Add(Action callback) { if (!_bubbleSimple.Contains(callback)) _bubbleSimple.Add(callback); }
    public void Remove(EventCallback callback) => _bubble.Remove(callback);
    public void Remove(Action callback) => _bubbleSimple.Remove(callback);

    /// <summary>Replaces every bubble handler with this one.</summary>
    public void Set(EventCallback callback) { Clear(); _bubble.Add(callback); }
    public void Set(Action callback) { Clear(); _bubbleSimple.Add(callback); }

    public void AddCapture(EventCallback callback) => (_capture ??= new List<EventCallback>(1)).Add(callback);
    public void RemoveCapture(EventCallback callback) => _capture?.Remove(callback);

    /// <summary>
    /// Capture callbacks stay registered, here and in Set.
    /// </summary>
    public void Clear()
    {
        _bubble.Clear();
        _bubbleSimple.Clear();
    }

    internal void Call(EventContext context, bool capture)
    {
        context.Sender = Owner;
        if (capture)
        {
            if (_capture == null) return;
            for (int i = 0; i < _capture.Count && i < _capture.Count; i++) _capture[i](context);
            return;
        }
        // Context callbacks run before plain actions. StopPropagation is not tested between them,
        // so the rest on this object still run; an exception skips them, because the dispatcher
        // catches it outside Call.
        for (int i = 0; i < _bubble.Count; i++) _bubble[i](context);
        for (int i = 0; i < _bubbleSimple.Count; i++) _bubbleSimple[i]();
    }
}
