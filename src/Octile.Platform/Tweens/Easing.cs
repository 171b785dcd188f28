namespace Octile.Platform.Tweens;

/// <summary>The easing curves a tween can follow.</summary>
public enum Ease
{
    /// <summary>The world's default, <see cref="TweenRunner.DefaultEase"/> (out-quad unless the game sets another).</summary>
    Default,
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    /// <summary>Overshoots the end and settles back (overshoot 1.70158).</summary>
    OutBack,
    /// <summary>Pulls back below the start before leaving (overshoot 1.70158).</summary>
    InBack,
    OutCubic,
    InCubic,
    InOutSine,
}

/// <summary>The standard easing curves over normalised time.</summary>
public static class Easing
{
    private const float Overshoot = 1.70158f;

    /// <summary>
    /// The eased progress at <paramref name="t"/> (0..1, clamped). Every curve gives exactly 0 at 0 and
    /// exactly 1 at 1, so a tween starts and lands on its values without rounding drift.
    /// <see cref="Ease.Default"/> is out-quad here; a tween gives its world's default instead.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0f)) return 0f; // also catches NaN
        if (t >= 1f) return 1f;
        if (ease == Ease.Default) ease = Ease.OutQuad;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.OutBack:
            {
                float u = t - 1f;
                return 1f + u * u * ((Overshoot + 1f) * u + Overshoot);
            }
            case Ease.InBack: return t * t * ((Overshoot + 1f) * t - Overshoot);
            case Ease.OutCubic:
            {
                float u = 1f - t;
                return 1f - u * u * u;
            }
            case Ease.InCubic: return t * t * t;
            case Ease.InOutSine: return 0.5f - 0.5f * MathF.Cos(MathF.PI * t);
            default: return t;
        }
    }
}
