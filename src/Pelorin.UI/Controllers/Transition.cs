/*
 * Runs keyframe animations on a component and its descendants by handing the keyframes to the
 * root's tween manager. AddItem resolves targets first; Play then stops any current run and calls
 * StartPass, which works out start values and schedules one tween or delayed call per usable
 * keyframe. Those calls report back to OnItemDone, which counts _pending down and either starts
 * another pass or ends in Finish. Stop is the early exit: it kills the scheduled work and may jump
 * to the end values. Playing guards this cycle, so a completion that arrives after Stop is
 * ignored.
 */
using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.UI.Controllers;

/// <summary>What a transition keyframe changes on its target.</summary>
public enum TransitionProperty { XY, Size, Scale, Alpha, Rotation, Color, Visible, Text, Icon, Controller }

/// <summary>One keyframe of a transition: at <see cref="Time"/>, tween (or set) a property of a child.</summary>
public sealed class TransitionItem
{
    /// <summary>
    /// Dotted path of child names from the owner; empty means the owner itself.
    /// </summary>
    public string TargetName { get; init; } = "";
    public TransitionProperty Property { get; init; }
    public float Time { get; init; }

    /// <summary>0 sets the value at <see cref="Time"/> without tweening.</summary>
    public float Duration { get; init; }
    public Vector4? From { get; init; }
    /// <summary>
    /// Pairs use X and Y, single numbers use X alone, and a colour uses all four; From is packed
    /// the same way.
    /// </summary>
    public Vector4 To { get; init; }

    /// <summary>For text, icon and controller-page keyframes.</summary>
    public string? Value { get; init; }
    public EaseType Ease { get; init; } = EaseType.QuadOut;

    internal GObject? Target;
    internal Transition? Owner;
    internal TweenHandle Running;
    /// <summary>
    /// Worked out again at the start of each pass, so it can differ between passes when From is
    /// null.
    /// </summary>
    internal Vector4 ResolvedFrom;
}

/// <summary>
/// A named, keyframed animation of a component's children ("show", "up_in", "down_out"...). Playing schedules
/// every keyframe as a tween on the UI clock; the completion runs when the last one ends.
/// </summary>
public sealed class Transition : IChildAnimation
{
    static readonly Action<object?> ItemDone = static s => ((TransitionItem)s!).Owner!.OnItemDone();
    /// <summary>
    /// The value is written before the countdown, because OnItemDone may start the next pass or run
    /// the completion, and both should see it applied.
    /// </summary>
    static readonly Action<object?> SetItem = static s => { var i = (TransitionItem)s!; Apply(i, i.To, i.Value); i.Owner!.OnItemDone(); };
    /// <summary>
    /// Colour has no TweenProperty here, so the tween carries its item as user data and this step
    /// writes the colour itself.
    /// </summary>
    static readonly Action<GTweener> ColorStep = static t =>
    {
        if (t.UserData is TransitionItem { Target: IColorable c }) c.Color = Color4.FromVector(t.Value);
    };

    readonly List<TransitionItem> _items = new();
    readonly GComponent _owner;
    /// <summary>
    /// _pending counts the keyframes of the current pass that have not ended; a negative _timesLeft
    /// repeats until stopped.
    /// </summary>
    int _pending, _timesLeft;
    float _delay;
    Action? _onComplete;

    public Transition(GComponent owner, string name)
    {
        _owner = owner;
        Name = name;
    }

    public string Name { get; }
    public GComponent Owner => _owner;
    public IReadOnlyList<TransitionItem> Items => _items;
    public bool Playing { get; private set; }

    /// <summary>Plays by itself when the component is created (looping with <see cref="AutoPlayTimes"/> -1).</summary>
    public bool AutoPlay { get; set; }
    public int AutoPlayTimes { get; set; } = 1;

    /// <summary>Length of one pass in seconds.</summary>
    public float TotalDuration
    {
        get
        {
            float end = 0;
            // A keyframe at 0.2 lasting 0.5 and one at 0.6 lasting 0 give 0.7. The delay passed to
            // Play is not included.
            for (int i = 0; i < _items.Count; i++) end = MathF.Max(end, _items[i].Time + _items[i].Duration);
            return end;
        }
    }

