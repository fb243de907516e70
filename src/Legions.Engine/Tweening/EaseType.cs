/*
 * Turns a time fraction into the share of the way covered, with one formula per curve.
 * Tweener.Evaluate calls Ease.Evaluate unless the type is none, and its subclasses blend their
 * start and end values by the result; MoveTo calls ExpoOut directly. The functions keep no state,
 * so a result depends on the arguments alone. Many formulas accept t unchecked and rely on the
 * caller for the range: Tweener clamps its factor before easing, and MoveTo finishes before its
 * fraction reaches 1.
 */
namespace Legions.Engine.Tweening;

/// <summary>Ease curves of tweens. <c>none</c> uses the tween's own <see cref="Tweener.Curve"/>.</summary>
public enum EaseType
{
    /// <summary>
    /// Tweener answers this value with its own Curve, so Ease.Evaluate meets it only in a direct
    /// call. The members below are numbered by position, so inserting one shifts the numbers of
    /// those after it.
    /// </summary>
    none = 0,
    easeInQuad, easeOutQuad, easeInOutQuad,
    easeInCubic, easeOutCubic, easeInOutCubic,
    easeInQuart, easeOutQuart, easeInOutQuart,
    easeInQuint, easeOutQuint, easeInOutQuint,
    easeInSine, easeOutSine, easeInOutSine,
    easeInExpo, easeOutExpo, easeInOutExpo,
    easeInCirc, easeOutCirc, easeInOutCirc,
    linear,
    spring,
    easeInBounce, easeOutBounce, easeInOutBounce,
    easeInBack, easeOutBack, easeInOutBack,
    easeInElastic, easeOutElastic, easeInOutElastic,
    /// <summary>
    /// A finished tween with this curve rests on its From value, because the last sample at factor
    /// 1 gives 0.
    /// </summary>
    punch,
}

/// <summary>What a tween does at its end: stop, start over, or run back and forth.</summary>
public enum LoopStyle { Once = 0, Loop = 1, PingPong = 2 }

/// <summary>
/// The ease curves as functions of the time fraction t in [0, 1], giving the share of the way covered
/// (0 at the start, 1 at the end for all but <see cref="EaseType.punch"/>, which swings out and comes back to 0).
/// Back, elastic and spring overshoot past 0 or 1 on the way.
/// </summary>
public static class Ease
{
    private const float Tau = MathF.PI * 2f;

