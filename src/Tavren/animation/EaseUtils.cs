using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Tavren.Chart;

namespace Tavren.Animation;

/// <summary>
/// The easing curves of animation events: a linear progress 0–1 in, the eased progress out.
/// </summary>
/// <remarks>
/// Every running event of a play goes through here once per frame, so this is one jump table over the
/// curve index with plain float arithmetic: no allocation, no delegate, no lookup. The curves are computed
/// in single precision with the single-precision math functions so that a chart moves the same way every
/// time. Whole-number powers are written as products: cheaper than pow, and the result then does not
/// depend on how the platform's pow rounds.
/// </remarks>
public static class EaseUtils
{
    /// <summary>Direction of a curve; the numbers match <see cref="AnimationEaseType"/>.</summary>
    public enum EaseType
    {
        In = 0,
        Out = 1,
        IO = 2,
    }

    /// <summary>Overshoot of the Back curves.</summary>
    public const float c1 = 1.70158f;
    /// <summary>Overshoot of Back IO (c1 × 1.525).</summary>
    public const float c2 = 2.5949094f;
    /// <summary>c1 + 1.</summary>
    public const float c3 = 2.70158f;
    /// <summary>Angular step of Elastic In and Out (2π / 3).</summary>
    public const float c4 = 2.0943952f;
    /// <summary>Angular step of Elastic IO (2π / 4.5).</summary>
    public const float c5 = 1.3962635f;

    private const float Pi = 3.1415927f;

    // Within this distance of the end, Expo and Elastic snap to exactly 1: their formulas would stop about
    // 2^-10 short, and an event that ends a thousandth away from its target shows as a visible jitter.
    private const float EndBand = 0.0001f;

    /// <summary>The chart's own direction; it shares the numbers, so this only changes the type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float GetEasedProgress(float pro, AnimationEaseType type, AnimationEasePress press) =>
        GetEasedProgress(pro, (EaseType)(int)type, press);