    public void AddItem(TransitionItem item)
    {
        item.Owner = this;
        // The path is looked up only here, so the child must already be in the tree; one added
        // later under that name is not picked up.
        item.Target = item.TargetName.Length == 0 ? _owner : _owner.GetChildByPath(item.TargetName);
        if (item.Target == null) Log.Error($"UI: transition {Name} of {_owner.Name} names a missing child '{item.TargetName}'");
        // An item without a target still joins the list and counts towards TotalDuration, but
        // passes skip it.
        _items.Add(item);
    }

    /// <summary>Plays <paramref name="times"/> passes (-1 forever) after <paramref name="delay"/> seconds.</summary>
    public void Play(Action? onComplete = null, int times = 1, float delay = 0)
    {
        // Ends a run in progress, dropping its completion uncalled, so old tweens cannot count
        // against the new _pending.
        Stop(setToEnd: false, runCallback: false);
        _onComplete = onComplete;
        _timesLeft = times;
        _delay = delay;
        Playing = true;
        StartPass();
    }

    public void Play(Action? onComplete) => Play(onComplete, 1, 0);

    void StartPass()
    {
        var tweens = _owner.RootTweens;
        // With no tween manager or no keyframes the completion still runs, before Play returns, so
        // a caller waiting on it is not left hanging.
        if (tweens == null || _items.Count == 0) { Finish(); return; }
        ResolveStartValues();
        _pending = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Target == null || item.Target.IsDisposed) continue;
            // Only scheduled keyframes are counted; counting a skipped one would keep the pass
            // from ever ending.
            _pending++;
            // With a delay of 0.2, a keyframe at 0.3 fires 0.5 seconds into the first pass and 0.3
            // into later ones, since _delay is cleared below.
            float at = _delay + item.Time;
            GTweener t;
            if (item.Duration <= 0 || IsDiscrete(item.Property))
                t = tweens.DelayedCall(at).OnComplete(SetItem, item);
            else
            {
                t = tweens.To(item.ResolvedFrom, item.To, item.Duration).SetDelay(at).SetEase(item.Ease)
                    .OnComplete(ItemDone, item).SetUserData(item);
                var prop = TweenTarget(item.Property);
                if (prop != TweenProperty.None) t.SetTarget(item.Target, prop);
                else t.OnUpdate(ColorStep);
            }
            item.Running = t.Handle;
        }
        _delay = 0;
        // Nothing was scheduled, so no OnItemDone will come; this ends even an endless transition.
        if (_pending == 0) Finish();
    }

    void ResolveStartValues()
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Target == null) continue;
            if (item.From is Vector4 f) { item.ResolvedFrom = f; continue; }
            // Without a from value a keyframe starts where the previous keyframe of that property ended.
            Vector4? prev = null;
            float best = float.MinValue;
            for (int j = 0; j < _items.Count; j++)
            {
                var o = _items[j];
                if (j == i || o.Target != item.Target || o.Property != item.Property) continue;
                // For alpha keyframes at 0, 0.5 and 1, the one at 1 starts from the To of the one
                // at 0.5. Keyframes at the same time do not precede each other, and among equally
                // late predecessors the first added wins.
                if (o.Time < item.Time && o.Time > best) { best = o.Time; prev = o.To; }
            }
            // With no predecessor it starts from the target's present value, read before the loop
            // below writes any start values.
            item.ResolvedFrom = prev ?? Read(item);
        }
        // The first keyframe of each property shows its start value at once, so a delayed fade-in never flashes.
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Target == null || item.From == null || item.Duration <= 0 || IsDiscrete(item.Property)) continue;
            bool first = true;
            for (int j = 0; j < _items.Count && first; j++)
            {
                var o = _items[j];
                if (j != i && o.Target == item.Target && o.Property == item.Property && o.Time < item.Time) first = false;
            }
            // Written now, even if the keyframe's time or the delay is still ahead.
            if (first) Apply(item, item.ResolvedFrom, null);
        }
    }

    void OnItemDone()
    {
        if (!Playing) return;
        if (--_pending > 0) return;
        // Play with times 3 goes 3, 2, 1, 0 and runs three passes; 0 still runs one. A negative
        // count is not decremented.
        if (_timesLeft < 0 || --_timesLeft > 0) { StartPass(); return; }
        Finish();
    }

    void Finish()
    {
        Playing = false;
        var cb = _onComplete;
        // Cleared before the call so that a completion which calls Play again keeps the callback
        // it has just set.
        _onComplete = null;
        if (cb == null) return;
        try { cb(); }
        catch (Exception ex) { Log.Exception($"transition {Name} completion", ex); }
    }

    /// <summary>Stops playing; <paramref name="setToEnd"/> jumps every keyframe to its end value.</summary>
    public void Stop(bool setToEnd = true, bool runCallback = false)
    {
        // When nothing is playing, setToEnd has no effect either.
        if (!Playing) return;
        Playing = false;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            item.Running.Kill();
            // Applied in list order, so the last added keyframe of a property decides its final
            // value.
            if (setToEnd && item.Target != null && !item.Target.IsDisposed) Apply(item, item.To, item.Value);
        }
        var cb = _onComplete;
        _onComplete = null;
        if (runCallback) cb?.Invoke();
    }

    /// <summary>
    /// GComponent.Dispose calls this before it disposes the children; targets stay as they are and
    /// no completion runs.
    /// </summary>
    void IChildAnimation.Cancel() => Stop(setToEnd: false, runCallback: false);

    /// <summary>
    /// These cannot be interpolated, so they are set once at their time whatever their Duration.
    /// </summary>
    static bool IsDiscrete(TransitionProperty p) =>
        p is TransitionProperty.Visible or TransitionProperty.Text or TransitionProperty.Icon or TransitionProperty.Controller;

    static TweenProperty TweenTarget(TransitionProperty p) => p switch
    {
        TransitionProperty.XY => TweenProperty.XY,
        TransitionProperty.Size => TweenProperty.Size,
        TransitionProperty.Scale => TweenProperty.Scale,
        TransitionProperty.Alpha => TweenProperty.Alpha,
        TransitionProperty.Rotation => TweenProperty.Rotation,
        _ => TweenProperty.None,
    };

    /// <summary>
    /// Packs values the way Apply unpacks them. Text, icon and controller page have no vector form
    /// and give zero, which their keyframes never use.
    /// </summary>
    static Vector4 Read(TransitionItem item)
    {
        var t = item.Target!;
        return item.Property switch
        {
            TransitionProperty.XY => new Vector4(t.X, t.Y, 0, 0),
            TransitionProperty.Size => new Vector4(t.Width, t.Height, 0, 0),
            TransitionProperty.Scale => new Vector4(t.ScaleX, t.ScaleY, 0, 0),
            TransitionProperty.Alpha => new Vector4(t.Alpha, 0, 0, 0),
            TransitionProperty.Rotation => new Vector4(t.Rotation, 0, 0, 0),
            TransitionProperty.Color => t is IColorable c ? c.Color.ToVector() : Vector4.One,
            TransitionProperty.Visible => new Vector4(t.Visible ? 1 : 0, 0, 0, 0),
            _ => default,
        };
    }

    static void Apply(TransitionItem item, Vector4 v, string? value)
    {
        var t = item.Target;
        if (t == null || t.IsDisposed) return;
        switch (item.Property)
        {
            case TransitionProperty.XY: t.SetXY(v.X, v.Y); break;
            case TransitionProperty.Size: t.SetSize(v.X, v.Y); break;
            case TransitionProperty.Scale: t.SetScale(v.X, v.Y); break;
            case TransitionProperty.Alpha: t.Alpha = v.X; break;
            case TransitionProperty.Rotation: t.Rotation = v.X; break;
            case TransitionProperty.Color: if (t is IColorable c) c.Color = Color4.FromVector(v); break;
            case TransitionProperty.Visible: t.Visible = v.X > 0.5f; break;
            // A null value leaves the text alone, whereas the icon below is assigned even when
            // null.
            case TransitionProperty.Text: if (value != null) t.Text = value; break;
            case TransitionProperty.Icon: t.Icon = value; break;
            case TransitionProperty.Controller:
                if (t is GComponent com && value != null)
                {
                    int colon = value.IndexOf('=');
                    // "state=open" selects page "open" of the target's controller "state". A
                    // missing separator, an empty controller name, or an unknown controller or
                    // page changes nothing.
                    if (colon > 0) { var ctl = com.GetController(value[..colon]); if (ctl != null) ctl.SelectedPage = value[(colon + 1)..]; }
                }
                break;
        }
    }
}
