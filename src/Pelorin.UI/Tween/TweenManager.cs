using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.UI.Tween;

/// <summary>
/// Runs tweens and delayed calls on one clock (the UI clock). Tweeners come from a pool and go back to it when
/// they finish or are killed. Tweens added during an update start moving on the next one.
/// </summary>
public sealed class TweenManager
{
    readonly List<GTweener> _active = new(64);
    readonly Stack<GTweener> _pool = new();

    public TweenManager(IFrameClock clock) => Clock = clock;

    public IFrameClock Clock { get; }

    /// <summary>The manager the static <see cref="GTween"/> helpers use (the UI root's).</summary>
    public static TweenManager? Current { get; set; }

    public int ActiveCount => _active.Count;

    GTweener Take(int size, Vector4 start, Vector4 end, float duration)
    {
        var t = _pool.Count > 0 ? _pool.Pop() : new GTweener();
        t.Manager = this;
        t.Init(Clock.Time, size, start, end, duration);
        _active.Add(t);
        return t;
    }

    public GTweener To(float start, float end, float duration) => Take(1, new Vector4(start, 0, 0, 0), new Vector4(end, 0, 0, 0), duration);
    public GTweener To(Vector2 start, Vector2 end, float duration) => Take(2, new Vector4(start, 0, 0), new Vector4(end, 0, 0), duration);
    public GTweener To(Vector3 start, Vector3 end, float duration) => Take(3, new Vector4(start, 0), new Vector4(end, 0), duration);
    public GTweener To(Vector4 start, Vector4 end, float duration) => Take(4, start, end, duration);

    /// <summary>A call after <paramref name="seconds"/> on this clock; attach it with OnComplete.</summary>
    public GTweener DelayedCall(float seconds) => Take(0, default, default, 0).SetDelay(seconds);

    public bool IsTweening(object target, TweenProperty property = TweenProperty.None) => Find(target, property) != null;

    public GTweener? Find(object target, TweenProperty property = TweenProperty.None)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (!t.Killed && ReferenceEquals(t.TargetObject, target) && (property == TweenProperty.None || t.Property == property)) return t;
        }
        return null;
    }

    /// <summary>Kills every tween on <paramref name="target"/> (all properties when none is named).</summary>
    public void Kill(object target, bool complete = false, TweenProperty property = TweenProperty.None)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (!t.Killed && ReferenceEquals(t.TargetObject, target) && (property == TweenProperty.None || t.Property == property))
                t.Kill(complete);
        }
    }

    /// <summary>Steps every tween to the clock's current time; exceptions in callbacks are logged, not thrown.</summary>
    public void Update()
    {
        double now = Clock.Time;
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _active[i];
            try { if (t.Step(now)) t.Killed = true; }
            catch (Exception ex)
            {
                t.Killed = true;
                Log.Exception("tween callback", ex);
            }
        }
        int write = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.Killed)
            {
                t.ResetForPool();
                _pool.Push(t);
            }
            else _active[write++] = t;
        }
        _active.RemoveRange(write, _active.Count - write);
    }

    /// <summary>Kills everything (the root's reset between tests).</summary>
    public void Clear()
    {
        for (int i = 0; i < _active.Count; i++) { _active[i].ResetForPool(); _pool.Push(_active[i]); }
        _active.Clear();
    }
}