    /// <summary>
    /// The eased progress of <paramref name="pro"/> on the curve <paramref name="type"/> + 3 ×
    /// <paramref name="press"/>. The progress is used as given; callers clamp it. Only the index is checked,
    /// so a direction beyond IO lands on a neighbouring family's curve. <see cref="AnimationEasePress.Custom"/>
    /// has no curve here: its progress comes from the event's expression.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is outside 0…35 (Custom among them).</exception>
    public static float GetEasedProgress(float pro, EaseType type, AnimationEasePress press)
    {
        float p = pro;
        float q = 1f - p;
        switch ((int)type + 3 * (int)press)
        {
            case 0:
            case 1:
            case 2:
                return p;

            case 3: return 1f - MathF.Cos(p * Pi * 0.5f);
            case 4: return MathF.Sin(p * Pi * 0.5f);
            case 5: return (MathF.Cos(p * Pi) - 1f) * -0.5f;

            case 6: return p * p;
            case 7: return 1f - q * q;
            case 8:
                if (p < 0.5f) return 2f * p * p;
                {
                    float t = 2f - 2f * p;
                    return 1f - t * t * 0.5f;
                }

            case 9: return p * p * p;
            case 10: return 1f - q * q * q;
            case 11:
                if (p < 0.5f) return 4f * p * p * p;
                {
                    float t = 2f - 2f * p;
                    return 1f - t * t * t * 0.5f;
                }

            case 12: return p * p * p * p;
            case 13: return 1f - q * q * q * q;
            case 14:
                if (p < 0.5f) return 8f * p * p * p * p;
                {
                    float t = 2f - 2f * p;
                    return 1f - t * t * t * t * 0.5f;
                }

            case 15: return p * p * p * p * p;
            case 16: return 1f - q * q * q * q * q;
            case 17:
                if (p < 0.5f) return 16f * p * p * p * p * p;
                {
                    float t = 2f - 2f * p;
                    return 1f - t * t * t * t * t * 0.5f;
                }

            // Expo In reaches 2^0 = 1 by itself, and Expo Out starts at 1 − 2^0 = 0: only the far ends
            // need their special case.
            case 18: return p == 0f ? 0f : MathF.Pow(2f, 10f * p - 10f);
            case 19: return MathF.Abs(p - 1f) < EndBand ? 1f : 1f - MathF.Pow(2f, -10f * p);
            case 20:
                if (p == 0f) return 0f;
                if (MathF.Abs(p - 1f) < EndBand) return 1f;
                return p < 0.5f
                    ? MathF.Pow(2f, 20f * p - 10f) * 0.5f
                    : (2f - MathF.Pow(2f, 10f - 20f * p)) * 0.5f;

            case 21: return 1f - MathF.Sqrt(1f - p * p);
            case 22:
                {
                    float t = p - 1f;
                    return MathF.Sqrt(1f - t * t);
                }
            case 23:
                if (p < 0.5f)
                {
                    float t = 2f * p;
                    return (1f - MathF.Sqrt(1f - t * t)) * 0.5f;
                }
                else
                {
                    float t = 2f - 2f * p;
                    return (MathF.Sqrt(1f - t * t) + 1f) * 0.5f;
                }

            // c3·p³ − c1·p², multiplied in this order so every build rounds it the same way.
            case 24: return p * c3 * p * p + p * -c1 * p;
            case 25:
                {
                    float t = p - 1f;
                    return 1f + c3 * (t * t * t) + c1 * (t * t);
                }
            case 26:
                if (p < 0.5f)
                {
                    float t = 2f * p;
                    // 7.189819 = (c2 + 1) × 2
                    return t * t * (7.189819f * p - c2) * 0.5f;
                }
                else
                {
                    float u = 2f * p - 2f;
                    // 3.5949094 = c2 + 1
                    return (u * u * (3.5949094f * u + c2) + 2f) * 0.5f;
                }

            case 27:
                if (p == 0f) return 0f;
                if (MathF.Abs(p - 1f) < EndBand) return 1f;
                return MathF.Pow(2f, 10f * p - 10f) * MathF.Sin((10f * p - 10.75f) * -c4);
            case 28:
                if (p == 0f) return 0f;
                if (MathF.Abs(p - 1f) < EndBand) return 1f;
                return MathF.Pow(2f, -10f * p) * MathF.Sin((10f * p - 0.75f) * c4) + 1f;
            case 29:
                if (p == 0f) return 0f;
                if (MathF.Abs(p - 1f) < EndBand) return 1f;
                return p < 0.5f
                    ? -(MathF.Pow(2f, 20f * p - 10f) * MathF.Sin((20f * p - 11.125f) * c5)) * 0.5f
                    : MathF.Pow(2f, 10f - 20f * p) * MathF.Sin((20f * p - 11.125f) * c5) * 0.5f + 1f;

            case 30: return 1f - BounceOut(1f - p);
            case 31: return BounceOut(p);
            case 32:
                return p < 0.5f
                    ? (1f - BounceOut(1f - 2f * p)) * 0.5f
                    : (1f + BounceOut(2f * p - 1f)) * 0.5f;

            case 33: return BezierCubic(p, 0f, 0f, 0f, 1f);
            case 34: return BezierCubic(p, 0f, 1f, 1f, 1f);
            case 35: return BezierCubic(p, 0f, 0f, 1f, 1f);

            default:
                return ThrowBadIndex(type, press);
        }
    }

    /// <summary>
    /// The cubic Bézier of the control values <paramref name="a"/>…<paramref name="d"/> at
    /// <paramref name="p"/>: q³a + 3q²p·b + 3qp²·c + p³d with q = 1 − p.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float BezierCubic(float p, float a, float b, float c, float d)
    {
        float q = 1f - p;
        return q * q * q * a + 3f * q * q * p * b + 3f * q * p * p * c + p * p * p * d;
    }

    /// <summary>
    /// The bouncing-ball curve: one rising arc and three falling bounces that touch 1, each a parabola
    /// of curvature 7.5625.
    /// </summary>
    public static float BounceOut(float x)
    {
        const float n1 = 7.5625f;
        if (x < 0.36363637f) return n1 * x * x;
        if (x < 0.72727275f)
        {
            float t = x - 0.54545456f;
            return n1 * t * t + 0.75f;
        }
        // The last breakpoint is 10/11, compared in double. No float lies between 10/11 and its float
        // rounding, so this agrees with a float comparison; it just states the boundary exactly.
        if ((double)x < 0.9090909090909091)
        {
            float t = x - 0.8181818f;
            return n1 * t * t + 0.9375f;
        }
        {
            float t = x - 0.95454544f;
            return n1 * t * t + 0.984375f;
        }
    }

    // Out of line so building the exception and its message adds nothing to the hot switch.
    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static float ThrowBadIndex(EaseType type, AnimationEasePress press) =>
        throw new ArgumentOutOfRangeException(nameof(press), (int)type + 3 * (int)press,
            $"no easing curve for type {(int)type} and press {(int)press}: the index must be 0…35");
}
