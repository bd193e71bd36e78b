/*
 * Converts a tween's time fraction into the blend factor that GTweener.Step applies between its
 * start and end values. Evaluate picks the formula, after Steady has swapped out the livelier
 * curves if UIConfig.SteadyEases is on. That setting is read on each call, so changing it also
 * affects tweens already running.
 */
namespace Pelorin.UI.Tween;

/// <summary>Easing curves for tweens and transition keyframes.</summary>
public enum EaseType
{
    Linear,
    QuadIn, QuadOut, QuadInOut,
    CubicOut,
    SineIn, SineOut, SineInOut,
    CircIn, CircOut,
    BackIn, BackOut,
    ElasticOut,
    BounceOut,
}

/// <summary>Maps normalised time (0..1) through an easing curve.</summary>
public static class Ease
{
    public static float Evaluate(EaseType type, float t)
    {
        // Pinning both ends makes a finished tween land exactly on its end value; the elastic
        // formula alone would give about 1.0005 at t = 1.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        if (UIConfig.SteadyEases) type = Steady(type);
        switch (type)
        {
            case EaseType.QuadIn: return t * t;
            case EaseType.QuadOut: return -t * (t - 2f);
            case EaseType.QuadInOut: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case EaseType.CubicOut: { float u = t - 1f; return u * u * u + 1f; }
            case EaseType.SineIn: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case EaseType.SineOut: return MathF.Sin(t * MathF.PI / 2f);
            case EaseType.SineInOut: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case EaseType.CircIn: return 1f - MathF.Sqrt(1f - t * t);
            case EaseType.CircOut: { float u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case EaseType.BackIn: { const float s = 1.70158f; return t * t * ((s + 1f) * t - s); }
            // The result passes 1 before settling: t = 0.5 gives about 1.088, so callers must
            // accept factors outside 0..1.
            case EaseType.BackOut: { const float s = 1.70158f; float u = t - 1f; return u * u * ((s + 1f) * u + s) + 1f; }
            case EaseType.ElasticOut:
            {
                const float p = 0.3f;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t - p / 4f) * (2f * MathF.PI) / p) + 1f;
            }
            case EaseType.BounceOut: return Bounce(t);
            default: return t;
        }
    }

    /// <summary>
    /// Four arcs of the same parabola, each shifted so that its low point sits at t = 0 and raised
    /// by its constant. For t = 0.5 the second arc applies: t becomes about -0.045 and the result
    /// is 0.7656.
    /// </summary>
    static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>Parses a layout name ("linear", "quadOut", "Back.Out"); unknown names are linear.</summary>
    public static EaseType Parse(string? name)
    {
        // A missing name gives QuadOut, the same default a new GTweener has, whereas a name that
        // fails to parse gives Linear.
        if (string.IsNullOrEmpty(name)) return EaseType.QuadOut;
        var key = name.Replace(".", "", StringComparison.Ordinal);
        return Enum.TryParse<EaseType>(key, ignoreCase: true, out var e) ? e : EaseType.Linear;
    }

    /// <summary>The curve without its overshoot or bounce: a back or elastic ease out becomes a cubic one, a back
    /// ease in a quadratic one.</summary>
    public static EaseType Steady(EaseType type) => type switch
    {
        EaseType.BackOut or EaseType.ElasticOut or EaseType.BounceOut => EaseType.CubicOut,
        EaseType.BackIn => EaseType.QuadIn,
        _ => type,
    };
}
