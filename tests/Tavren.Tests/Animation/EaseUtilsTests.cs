/*
 * Pins EaseUtils.GetEasedProgress to its end points, to worked values in between and to its
 * behaviour outside the valid range. Family and direction combine into one index, press × 3 +
 * type, over 36 curves, and several tests depend on that arithmetic. The same checks cover the
 * overload taking the chart's enums, which has to reach the same curve for the same numbers. Calls
 * are plain static ones on values, so no engine is started.
 */
using Tavren.Animation;
using Tavren.Chart;
using static Tavren.Animation.EaseUtils;

namespace Tavren.Tests.Animation;

public class EaseUtilsTests
{
    /// <summary>
    /// Yields the 12 × 3 = 36 valid pairs, indices 0 to 35. The pairs are built from numbers, so a
    /// family added beyond 11 is not covered until the bound is raised; Custom, at 12, is left out
    /// because it throws.
    /// </summary>
    public static TheoryData<EaseType, AnimationEasePress> AllCurves()
    {
        var data = new TheoryData<EaseType, AnimationEasePress>();
        for (int press = 0; press <= 11; press++)
        {
            for (int type = 0; type <= 2; type++) data.Add((EaseType)type, (AnimationEasePress)press);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void EveryCurveStartsAtZeroAndEndsAtOne(EaseType type, AnimationEasePress press)
    {
        // The raw formula does not satisfy this for each family: Expo In follows 2^(10p − 10),
        // which at 0 gives 2^−10, about 0.00098, far outside the tolerance. Such ends need
        // handling of their own.
        Assert.Equal(0f, GetEasedProgress(0f, type, press), 1e-6f);
        Assert.Equal(1f, GetEasedProgress(1f, type, press), 1e-6f);
    }

    // Worked values: 2^-5 = 0.03125 appears in Expo and Elastic at their midpoints; c4 × 4.25 is
    // 150° past a full turn and c4 × −5.75 is −30° short of two, so the Elastic sines are ±0.5.
    [Theory]
    [InlineData(EaseType.In, AnimationEasePress.Sine, 0.5f, 0.29289323f)]     // 1 − cos(π/4)
    [InlineData(EaseType.Out, AnimationEasePress.Sine, 0.5f, 0.70710677f)]    // sin(π/4)
    [InlineData(EaseType.IO, AnimationEasePress.Sine, 0.25f, 0.14644662f)]    // (1 − cos(π/4)) / 2
    [InlineData(EaseType.In, AnimationEasePress.Quad, 0.5f, 0.25f)]
    [InlineData(EaseType.Out, AnimationEasePress.Quad, 0.5f, 0.75f)]
    [InlineData(EaseType.IO, AnimationEasePress.Quad, 0.25f, 0.125f)]         // 2 × 0.25²
    [InlineData(EaseType.IO, AnimationEasePress.Quad, 0.75f, 0.875f)]         // 1 − 0.5² / 2
    [InlineData(EaseType.Out, AnimationEasePress.Cubic, 0.5f, 0.875f)]
    [InlineData(EaseType.IO, AnimationEasePress.Cubic, 0.75f, 0.9375f)]       // 1 − 0.5³ / 2
    [InlineData(EaseType.Out, AnimationEasePress.Quart, 0.5f, 0.9375f)]
    [InlineData(EaseType.IO, AnimationEasePress.Quart, 0.25f, 0.03125f)]      // 8 × 0.25⁴
    [InlineData(EaseType.In, AnimationEasePress.Quint, 0.5f, 0.03125f)]
    [InlineData(EaseType.IO, AnimationEasePress.Quint, 0.75f, 0.984375f)]     // 1 − 0.5⁵ / 2
    [InlineData(EaseType.In, AnimationEasePress.Expo, 0.5f, 0.03125f)]        // 2^(5 − 10)
    [InlineData(EaseType.Out, AnimationEasePress.Expo, 0.5f, 0.96875f)]       // 1 − 2^−5
    [InlineData(EaseType.IO, AnimationEasePress.Expo, 0.25f, 0.015625f)]      // 2^(5 − 10) / 2
    [InlineData(EaseType.IO, AnimationEasePress.Expo, 0.75f, 0.984375f)]      // (2 − 2^−5) / 2
    [InlineData(EaseType.In, AnimationEasePress.Circ, 0.5f, 0.13397460f)]     // 1 − √0.75
    [InlineData(EaseType.Out, AnimationEasePress.Circ, 0.5f, 0.86602540f)]    // √0.75
    [InlineData(EaseType.IO, AnimationEasePress.Circ, 0.75f, 0.93301270f)]    // (√0.75 + 1) / 2
    [InlineData(EaseType.In, AnimationEasePress.Back, 0.5f, -0.0876975f)]     // 2.70158/8 − 1.70158/4
    [InlineData(EaseType.Out, AnimationEasePress.Back, 0.5f, 1.0876975f)]
    [InlineData(EaseType.IO, AnimationEasePress.Back, 0.25f, -0.0996818f)]    // 0.25 × (1.7974547 − 2.5949094) / 2
    [InlineData(EaseType.IO, AnimationEasePress.Back, 0.75f, 1.0996818f)]
    [InlineData(EaseType.In, AnimationEasePress.Elastic, 0.5f, -0.015625f)]   // 2^−5 × sin(−30°)
    [InlineData(EaseType.Out, AnimationEasePress.Elastic, 0.5f, 1.015625f)]   // 2^−5 × sin(150°) + 1
    [InlineData(EaseType.IO, AnimationEasePress.Elastic, 0.25f, 0.0119694f)]  // −2^−5 × sin(−490°) / 2
    [InlineData(EaseType.IO, AnimationEasePress.Elastic, 0.75f, 0.9880306f)]  // 2^−5 × sin(310°) / 2 + 1
    [InlineData(EaseType.Out, AnimationEasePress.Bounce, 0.2f, 0.3025f)]      // first arc: 7.5625 × 0.04
    [InlineData(EaseType.Out, AnimationEasePress.Bounce, 0.5f, 0.765625f)]    // second: 7.5625 × (1/22)² + 0.75
    [InlineData(EaseType.Out, AnimationEasePress.Bounce, 0.8f, 0.94f)]        // third: 7.5625 × (0.2/11)² + 0.9375
    [InlineData(EaseType.Out, AnimationEasePress.Bounce, 0.95f, 0.98453125f)] // fourth: 7.5625 × (0.05/11)² + 0.984375
    [InlineData(EaseType.In, AnimationEasePress.Bounce, 0.5f, 0.234375f)]
    [InlineData(EaseType.IO, AnimationEasePress.Bounce, 0.5f, 0.5f)]
    [InlineData(EaseType.IO, AnimationEasePress.Bounce, 0.25f, 0.1171875f)]   // (1 − B(0.5)) / 2
    [InlineData(EaseType.In, AnimationEasePress.Bezier, 0.5f, 0.125f)]
    [InlineData(EaseType.Out, AnimationEasePress.Bezier, 0.5f, 0.875f)]
    [InlineData(EaseType.IO, AnimationEasePress.Bezier, 0.5f, 0.5f)]
    [InlineData(EaseType.IO, AnimationEasePress.Bezier, 0.25f, 0.15625f)]     // 3 × 0.0625 × 0.75 + 0.015625
    public void MidValuesMatchTheWorkedFigures(EaseType type, AnimationEasePress press, float p, float expected)
    {
        // Results are not confined to 0..1: Back gives −0.0877 going in and 1.0877 going out at
        // 0.5, so callers must cope with overshoot. Out mirrors In, as with Bounce, where 1 −
        // 0.765625 = 0.234375. The tolerance absorbs the rounding of the figures written above,
        // while the comparison between the overloads below is exact. That one casts by number, so
        // both pairs of enums must keep the same numeric order.
        Assert.Equal(expected, GetEasedProgress(p, type, press), 1e-5f);
        // The chart's enums reach the same curve.
        Assert.Equal(GetEasedProgress(p, type, press),
            GetEasedProgress(p, (AnimationEaseType)(int)type, (AnimationEasePress)(int)press));
    }

    [Fact]
    public void ElasticOutSnapsToOneOnlyInsideTheEndBand()
    {
        // Without the snap this would be about 1.0005, because the oscillation has not died out by
        // the end: 2^−10 × sin(30°) is still roughly 0.00049.
        Assert.Equal(1f, GetEasedProgress(0.99995f, EaseType.Out, AnimationEasePress.Elastic));
        // Here the formula still applies and gives about 1.00047, so widening the band to include
        // 0.999 would break this check.
        Assert.NotEqual(1f, GetEasedProgress(0.999f, EaseType.Out, AnimationEasePress.Elastic));
    }

    [Fact]
    public void BezierInAndOutTraceTheCubicCurves()
    {
        // Steps of 0.01 cover both ends and the whole range. At 0.5 the pairs meet at 0.125 for In
        // and 0.875 for Out.
        for (int i = 0; i <= 100; i++)
        {
            float p = i / 100f;
            // In must match to the last bit, so the two curves have to round identically; Out is
            // allowed a difference of 1e-6.
            Assert.Equal(GetEasedProgress(p, EaseType.In, AnimationEasePress.Cubic), GetEasedProgress(p, EaseType.In, AnimationEasePress.Bezier));
            Assert.Equal(GetEasedProgress(p, EaseType.Out, AnimationEasePress.Cubic), GetEasedProgress(p, EaseType.Out, AnimationEasePress.Bezier), 1e-6f);
        }
    }

    /// <summary>
    /// The first two rows both land on 36, one past the last entry: 12 × 3 + 0 and 11 × 3 + 3. The
    /// others give −1 and 0 − 3 = −3. Input is refused, not clamped to the nearest curve.
    /// </summary>
    [Theory]
    [InlineData(0, 12)]   // the chart's Custom family: index 36
    [InlineData(3, 11)]   // 36
    [InlineData(-1, 0)]
    [InlineData(0, -1)]
    public void IndexOutsideTheTableThrows(int type, int press) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => GetEasedProgress(0.5f, (EaseType)type, (AnimationEasePress)press));

    /// <summary>
    /// Index 36 again, this time through the chart's overload: Custom has no curve here and must
    /// not quietly turn into another one.
    /// </summary>
    [Fact]
    public void CustomFromAChartIsRejected() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => GetEasedProgress(0.5f, AnimationEaseType.In, AnimationEasePress.Custom));

    /// <summary>
    /// Only the combined index is checked, not the direction by itself. Direction 3 of Linear gives
    /// 0 × 3 + 3 = 3, the same entry as Sine In at 1 × 3 + 0, which is why exact equality holds. A
    /// separate range check on the direction would make this test fail.
    /// </summary>
    [Fact]
    public void DirectionBeyondIOFallsOntoTheNextFamily()
    {
        for (int i = 0; i <= 10; i++)
        {
            float p = i / 10f;
            Assert.Equal(GetEasedProgress(p, EaseType.In, AnimationEasePress.Sine), GetEasedProgress(p, (EaseType)3, AnimationEasePress.Linear));
        }
    }
}
