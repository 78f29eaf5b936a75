/*
 * Checks the beat conversion and the run-once step counter of AnomalyProviderHelper through an
 * empty subclass.
 */
using Tavren.Anomalies;

namespace Tavren.Tests.Anomalies;

public class AnomalyProviderHelperTests
{
    private sealed class Script : AnomalyProviderHelper;

    [Fact]
    public void BeatsBecomeSecondsAndEachNumberedStepRunsOnceInRisingOrder()
    {
        var s = new Script { bpm = 120f, offset = -0.5f };
        // 4 + 1/2 = 4.5 beats of 0.5 s make 2.25 s, and subtracting the offset of -0.5 gives 2.75.
        Assert.Equal(2.75f, s.ToRealTime(4, 1, 2), 5);
        Assert.Equal(2.75f, s.ToRealTime(4.5f), 5);

        Assert.Equal(-1, s.functionCounter);
        Assert.True(s.CanExecuteFunction(0));
        Assert.False(s.CanExecuteFunction(0));
        // Steps may be skipped, but 5 then shuts out 3 for good.
        Assert.True(s.CanExecuteFunction(5));
        Assert.False(s.CanExecuteFunction(3));
        Assert.True(s.CanExecuteFunction(6));
    }
}
