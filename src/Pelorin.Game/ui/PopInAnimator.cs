using System.Numerics;
using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin;

/// <summary>Pops a set of components in one after another: each grows from nothing with a back-out ease, some with a spin.</summary>
public static class PopInAnimator
{
    public const float Stagger = 0.15f;

    /// <summary>Component i starts after <paramref name="baseDelay"/> + i × 0.15 s and takes 0.4–0.6 s; about one in
    /// six (9 in 50) also turns from a random angle back to 0.</summary>
    public static void PopIn(IReadOnlyList<GObject?> components, float baseDelay)
    {
        if (AccessibilityOptions.ReducedMotion)
        {
            // Reduced motion: the components are simply there, with no growth, spin or overshoot.
            for (int i = 0; i < components.Count; i++)
                if (components[i] is { IsDisposed: false } c) { c.SetScale(1f, 1f); c.Rotation = 0f; }
            return;
        }
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c == null || c.IsDisposed) continue;
            float duration = RandomSource.Range(0.4f, 0.6f);
            float delay = baseDelay + i * Stagger;
            if (RandomSource.Range(0, 50) > 40)
            {
                c.Rotation = RandomSource.Range(-90, 90);
                c.TweenRotate(0f, duration).SetDelay(delay).SetEase(EaseType.BackOut);
            }
            if (c.Pivot == Vector2.Zero && !c.PivotAsAnchor) c.SetPivot(0.5f, 0.5f);
            c.SetScale(0f, 0f);
            c.TweenScale(Vector2.One, duration).SetDelay(delay).SetEase(EaseType.BackOut);
        }
    }
}