    /// <summary>
    /// The parameter t doubles as scratch space. The in-out curves double it so that each half runs
    /// over a full unit, then shift it for the second half.
    /// </summary>
    public static float Evaluate(EaseType type, float t)
    {
        switch (type)
        {
            case EaseType.none:
            case EaseType.linear: return t;
            case EaseType.spring:
            {
                // The clamp keeps 1 - v from going negative, where a power of 2.2 would give NaN.
                // At v = 1 the sine term is multiplied by 0 and the last factor is 1, so the curve
                // ends on 1.
                float v = Math.Clamp(t, 0f, 1f);
                return (MathF.Sin(v * MathF.PI * (0.2f + 2.5f * v * v * v)) * MathF.Pow(1f - v, 2.2f) + v) * (1f + 1.2f * (1f - v));
            }
            case EaseType.easeInQuad: return t * t;
            case EaseType.easeOutQuad: return -t * (t - 2f);
            // The halves meet at 0.5. For t = 0.25 the first gives 0.5 * 0.5 * 0.5 = 0.125; for t
            // = 0.75 the second works with 0.5 and gives 0.875.
            case EaseType.easeInOutQuad:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t;
                t -= 1f;
                return -0.5f * (t * (t - 2f) - 1f);
            case EaseType.easeInCubic: return t * t * t;
            case EaseType.easeOutCubic: t -= 1f; return t * t * t + 1f;
            case EaseType.easeInOutCubic:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t * t;
                // Shifting by 2 makes t run from -1 to 0, so the cube climbs to 0: an input of
                // 0.75 becomes -0.5 and gives 0.5 * (-0.125 + 2) = 0.9375.
                t -= 2f;
                return 0.5f * (t * t * t + 2f);
            case EaseType.easeInQuart: return t * t * t * t;
            // An even power loses the sign of the shifted t, so the result is negated here, unlike
            // in the cubic and quintic curves. For t = 0.5 this gives -(0.0625 - 1) = 0.9375.
            case EaseType.easeOutQuart: t -= 1f; return -(t * t * t * t - 1f);
            case EaseType.easeInOutQuart:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t * t * t;
                t -= 2f;
                return -0.5f * (t * t * t * t - 2f);
            case EaseType.easeInQuint: return t * t * t * t * t;
            case EaseType.easeOutQuint: t -= 1f; return t * t * t * t * t + 1f;
            case EaseType.easeInOutQuint:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t * t * t * t;
                t -= 2f;
                return 0.5f * (t * t * t * t * t + 2f);
            case EaseType.easeInSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case EaseType.easeOutSine: return MathF.Sin(t * MathF.PI / 2f);
            case EaseType.easeInOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            // The exponential curves never quite reach their ends; pin them so a tween lands exactly.
            case EaseType.easeInExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case EaseType.easeOutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case EaseType.easeInOutExpo:
                if (t <= 0f || t >= 1f) return t <= 0f ? 0f : 1f;
                t *= 2f;
                if (t < 1f) return 0.5f * MathF.Pow(2f, 10f * (t - 1f));
                t -= 1f;
                return 0.5f * (2f - MathF.Pow(2f, -10f * t));
            // The floor of 0 keeps the square root from returning NaN when t * t comes out above
            // 1.
            case EaseType.easeInCirc: return -(MathF.Sqrt(MathF.Max(0f, 1f - t * t)) - 1f);
            case EaseType.easeOutCirc: t -= 1f; return MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case EaseType.easeInOutCirc:
                t *= 2f;
                if (t < 1f) return -0.5f * (MathF.Sqrt(MathF.Max(0f, 1f - t * t)) - 1f);
                t -= 2f;
                return 0.5f * (MathF.Sqrt(MathF.Max(0f, 1f - t * t)) + 1f);
            case EaseType.easeInBounce: return 1f - BounceOut(1f - t);
            case EaseType.easeOutBounce: return BounceOut(t);
            case EaseType.easeInOutBounce:
                // Each half squeezes a whole bounce into half the time and half the height. For t
                // = 0.25, BounceOut(0.5) is 0.765625, so the result is about 0.117.
                return t < 0.5f ? (1f - BounceOut(1f - 2f * t)) * 0.5f : BounceOut(2f * t - 1f) * 0.5f + 0.5f;
            case EaseType.easeInBack:
            {
                // s sets the depth of the backswing: the result is negative until t = s / (s + 1),
                // about 0.63, and lowest at about -0.1 near t = 0.42.
                const float s = 1.70158f;
                return t * t * ((s + 1f) * t - s);
            }
            case EaseType.easeOutBack:
            {
                const float s = 1.70158f;
                t -= 1f;
                return t * t * ((s + 1f) * t + s) + 1f;
            }
            case EaseType.easeInOutBack:
            {
                // Each half is scaled by 0.5, which would also halve the overshoot; the larger s
                // keeps it at about 0.1.
                const float s = 1.70158f * 1.525f;
                t *= 2f;
                if (t < 1f) return 0.5f * (t * t * ((s + 1f) * t - s));
                t -= 2f;
                return 0.5f * (t * t * ((s + 1f) * t + s) + 2f);
            }
            case EaseType.easeInElastic:
            {
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                // p is the length of one swing and s a quarter of it. That offset puts the sine at
                // -1 when the shifted t is 0, so the negated product arrives at 1.
                const float p = 0.3f, s = p / 4f;
                t -= 1f;
                return -(MathF.Pow(2f, 10f * t) * MathF.Sin((t - s) * Tau / p));
            }
            case EaseType.easeOutElastic:
            {
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                const float p = 0.3f, s = p / 4f;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * Tau / p) + 1f;
            }
            case EaseType.easeInOutElastic:
            {
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                const float p = 0.3f, s = p / 4f;
                t *= 2f;
                if (t < 1f)
                {
                    t -= 1f;
                    return -0.5f * (MathF.Pow(2f, 10f * t) * MathF.Sin((t - s) * Tau / p));
                }
                // Both halves give 0.5 where they meet: there t is 0, the power is 1 and the sine
                // is -1.
                t -= 1f;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * Tau / p) * 0.5f + 1f;
            }
            case EaseType.punch:
            {
                if (t <= 0f || t >= 1f) return 0f;
                const float p = 0.3f;
                // With no quarter-swing offset the sine starts at 0. The first peak is about 0.59
                // at t = 0.075, the following dip about -0.21 at t = 0.225.
                return MathF.Pow(2f, -10f * t) * MathF.Sin(t * Tau / p);
            }
            default: return t;
        }
    }

    /// <summary>
    /// Joins four parabolas that meet at height 1. Since k is 2.75 squared, the first reaches 1 at
    /// t = 1 / 2.75; the later ones are centred on their lowest points, 0.75, 0.9375 and 0.984375.
    /// At t = 1 the last gives 0.015625 + 0.984375 = 1.
    /// </summary>
    private static float BounceOut(float t)
    {
        const float k = 7.5625f;
        if (t < 1f / 2.75f) return k * t * t;
        if (t < 2f / 2.75f) { t -= 1.5f / 2.75f; return k * t * t + 0.75f; }
        if (t < 2.5f / 2.75f) { t -= 2.25f / 2.75f; return k * t * t + 0.9375f; }
        t -= 2.625f / 2.75f;
        return k * t * t + 0.984375f;
    }

    /// <summary>The exponential ease-out of camera moves: share of the way covered at time fraction t.</summary>
    public static float ExpoOut(float t) => 1f - MathF.Pow(2f, -10f * t);
}
