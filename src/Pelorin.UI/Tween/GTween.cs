using System.Numerics;

namespace Pelorin.UI.Tween;

/// <summary>
/// Tweens and delayed calls on the UI clock (the clock of <see cref="TweenManager.Current"/>, set by the UI root).
/// The questions about a target object go to that object's root, where its own tweens run.
/// </summary>
public static class GTween
{
    static TweenManager M => TweenManager.Current ?? throw new InvalidOperationException("no UI root installed");

    static TweenManager Of(object target) => (target as ITweenTarget)?.Tweens ?? M;

    public static GTweener To(float start, float end, float duration) => M.To(start, end, duration);
    public static GTweener To(Vector2 start, Vector2 end, float duration) => M.To(start, end, duration);
    public static GTweener To(Vector3 start, Vector3 end, float duration) => M.To(start, end, duration);
    public static GTweener To(Vector4 start, Vector4 end, float duration) => M.To(start, end, duration);
    public static GTweener DelayedCall(float seconds) => M.DelayedCall(seconds);
    public static bool IsTweening(object target, TweenProperty property = TweenProperty.None) => Of(target).IsTweening(target, property);
    public static GTweener? GetTween(object target, TweenProperty property = TweenProperty.None) => Of(target).Find(target, property);
    public static void Kill(object target, bool complete = false) => Of(target).Kill(target, complete);
    public static void Kill(object target, TweenProperty property, bool complete = false) => Of(target).Kill(target, complete, property);
}
