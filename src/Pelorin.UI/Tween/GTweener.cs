using System.Numerics;

namespace Pelorin.UI.Tween;

/// <summary>What a tween writes to when its target is a UI object.</summary>
public enum TweenProperty { None, X, Y, XY, Width, Height, Size, ScaleX, ScaleY, Scale, Rotation, RotationY, Alpha, Progress }

/// <summary>
/// One running tween or delayed call, with absolute start and end times on the UI clock. Configure it fluently
/// right after creation. Tweeners are pooled: keep a <see cref="Handle"/> rather than the object when you may
/// want to kill it later, since a finished tweener is reused.
/// </summary>
public sealed class GTweener
{
    internal TweenManager? Manager;
    internal bool Killed;
    internal object? TargetObject;
    internal TweenProperty Property;

    double _created;
    float _delay, _duration;
    int _valueSize;
    Vector4 _start, _end, _value, _delta;
    EaseType _ease = EaseType.QuadOut;
    int _repeat;
    bool _yoyo, _started, _completeOnKill;
    Action? _onComplete;
    Action<GTweener>? _onCompleteTweener;
    Action<GTweener>? _onUpdate;
    Action<object?>? _onCompleteState;
    object? _state;

    /// <summary>Bumped every time the tweener is reused, so old handles stop matching.</summary>
    public int Generation { get; private set; }

    public object? UserData { get; private set; }
    public Vector4 Value => _value;
    public Vector4 StartValue => _start;
    public Vector4 EndValue => _end;
    public Vector4 DeltaValue => _delta;
    public float NormalizedTime { get; private set; }
    public bool Completed { get; private set; }
    public EaseType EaseType => _ease;
    public float Delay => _delay;
    public float Duration => _duration;

    /// <summary>Clock time when the tween starts moving (after its delay).</summary>
    public double StartTime => _created + _delay;
    public double EndTime => StartTime + _duration;

    public object? Target => TargetObject;
    public bool IsPlaying => !Killed && !Completed;
    public TweenHandle Handle => new(this, Generation);

    internal void Init(double now, int valueSize, Vector4 start, Vector4 end, float duration)
    {
        _created = now;
        _valueSize = valueSize;
        _start = start;
        _end = end;
        _value = start;
        _duration = MathF.Max(0f, duration);
    }

    internal void ResetForPool()
    {
        Generation++;
        Manager = null;
        Killed = false;
        TargetObject = null;
        Property = TweenProperty.None;
        _delay = 0; _duration = 0; _valueSize = 0;
        _start = _end = _value = _delta = default;
        _ease = EaseType.QuadOut;
        _repeat = 0; _yoyo = false; _started = false; _completeOnKill = false; _locksGears = false;
        _onComplete = null; _onCompleteTweener = null; _onUpdate = null; _onCompleteState = null; _state = null;
        UserData = null;
        NormalizedTime = 0;
        Completed = false;
    }

    public GTweener SetDelay(float seconds) { _delay = MathF.Max(0f, seconds); return this; }
    public GTweener SetDuration(float seconds) { _duration = MathF.Max(0f, seconds); return this; }
    public GTweener SetEase(EaseType ease) { _ease = ease; return this; }
    public GTweener SetUserData(object? data) { UserData = data; return this; }

    /// <summary>Repeats <paramref name="times"/> more times (-1 forever); yoyo runs every other pass backwards.</summary>
    public GTweener SetRepeat(int times, bool yoyo = false) { _repeat = times; _yoyo = yoyo; return this; }

    /// <summary>Writes the value into <paramref name="target"/>'s property each step (an <see cref="ITweenTarget"/>), and lets
    /// <see cref="GTween.Kill(object, bool)"/> find the tween by its target.</summary>
    public GTweener SetTarget(object? target, TweenProperty property = TweenProperty.None)
    {
        TargetObject = target;
        Property = property;
        return this;
    }

    /// <summary>
    /// Marks a tween a gear started: its writes do not count as the page's value (a gear remembers only changes
    /// made from outside), so switching pages mid-tween never stores an in-between position.
    /// </summary>
    internal GTweener LockGears() { _locksGears = true; return this; }

    bool _locksGears;

    public GTweener OnUpdate(Action<GTweener>? callback) { _onUpdate = callback; return this; }
    public GTweener OnComplete(Action? callback) { _onComplete = callback; return this; }
    public GTweener OnComplete(Action<GTweener>? callback) { _onCompleteTweener = callback; return this; }

    /// <summary>Completion with a state argument, so hot paths can pass a cached delegate instead of a closure.</summary>
    public GTweener OnComplete(Action<object?>? callback, object? state)
    {
        _onCompleteState = callback;
        _state = state;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (Killed) return;
        if (complete && !Completed) { _completeOnKill = true; Step(double.MaxValue); }
        Killed = true;
    }

    /// <summary>Advances to clock time <paramref name="now"/>; answers true when the tween is finished.</summary>
    internal bool Step(double now)
    {
        if (Killed) return true;
        double begin = _created + _delay;
        // A microsecond of slack: a delay of 0.1 s is due after frames that add up to 0.1 s in floating point.
        if (now + 1e-6 < begin && !_completeOnKill) return false;
        if (_valueSize == 0)
        {
            NormalizedTime = 1f;
            Finish();
            return true;
        }
        double elapsed = Math.Max(0, now - begin);
        int pass = 0;
        float t;
        if (_duration <= 0f) t = 1f;
        else
        {
            double passes = elapsed / _duration + 1e-6;
            if (_repeat != 0 && !_completeOnKill)
            {
                pass = (int)Math.Floor(passes);
                if (_repeat > 0 && pass > _repeat) { pass = _repeat; t = 1f; }
                else t = (float)(passes - pass);
            }
            else t = (float)Math.Min(passes, 1.0);
        }
        bool done = t >= 1f && (_repeat == 0 || _completeOnKill || (_repeat > 0 && pass >= _repeat));
        if (done) t = 1f;
        bool reverse = _yoyo && (pass % 2 == 1);
        float e = Ease.Evaluate(_ease, reverse ? 1f - t : t);
        NormalizedTime = t;
        var previous = _value;
        _value = _start + (_end - _start) * e;
        _delta = _started ? _value - previous : Vector4.Zero;
        _started = true;
        if (TargetObject is ITweenTarget target && Property != TweenProperty.None)
            target.ApplyTweenValue(Property, _value, _locksGears);
        _onUpdate?.Invoke(this);
        if (done) Finish();
        return done;
    }

    void Finish()
    {
        if (Completed) return;
        Completed = true;
        _onComplete?.Invoke();
        _onCompleteTweener?.Invoke(this);
        _onCompleteState?.Invoke(_state);
    }
}

/// <summary>A safe reference to a pooled tweener: it stops matching once the tweener is reused.</summary>
public readonly struct TweenHandle(GTweener? tweener, int generation)
{
    public bool IsPlaying => tweener != null && tweener.Generation == generation && tweener.IsPlaying;

    /// <summary>Kills the tween if it is still the one this handle was taken from.</summary>
    public void Kill(bool complete = false)
    {
        if (tweener != null && tweener.Generation == generation) tweener.Kill(complete);
    }
}
