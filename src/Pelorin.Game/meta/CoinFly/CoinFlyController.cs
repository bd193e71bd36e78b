using System.Numerics;
using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// Runs every flight of reward pictures: <see cref="MessageId.PlayLoopBeizer"/> sends <c>_Num</c> + 1 pictures
/// 100 ms apart along one curve, <see cref="MessageId.PlayBeizer"/> a scattered burst. Each arrival bumps the
/// target, plays the coin sound and vibrates; the flight's callback runs when its last picture lands. Under reduced
/// motion nothing flies: the callback runs on the next frame with one coin sound, and the counters count up.
/// </summary>
public sealed class CoinFlyController : HandlerRegistry, IUpdatable
{
    public const string ArrivalSound = "通用-金币";
    public const int LoopGapMs = 100;
    public const int BurstCount = 20;
    public const float BumpScale = 1.8f;
    public const float BumpSeconds = 0.1f;
    public const int VibrateMs = 15;
    public const int VibrateAmplitude = 170;

    static readonly Action<object?> BumpBack = static s =>
    {
        if (s is GObject { IsDisposed: false } target)
            target.TweenScale(Vector2.One, BumpSeconds).SetEase(EaseType.Linear).OnComplete(BumpDone, target);
    };

    static readonly Action<object?> BumpDone = static _ => MsgBus.SendInt2(MessageId.SetVibrator, VibrateMs, VibrateAmplitude);

    readonly List<Beizer> _active = new(32);
    readonly List<Action?> _landNow = new(8);
    readonly List<Action?> _landing = new(8);

    /// <summary>Pictures in flight (waiting or moving).</summary>
    public IReadOnlyList<Beizer> Active => _active;

    public override void InitMgr()
    {
        Bind(MessageId.PlayLoopBeizer, OnPlayLoopBeizer);
        Bind(MessageId.PlayBeizer, OnPlayBeizer);
    }

    IMessageResult? OnPlayLoopBeizer(IMessage message)
    {
        var m = (MsgCbVec2Img)message;
        if (LandsAtOnce(m)) return MsgRstInt.One();
        var target = m._Img as GObject;
        for (int i = 0; i <= m._Num; i++)
        {
            var callback = i == m._Num ? m._Cb : null;
            _active.Add(Beizer.Create(m._Vec2Start, m._Vec2End, callback, i * LoopGapMs, m._RandomDir, target, m._Scale, m._URL));
        }
        return MsgRstInt.One();
    }

    IMessageResult? OnPlayBeizer(IMessage message)
    {
        var m = (MsgCbVec2Img)message;
        if (LandsAtOnce(m)) return MsgRstInt.One();
        var target = m._Img as GObject;
        for (int i = 0; i <= BurstCount; i++)
        {
            var callback = i == BurstCount ? m._Cb : null;
            int delay = RandomSource.Range(0, 500);
            int bend = RandomSource.Range(-200, 200);
            _active.Add(Beizer.Create(m._Vec2Start, m._Vec2End, callback, delay, bend, target, 1f, m._URL));
        }
        return MsgRstInt.One();
    }

    /// <summary>Under reduced motion a flight lands at once: its callback waits for the next frame, so a caller sees
    /// the same order as with a flight (the message returns before the landing).</summary>
    bool LandsAtOnce(MsgCbVec2Img m)
    {
        if (!AccessibilityOptions.ReducedMotion) return false;
        _landNow.Add(m._Cb);
        return true;
    }

    void LandWaiting()
    {
        if (_landNow.Count == 0) return;
        // Callbacks may start new flights: they join the next frame's list.
        _landing.AddRange(_landNow);
        _landNow.Clear();
        for (int i = 0; i < _landing.Count; i++)
        {
            MsgBus.PlayClipSound(ArrivalSound);
            try { _landing[i]?.Invoke(); }
            catch (Exception ex) { Log.Exception("coin fly", ex); }
        }
        _landing.Clear();
    }

    /// <summary>Every frame: the pictures move by the frame's time, not the 16 ms tick, so they glide at any frame rate.</summary>
    public bool OnUpdate(int tick)
    {
        LandWaiting();
        float dt = TimeMgr.Instance?.FrameMs ?? tick;
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var b = _active[i];
            bool done;
            try { done = b.Step(dt); }
            catch (Exception ex)
            {
                // A callback that throws must not stop the other flights.
                Log.Exception("coin fly", ex);
                done = true;
            }
            if (!done) continue;
            if (b._Img is { IsDisposed: false } target) Bump(target);
            PoolManager.Release(b);
            _active.RemoveAt(i);
            MsgBus.PlayClipSound(ArrivalSound);
        }
        return true;
    }

    /// <summary>Bumps overlap when pictures land closer than the bump lasts; each still ends with its vibration.</summary>
    static void Bump(GObject target)
    {
        target.TweenScale(new Vector2(BumpScale), BumpSeconds).SetEase(EaseType.Linear).OnComplete(BumpBack, target);
    }
}
