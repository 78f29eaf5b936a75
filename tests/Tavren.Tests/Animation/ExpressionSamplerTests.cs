/*
 * Checks that the compiled way of sampling an expression gives the evaluator's values, and that
 * sample arrays are shared by expression text. The shared arrays are static state, so the class
 * joins the collection whose tests do not run in parallel with each other, and Dispose empties
 * them after each test.
 */
using Tavren.Animation;
using Tavren.Runtime;

namespace Tavren.Tests.Animation;

[Collection(StaticStateCollection.Name)]
public sealed class ExpressionSamplerTests : IDisposable
{
    public ExpressionSamplerTests() => Log.EchoToConsole = false;

    public void Dispose()
    {
        Log.EchoToConsole = true;
        ExpressionSampler.ClearShared();
    }

    // The fast path must give exactly the evaluator's samples, for what it compiles and for what it leaves
    // to the evaluator (comparisons, conditions, bit operators, two-argument rounding, unknown names).
    [Theory]
    [InlineData("sin(t*PI*2)*0.5+x")]
    [InlineData("Cos(t*PI)*-3 + tan(t/2) - Asin(t) + acos(t) + ATAN(t*4)")]
    [InlineData("pow(t, 3) + t**2.5 + Exp(-t) + Sqrt(t*7) - Abs(t-0.5)")]
    [InlineData("Log(t+1) + log(t+2, 3) + Log10(t*1000+1) + ceil(t*9.5) + Ceiling(t*3) + Floor(t*5.5)")]
    [InlineData("Round(t*7.5) + round(t*2.5) + Truncate(t*-4.7) + Max(t, 0.3) + min(0.6, t)")]
    [InlineData("7 % 3 + t % 0.15 + 3/2*t + 1e3*t - -(2) + +t")]
    [InlineData("1/t - 1/(t-0.5) + sqrt(t-0.5)")]
    [InlineData("if(t > 0.5, t, 1-t)")]
    [InlineData("Sign(t-0.5) + Round(t, 2)")]
    [InlineData("t^2")]
    [InlineData("T*2")]
    public void CompiledSamplesEqualTheEvaluators(string text)
    {
        float[] reference = ExpressionSampler.Sample(text, allowCompiled: false);
        float[] fast = ExpressionSampler.Sample(text, allowCompiled: true);
        for (int i = 0; i < reference.Length; i++)
        {
            // Equals, unlike ==, lets NaN match NaN, which is needed because sqrt(t-0.5) is NaN
            // while t is below 0.5.
            Assert.True(reference[i].Equals(fast[i]), $"sample {i}: {reference[i]} ≠ {fast[i]}");
        }
    }

    [Fact]
    public void SamplesAreSharedByTextUntilTheNextLoad()
    {
        float[] a = ExpressionSampler.Sample("t*3");
        Assert.Same(a, ExpressionSampler.Sample("t*3"));
        // The text is the key exactly as written: one trailing space is enough to get another
        // array.
        Assert.NotSame(a, ExpressionSampler.Sample("t*3 "));
        // Clearing the animation manager must drop the shared samples too, so the same text is
        // sampled again into a new array.
        ChartAnimationManager.Clear();
        Assert.NotSame(a, ExpressionSampler.Sample("t*3"));
    }
}
