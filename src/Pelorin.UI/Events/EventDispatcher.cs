using Pelorin.Engine;

namespace Pelorin.UI.Events;

/// <summary>
/// Sends events through the tree: capture from the root down to the target, then bubble from the target up to
/// the root. A handler that stops propagation ends the trip. Handler exceptions are logged, never thrown.
/// </summary>
public static class EventDispatcher
{
    static readonly Stack<EventContext> Pool = new();

    internal static EventContext Rent(EventType type, GObject target)
    {
        var c = Pool.Count > 0 ? Pool.Pop() : new EventContext();
        c.Reset();
        c.Type = type;
        c.Initiator = target;
        return c;
    }

    internal static void Return(EventContext context)
    {
        context.Reset();
        Pool.Push(context);
    }

    /// <summary>Dispatches an event of <paramref name="type"/> at <paramref name="target"/> with no extra data.</summary>
    public static void Dispatch(GObject target, EventType type)
    {
        var c = Rent(type, target);
        Dispatch(c);
        Return(c);
    }

    /// <summary>Runs both phases for a prepared context; the chain is built from its initiator.</summary>
    internal static void Dispatch(EventContext c)
    {
        var target = c.Initiator;
        if (target == null) return;
        var chain = c.Chain;
        chain.Clear();
        for (var o = target; o != null; o = o.Parent) chain.Add(o);
        var handlers = c.Handlers;
        handlers.Clear();
        for (int i = 0; i < chain.Count; i++)
        {
            var o = chain[i];
            var l = o.PeekListener(c.Type);
            if ((l != null && l.HasBubble) || (c.Type == EventType.Click && o.HandlesClicks)) handlers.Add(o);
        }
        for (int i = chain.Count - 1; i >= 0 && !c.IsPropagationStopped; i--)
            Invoke(chain[i], c, capture: true);
        for (int i = 0; i < chain.Count && !c.IsPropagationStopped; i++)
        {
            var o = chain[i];
            if (o.IsDisposed && i > 0) break;
            o.OnInternalEvent(c);
            Invoke(o, c, capture: false);
        }
    }

    static void Invoke(GObject o, EventContext c, bool capture)
    {
        var l = o.PeekListener(c.Type);
        if (l == null) return;
        try { l.Call(c, capture); }
        catch (Exception ex) { Log.Exception($"UI {c.Type} handler on {o.Name}", ex); }
    }
}
