using System.Numerics;

namespace Pelorin.UI.Tween;

/// <summary>
/// What a tween writes to: an object that takes a step's value for one of its properties and knows the manager its
/// own tweens run on. The UI objects implement it, so tweens never need to know the object tree.
/// </summary>
public interface ITweenTarget
{
    /// <summary>The manager this target's tweens run on (its root's), or null to use the current one.</summary>
    TweenManager? Tweens { get; }

    /// <summary>Writes one step's value. <paramref name="gearOwned"/> marks a tween a gear started: its writes must
    /// not count as a change made from outside.</summary>
    void ApplyTweenValue(TweenProperty property, Vector4 value, bool gearOwned);
}
