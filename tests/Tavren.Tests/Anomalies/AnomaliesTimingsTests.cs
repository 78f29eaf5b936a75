/*
 * Checks the timed steps of an event without a play, by calling Run with chosen chart times. Each
 * step gets a callback that appends its progress to a list, so a test can compare both the number
 * of calls and their values. Run keeps its state in the steps themselves, so the times within one
 * test build on each other and have to be given in order.
 */
using Tavren.Animation;
using Tavren.Anomalies;
using Tavren.Chart;

namespace Tavren.Tests.Anomalies;

public class AnomaliesTimingsTests
{
    /// <summary>
    /// Hands out the callback and the list it fills. Every call adds one entry, so the count tells
    /// how often a step ran.
    /// </summary>
    private static List<float> Calls(out AnomaliesStateFunction f)
    {
        var calls = new List<float>();
        f = calls.Add;
        return calls;
    }

    [Fact]
    public void AnEventFiresOnceWithZeroAtTheFirstFrameAtOrAfterItsTime()
    {
        List<float> atZero = Calls(out AnomaliesStateFunction f0);
        List<float> late = Calls(out AnomaliesStateFunction f1);
        AnomaliesTimings[] steps = [AnomaliesTimings.Event(0f, f0), AnomaliesTimings.Event(0.5f, f1)];

        // A time before the start makes no call at all, not even one with progress 0.
        AnomaliesTimings.Run(steps, -0.1f, false);
        Assert.Empty(atZero);
        AnomaliesTimings.Run(steps, 0f, false);
        Assert.Equal([0f], atZero);
        // A frame that skips past the second event's time (a pause, a slow frame) still fires it, once.
        AnomaliesTimings.Run(steps, 3f, false);
        AnomaliesTimings.Run(steps, 4f, false);
        Assert.Equal([0f], atZero);
        Assert.Equal([0f], late);
        Assert.All(steps, s => Assert.True(s.Finished));
    }

    [Fact]
    public void ABlockGetsItsEasedProgressAndFinishesAtOne()
    {
        List<float> calls = Calls(out AnomaliesStateFunction f);
        // Start 10 and duration 2: time 10 gives 0, and time 11 gives half, eased to 1 - 0.5³ =
        // 0.875. Time 12.5 lies past the end and is cut to 1, which also finishes the block, so
        // time 13 adds no fourth call.
        AnomaliesTimings block = AnomaliesTimings.AnimationBlock(10f, 2f, EaseUtils.EaseType.Out, AnimationEasePress.Cubic, f);
        AnomaliesTimings[] steps = [block];

        AnomaliesTimings.Run(steps, 9.99f, false);
        Assert.Empty(calls);
        AnomaliesTimings.Run(steps, 10f, false);
        AnomaliesTimings.Run(steps, 11f, false);
        Assert.False(block.Finished);
        AnomaliesTimings.Run(steps, 12.5f, false);
        Assert.True(block.Finished);
        AnomaliesTimings.Run(steps, 13f, false);

        Assert.Equal(3, calls.Count);
        Assert.Equal(0f, calls[0]);
        Assert.Equal(EaseUtils.GetEasedProgress(0.5f, EaseUtils.EaseType.Out, AnimationEasePress.Cubic), calls[1]);
        Assert.Equal(0.875f, calls[1], 5);
        Assert.Equal(1f, calls[2]);
    }

    [Fact]
    public void ABlockFirstSeenLateStartsWhereTheTimeIs()
    {
        List<float> calls = Calls(out AnomaliesStateFunction f);
        // AnimationBlock2 takes start and end, not start and duration: 2 to 6 lasts 4, and time 5
        // gives (5 - 2) / 4 = 0.75. Nothing is made up for the part that was missed.
        AnomaliesTimings[] steps = [AnomaliesTimings.AnimationBlock2(2f, 6f, EaseUtils.EaseType.In, AnimationEasePress.Linear, f)];
        AnomaliesTimings.Run(steps, 5f, false);
        Assert.Equal([0.75f], calls);
        Assert.Equal(4f, steps[0].Duration);
    }

    [Fact]
    public void AnUpdateEventRunsEveryFrameFromTheCountdownAndNeverFinishes()
    {
        List<float> calls = Calls(out AnomaliesStateFunction f);
        AnomaliesTimings update = AnomaliesTimings.UpdateEvent(f);
        AnomaliesTimings[] steps = [update];
        // The times reach from before the start of the music to far beyond a chart's length.
        // Progress stays practically 0 throughout, so an update step must not use it as a clock.
        foreach (float t in new[] { -3f, 0f, 100f, 10000f }) AnomaliesTimings.Run(steps, t, false);
        Assert.Equal(4, calls.Count);
        Assert.All(calls, p => Assert.InRange(p, 0f, 1e-6f));
        Assert.False(update.Finished);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 3)]
    public void AfterThePlayEndsOnlyStepsThatPlayWheneverKeepRunning(bool playWhenever, int expectedCalls)
    {
        List<float> blockCalls = Calls(out AnomaliesStateFunction fb);
        List<float> updateCalls = Calls(out AnomaliesStateFunction fu);
        List<float> eventCalls = Calls(out AnomaliesStateFunction fe);
        // The first run, before the end, calls the block and the update once each. The two runs
        // after the end add two more calls only with playWhenever, which makes 3.
        AnomaliesTimings[] steps =
        [
            AnomaliesTimings.AnimationBlock(0f, 10f, EaseUtils.EaseType.In, AnimationEasePress.Linear, fb, playWhenever),
            AnomaliesTimings.UpdateEvent(fu, playWhenever),
            AnomaliesTimings.Event(5f, fe, playWhenever),
        ];
        AnomaliesTimings.Run(steps, 1f, false);
        AnomaliesTimings.Run(steps, 6f, true);
        AnomaliesTimings.Run(steps, 7f, true);
        Assert.Equal(expectedCalls, blockCalls.Count);
        Assert.Equal(expectedCalls, updateCalls.Count);
        // The event at 5 becomes due only in the run at 6, after the play has ended, so without
        // playWhenever it is lost.
        Assert.Equal(playWhenever ? 1 : 0, eventCalls.Count);
    }

    [Fact]
    public void ADetachedBlockWaitsForItsActivation()
    {
        List<float> calls = Calls(out AnomaliesStateFunction f);
        AnomaliesTimings detached = AnomaliesTimings.DetachedAnimationBlock("flash", 1f, EaseUtils.EaseType.In, AnimationEasePress.Linear, f);
        AnomaliesTimings[] steps = [detached];
        AnomaliesTimings.Run(steps, 5f, false);
        Assert.Empty(calls);

        // Activation needs both the flag and a new start time, as progress counts from StartTime:
        // 5.5 gives 0.5, and 7 is cut to 1.
        detached.Activated = true;
        detached.StartTime = 5f;
        AnomaliesTimings.Run(steps, 5.5f, false);
        AnomaliesTimings.Run(steps, 7f, false);
        Assert.Equal([0.5f, 1f], calls);
        Assert.True(detached.Finished);
    }
}
